using Lilypad.Engine;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.Web;
using Lilypad.Game.Ambient;
using Lilypad.Game.Common;

namespace Lilypad.Game.Stage;

/// <summary>
/// The stage camera: owns the presentation mode, places both cameras, the frog and the terrain for
/// it, sizes the orthographic views from the screen and runs the transitions between modes. Its
/// transitions (CameraZoom.Transitions.cs) and conversation media (CameraZoom.Media.cs) live beside it.
/// </summary>
public partial class CameraZoom : Component
{
    /// <summary>The main camera's distance in front of the stage in the overlay modes.</summary>
    public const float OverlayCameraZ = -31.82f;

    private volatile OperationMode _currentMode = OperationMode.ZoomIn;
    /// <summary>The camera lock, one per game, which every transition and media call takes.</summary>
    private object SharedLock => Engine.Services.GetOrAdd<ClassLock<CameraZoom>>();
    private Vec2 _currentResolution;
    private volatile bool _modeLocked;
    private float _orthographicSize = 12f;
    private RoutineHandle? _mediaDownloader;
    private WebRequest? _www;
    public List<SceneObject> environment = new();
    private SceneObject? _mainCameraObj;
    private SceneObject? _islandCameraObj;
    private Camera? _mainCamera;
    private Camera? _islandCamera;
    private BlurController? _blurControllerIsland;
    private AttachableVideoPlayer? _videoPlayer;
    public SceneObject? _player;
    public SceneObject? _puddlewickFrog;
    private SceneObject? _playerBody;
    private SceneObject? _convoMedia;
    private SpriteRenderer? _convoRenderer;

    /// <summary>The mode the stage is in; it changes only at the end of a transition.</summary>
    public OperationMode CurrentMode => _currentMode;
    /// <summary>True while a transition (or a show or hide of the frog) holds the mode lock.</summary>
    public bool ModeLocked => _modeLocked;
    public float OrthographicSize => _orthographicSize;

    protected override void Awake()
    {
        _mainCameraObj = Engine.Find(Globals.Camera.MainCemera);
        _mainCamera = _mainCameraObj?.GetComponent<Camera>();
        _islandCameraObj = Engine.Find(Globals.Camera.IslandCamera);
        _islandCamera = _islandCameraObj?.GetComponent<Camera>();
        _blurControllerIsland = _islandCameraObj?.GetComponent<BlurController>();
        _convoMedia = Engine.Find(Globals.Objects.ConvoSprite);
        _convoRenderer = _convoMedia?.GetComponent<SpriteRenderer>();
        _playerBody = Engine.Find(Globals.Player.PlayerBody);
    }

    protected override void Start()
    {
        ChangeMainCameraFieldOfView();
        _videoPlayer = _mainCameraObj?.GetComponent<AttachableVideoPlayer>();
        if (_videoPlayer != null)
        {
            _videoPlayer.PlaybackEnded += VideoPlayer_PlaybackEnded;
            _videoPlayer.Started += VideoPlayer_Started;
            _videoPlayer.ErrorOccurred += VideoPlayer_ErrorOccurred;
        }
        _currentResolution = new Vec2(Engine.Screen.Width, Engine.Screen.Height);
        SetPosition(OperationMode.ZoomIn);
        _currentMode = OperationMode.ZoomIn;
    }

    protected override void LateUpdate()
    {
        lock (SharedLock)
        {
            var size = new Vec2(Engine.Screen.Width, Engine.Screen.Height);
            if (size == _currentResolution) return;
            _currentResolution = size;
            ChangeMainCameraFieldOfView();
            if (_currentMode == OperationMode.ConvoNoMedia) return;
            SetOrthoSizeForIsland();
            SetPosition(_currentMode);
        }
    }

    // ---------------- sizing ----------------

    public float GetScaledHeightInUnits(int maxWidth, int maxHeight)
        => StageGeometry.ScaledHeightInUnits(maxWidth, maxHeight, Engine.Screen.Width, Engine.Screen.Height);

