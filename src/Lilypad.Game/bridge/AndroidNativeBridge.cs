using System.Collections;
using Lilypad.Engine;
using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Common;

namespace Lilypad.Game.Bridge;

/// <summary>
/// The one entry point of the host's commands, which <see cref="HostProtocol"/> lists. The operations
/// of each area sit in their own part of the class (AndroidNativeBridge.Speech.cs, .Stage.cs,
/// .Chat.cs). This file holds start-up, the shared flags, pause and resume, the scene start notice,
/// the rotation check and the scene, AR, screenshot and ambient animation commands.
/// </summary>
public partial class AndroidNativeBridge : Component, ICommandReceiver, ILineSpeaker
{
    public const string ObjectName = Globals.Objects.Bridge;

    CommandTable ICommandReceiver.Commands => HostProtocol.Bridge;

    private static readonly HashSet<string> HiddenOnPause = new(StringComparer.Ordinal)
    {
        Globals.Objects.Backgrounds, Globals.Objects.BackgroundIsland, Globals.Objects.Nature, Globals.Objects.Insects,
        Globals.Objects.WaterRipple, Globals.Objects.CanvasUI, Globals.Objects.ConvoSprite,
    };
    private static readonly HashSet<string> LeftAloneOnResume = new(StringComparer.Ordinal)
        { Globals.Objects.Bridge, Globals.Objects.Canvas, Globals.Objects.MusicPlayer };

    internal bool _isInConvoMode;
    internal bool _isNightMode;
    /// <summary>The stage camera object "Camera"; the scene counts as paused while it is inactive.</summary>
    internal SceneObject? camera;
    /// <summary>Every object active when the bridge started; resume brings them all back.</summary>
    internal SceneObject[] _allObjects = Array.Empty<SceneObject>();
    internal bool _animationStarted;
    /// <summary>Wired in the scene content: the object carrying the <see cref="SceneController"/>.</summary>
    public SceneObject? sceneController;

    // ---------------- start, scene start notice, focus ----------------

    protected override void Start()
    {
        try
        {
            var bars = Engine.Host.SystemBars;
            bars.StatusBarVisible = false;
            bars.NavigationBarTranslucent = true;
            bars.NavigationBarColor = 0xFF000000;
            _isInConvoMode = false;
            _isNightMode = false;
            camera = Engine.Find(Globals.Camera.CameraObj);
            _allObjects = Engine.AllActiveObjects().ToArray();
            FindSoundPlayer();
        }
        catch (Exception ex)
        {
            Log.Info(ex.StackTrace ?? ex.ToString());
        }
    }