    public float CalculateOrthoSize2(int maxWidth, int maxHeight) => GetScaledHeightInUnits(maxWidth, maxHeight) / 2f;

    public float GetScaleForResize(float maxLength, float objectLength, float targetRatioOfMaxLength)
        => StageGeometry.ScaleForResize(maxLength, objectLength, targetRatioOfMaxLength);

    public void ChangeMainCameraFieldOfView()
    {
        if (_mainCamera.OrNull() is { } cam) cam.FieldOfView = StageGeometry.MainCameraFieldOfView(Engine.Screen.Width, Engine.Screen.Height);
    }

    public void SetOrthoSizeForIsland()
    {
        try
        {
            var original = Globals.BackgroundSize.Original;
            float x = 0.5f * GetScaledHeightInUnits(original.Width, original.Height);
            _orthographicSize = x;
            _mainCamera!.OrthographicSize = x;
            _islandCamera!.OrthographicSize = x;
        }
        catch (Exception ex)
        {
            Log.Info("Error when setting camera aspect ratio." + ex);
        }
    }

    // ---------------- placement ----------------

    public void SetPosition(OperationMode mode)
    {
        var islandPos = _islandCameraObj?.Transform.Position ?? Vec3.Zero;
        float z0 = _player?.Transform.Position.Z ?? 0f;
        var parallax = Parallax;
        if (parallax != null) parallax.Enabled = false;
        if (mode < OperationMode.ZoomIn || mode > OperationMode.NightMode) return;
        switch (mode)
        {
            case OperationMode.ZoomIn: SetPositionZoomIn(); return;
            case OperationMode.ConvoNoMedia: SetPositionConvoNoMedia(); return;
            case OperationMode.ConvoWithMedia:
            case OperationMode.ConvoWithMediaImage: SetPositionConvoMedia(); return;
        }
        Globals.Background backdrop;
        float islandX;
        switch (mode)
        {
            case OperationMode.ZoomOut:
                PlaceOverlay(Globals.BackgroundSize.ZoomOut, Globals.Frog.ZoomOutRatio, 0.25f, 50f);
                return;
            case OperationMode.FadeInEverything:
                _mainCameraObj?.SetActive(true);
                backdrop = Globals.BackgroundSize.Original; islandX = 0f;
                break;
            case OperationMode.FadeoutEverything:
                _mainCameraObj?.SetActive(false);
                backdrop = Globals.BackgroundSize.ZoomOut; islandX = 50f;
                break;
            case OperationMode.Greetings:
                _mainCameraObj?.SetActive(true);
                if (_player != null)
                {
                    _player.Transform.LocalScale = new Vec3(0.75f, 0.75f, 0.75f);
                    _player.Transform.Position = new Vec3(0f, 3.92f, z0);
                }
                backdrop = Globals.BackgroundSize.Original; islandX = 150f;
                break;
            default: // NightMode
                _mainCameraObj?.SetActive(false);
                if (_player != null) _player.Transform.Position = new Vec3(0f, 0f, z0);
                backdrop = Globals.BackgroundSize.Original; islandX = 100f;
                break;
        }
        if (_islandCameraObj != null) _islandCameraObj.Transform.Position = new Vec3(islandX, islandPos.Y, islandPos.Z);
        float half = 0.5f * GetScaledHeightInUnits(backdrop.Width, backdrop.Height);
        if (_islandCamera != null) _islandCamera.OrthographicSize = half;
        _orthographicSize = half;
    }

    private void SetPositionZoomIn() => SetPositionPerspective(-5f);

    private void SetPositionConvoNoMedia() => SetPositionPerspective(-2.5f);

    private void SetPositionPerspective(float radius)
    {
        ParallaxRotation.Shared(Engine).radious = radius;
        if (_mainCamera != null) _mainCamera.Orthographic = false;
        if (_player != null) _player.Transform.LocalScale = Vec3.One;
        if (_puddlewickFrog != null) _puddlewickFrog.Transform.LocalScale = Vec3.One;
        if (_mainCamera != null) _mainCamera.ClearFlags = CameraClearFlags.Skybox;
        DisableEnableTerrain(true);
        if (_mainCamera != null) _mainCamera.RenderingPath = RenderingPath.UsePlayerSettings;
        var parallax = Parallax;
        if (parallax != null) parallax.Enabled = true;
        _mainCameraObj?.SetActive(true);
    }