    protected override void OnEnable() => Engine.Scenes.SceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => Engine.Scenes.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (!IsActiveAndEnabled) return;
        StartRoutine(SceneStartNotice());
    }

    private IEnumerator SceneStartNotice()
    {
        yield return Wait.EndOfFrame;
        try { NoticeSceneStart(Engine); }
        catch (Exception ex) { Log.Info("COULD NOT CALL onUnitySceneStart METHOD. Error: " + ex.Message); }
    }

    /// <summary>Tells the host the scene has started, once per game (the app runs one): the flag is set before the call, so a failed call is not repeated either.</summary>
    internal static void NoticeSceneStart(GameEngine engine)
    {
        if (StaticDataController.Of(engine).onUnitySceneFirstTimeStart) return;
        StaticDataController.Of(engine).onUnitySceneFirstTimeStart = true;
        HostProtocol.OnUnitySceneStart.Call(engine);
    }

    /// <summary>
    /// The platform's focus notice. On every gain the device's auto-rotation setting decides whether
    /// the scene may turn to the landscapes or is held in portrait.
    /// </summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) return;
        bool autoRotate;
        try
        {
            var resolver = (Engine.Host.Activity ?? throw new HostCallException("The host activity is not available.")).GetContentResolver();
            autoRotate = Engine.Host.Settings.GetInt(resolver, "accelerometer_rotation") == 1;
        }
        catch (Exception ex)
        {
            Log.Info("Could not read the auto-rotation setting: " + ex.Message);
            return;
        }
        var screen = Engine.Screen;
        screen.AutorotateToPortrait = autoRotate;
        screen.AutorotateToLandscapeLeft = autoRotate;
        screen.AutorotateToLandscapeRight = autoRotate;
        screen.Orientation = autoRotate ? ScreenOrientation.AutoRotation : ScreenOrientation.Portrait;
    }

    // ---------------- pause and resume ----------------

    internal void PauseGame()
    {
        if (camera == null) return;
        if (camera.Exists() && camera.ActiveSelf)
        {
            foreach (var o in _allObjects)
                if (o.Exists() && HiddenOnPause.Contains(o.Name)) o.SetActive(false);
            camera.SetActive(false);
            if (Engine.Find(Globals.Player.RootGameObjName) != null) SetFrogAnimatorEnabled(false);
        }
        try { HostProtocol.OnGamePaused.Call(Engine); }
        catch (Exception ex) { Log.Info(ex.Message); }
    }

    internal void ResumeGame()
    {
        if (camera == null) return;
        if (camera.Exists() && !camera.ActiveSelf)
        {
            foreach (var o in _allObjects)
                if (o.Exists() && !LeftAloneOnResume.Contains(o.Name)) o.SetActive(true);
            if (Engine.Find(Globals.Player.RootGameObjName) != null) SetFrogAnimatorEnabled(true);
            camera.SetActive(true);
            if (_isNightMode) Engine.Find(Globals.Camera.MainCemera)?.SetActive(false);
            var wasStarted = _animationStarted;
            DisableWaterRipple();
            DisableInsectAnimation();
            _animationStarted = false;
            if (wasStarted)
            {
                EnableWaterRipple();
                EnableInsectAnimation();
                _animationStarted = true;
            }
        }
        try { HostProtocol.OnGameResumed.Call(Engine); }
        catch (Exception ex) { Log.Info("COULD NOT CALL ANDROID METHOD onGameResumed. Error: " + ex.Message); }
    }

    // ---------------- scenes, AR, screenshots ----------------

    internal void GoToARScene()
    {
        try
        {
            var controller = WiredSceneController(nameof(GoToARScene));
            controller?.OnARBtnClick();
        }
        catch (Exception ex) { Log.Info("MyException " + ex.Message); }
    }

    internal void GoToHomeScene() => WiredSceneController(nameof(GoToHomeScene))?.OnHomeBtnClick();

    internal void ARCoreSupport()
    {
        var support = StaticDataController.Of(Engine).arCoreSupport;
        Log.Info("AR Core " + (support ? "True" : "False"));
        HostProtocol.OnARSupportCalled.Call(Engine, support);
    }

    /// <summary>The screenshot preview's keep (0) and discard (1) buttons, and the host's command of that name.</summary>
    public void OnSaveOrCancelBtnClick(int value) => FirstScreenshotController(nameof(OnSaveOrCancelBtnClick))?.OnSaveOrCancelBtnClick(value);

    /// <summary>Screenshots go to the first screenshot controller of the active scene; the island has none.</summary>
    internal ScreenshotController? FirstScreenshotController(string command)
    {
        var controller = Engine.FindFirst<ScreenshotController>();
        if (controller == null) LookupFailed(command, "no ScreenshotController in the active scene");
        return controller;
    }

    /// <summary>
    /// The camera-scene redirect shared by the stage commands: in "ARScene" the requested mode is
    /// recorded and the home scene is loaded through the first scene controller; returns whether it
    /// redirected, in which case the stage and the flags must be left alone.
    /// </summary>
    internal bool RedirectFromCameraScene(int mode, string command)
    {
        if (Engine.Scenes.ActiveSceneName != SceneController.ARSceneName) return false;
        StaticDataController.Of(Engine).modeController = mode;
        var controller = Engine.FindFirst<SceneController>();
        if (controller == null) LookupFailed(command, "no SceneController in the active scene");
        else controller.OnHomeBtnClick();
        return true;
    }

    private SceneController? WiredSceneController(string command)
    {
        var controller = sceneController.Exists() ? sceneController!.GetComponent<SceneController>() : null;
        if (controller == null) LookupFailed(command, "no SceneController on the wired sceneController object");
        return controller;
    }

    // ---------------- ambient animations ----------------

    internal void EnableAllAnimations()
    {
        EnableWaterRipple();
        EnableInsectAnimation();
        _animationStarted = true;
    }

    internal void DisableAllAnimations()
    {
        DisableWaterRipple();
        DisableInsectAnimation();
        _animationStarted = false;
    }

    internal void EnableWaterRipple() =>
        OnAmbient<IRippleAnimation>(nameof(EnableWaterRipple), WaterRippleController.ObjectName, "WaterRippleController", r => r.EnableRippleAnimation(), "There was an error when start water ripple animation.");

    internal void DisableWaterRipple() =>
        OnAmbient<IRippleAnimation>(nameof(DisableWaterRipple), WaterRippleController.ObjectName, "WaterRippleController", r => r.DisableRippleAnimation(), "");

    internal void EnableInsectAnimation() =>
        OnAmbient<IInsectAnimation>(nameof(EnableInsectAnimation), InsectController.ObjectName, "InsectController", i => i.EnableInsectAnimation(), "There was an error when start insect animation.");

    internal void DisableInsectAnimation() =>
        OnAmbient<IInsectAnimation>(nameof(DisableInsectAnimation), InsectController.ObjectName, "InsectController", i => i.DisableAnimation(), "");

    /// <summary>
    /// The ambient area's component on its named object, looked up at the moment of the command and
    /// told; its failure is logged after <paramref name="failureLine"/> and goes no further.
    /// </summary>
    private void OnAmbient<T>(string command, string objectName, string controllerName, Action<T> operation, string failureLine) where T : class
    {
        try
        {
            var owner = Engine.Find(objectName);
            var target = owner.Exists() ? owner!.GetComponent<T>() : null;
            if (target == null) LookupFailed(command, $"no {controllerName} on the scene object \"{objectName}\"");
            else operation(target);
        }
        catch (Exception ex) { Log.Info(failureLine + ex.Message); }
    }

    // ---------------- look-ups ----------------

    /// <summary>A command whose target is missing does nothing; the host is not told, the log is.</summary>
    internal void LookupFailed(string command, string what) => Log.Info($"{command}: {what}; nothing done.");
}