    private void SetPositionConvoMedia()
    {
        float share = StageGeometry.IsPortrait(Engine.Screen.Width, Engine.Screen.Height)
            ? Globals.Frog.ConvoMediaPortrait : Globals.Frog.ConvoMediaLandscape;
        PlaceOverlay(Globals.BackgroundSize.ConvoBackground, share, 0.12f, 200f);
        if (_currentMode == OperationMode.ConvoWithMediaImage && _convoMedia != null && _islandCamera != null)
            ResizeSpriteToScreen(_convoMedia, _islandCamera, 1, 1);
    }

    /// <summary>The frog small in the bottom-right corner over a flat backdrop, seen by an orthographic main camera.</summary>
    private void PlaceOverlay(Globals.Background backdrop, float share, float heightFactor, float islandX)
    {
        var islandPos = _islandCameraObj?.Transform.Position ?? Vec3.Zero;
        if (_mainCameraObj != null)
        {
            _mainCameraObj.Transform.Rotation = Quat.Identity;
            _mainCameraObj.Transform.Position = new Vec3(0f, 0f, OverlayCameraZ);
        }
        if (_player != null)
        {
            _player.Transform.Position = Vec3.Zero;
            _player.Transform.LocalScale = Vec3.One;
        }
        var baseScale = Globals.Frog.FrogOriginalScaleFactor;
        if (_puddlewickFrog != null) _puddlewickFrog.Transform.LocalScale = new Vec3(baseScale, baseScale, baseScale);
        if (_mainCamera != null)
        {
            _mainCamera.Orthographic = true;
            _mainCamera.ClearFlags = CameraClearFlags.Nothing;
        }
        DisableEnableTerrain(false);
        _mainCameraObj?.SetActive(true);

        float s = GetScaledHeightInUnits(backdrop.Width, backdrop.Height);
        var body = BodyBounds();
        if (body is { } measured && measured.Size.Y > 0f && _puddlewickFrog != null)
        {
            float scale = StageGeometry.FittedFrogScale(s, share, measured.Size.Y);
            _puddlewickFrog.Transform.LocalScale = new Vec3(scale, scale, scale);
            body = BodyBounds();
        }
        else if (body is { })
        {
            Log.Warning("The frog body has no height to fit; it keeps its base scale.");
        }
        if (body is { } fitted && _player != null && _mainCamera != null)
        {
            float depth = _mainCamera.WorldToViewportPoint(_player.Transform.Position).Z;
            var corner = _mainCamera.ViewportToWorldPoint(new Vec3(1f, 0f, depth));
            var p = StageGeometry.CornerPosition(new Vec2(corner.X, corner.Y), new Vec2(fitted.Size.X, fitted.Size.Y), heightFactor);
            _player.Transform.Position = new Vec3(p.X, p.Y, _player.Transform.Position.Z);
        }
        if (_islandCameraObj != null) _islandCameraObj.Transform.Position = new Vec3(islandX, islandPos.Y, islandPos.Z);
        if (_islandCamera != null) _islandCamera.OrthographicSize = 0.5f * s;
        _orthographicSize = 0.5f * s;
    }

    /// <summary>The frog body's drawn box now, or null when the body or its renderer is missing.</summary>
    private Bounds? BodyBounds()
    {
        var body = _playerBody.OrNull();
        var renderer = body?.GetComponent<Renderer>() ?? body?.GetComponentInChildren<Renderer>(includeInactive: true);
        return renderer?.Bounds;
    }

    public void DisableEnableTerrain(bool activity)
    {
        foreach (var o in environment)
            o.OrNull()?.SetActive(activity);
    }

    private ParallaxRotation? Parallax => _mainCameraObj?.GetComponent<ParallaxRotation>();
}
