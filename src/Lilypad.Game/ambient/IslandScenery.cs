using Lilypad.Engine;
using Lilypad.Engine.Rendering;

namespace Lilypad.Game.Ambient;

/// <summary>
/// Keeps the island's scenery true to what the stage shows. At night (a weak sun) the stars, the
/// moon and the fireflies come out and the day's flying insects are not seen; by day a few
/// butterflies flutter past the frog instead. On the backdrops that are not the island (the party,
/// a video or a picture beside the frog) the island's own life (ripples, the ladybug, the insects)
/// is not drawn and the frog takes the backdrop's plain daylight. It switches pictures and
/// decorations only: nothing leaves its path, so what the controllers measure stays as it is.
/// </summary>
public sealed class IslandScenery : Component
{
    /// <summary>Below this brightness against noon (see <see cref="SunTone.Tone"/>) the island counts as at night.</summary>
    public const float DarkBelow = 0.45f;

    public SceneObject? nightLife;
    public SceneObject? dayLife;
    /// <summary>The objects whose copies are island life: the insect controller's and the ripple controller's.</summary>
    public List<SceneObject> islandLife = new();
    public DirectionalLight? sun;
    public SunTone? tone;
    public Stage.CameraZoom? stage;
    public float NoonIntensity = 1.05f;
    /// <summary>
    /// A layer no camera draws. Hidden life moves there rather than having its renderers switched
    /// off: a switched-off ripple would stop playing, and the ripple controller waits for it to end.
    /// </summary>
    public int hiddenLayer = 31;
    private readonly Dictionary<SceneObject, int> _shownLayers = new();

    private bool? _dark;
    private bool _onIsland = true;
    private int _copiesSeen = -1;

    public bool IsNight => _dark == true;

    /// <summary>True unless the stage shows a backdrop other than the island (the party, a video, a picture).</summary>
    public static bool IsIslandBackdrop(Stage.OperationMode mode) =>
        mode is not (Stage.OperationMode.Greetings or Stage.OperationMode.ConvoWithMedia or Stage.OperationMode.ConvoWithMediaImage);

    protected override void LateUpdate()
    {
        if (!sun.Exists()) return;
        var (_, brightness, _) = SunTone.Tone(sun!.Transform.Forward, sun.Intensity, NoonIntensity);
        var dark = brightness < DarkBelow;
        var onIsland = !stage.Exists() || IsIslandBackdrop(stage!.CurrentMode);
        if (tone.Exists()) tone!.daylightOnly = !onIsland;
        if (dark != _dark || onIsland != _onIsland)
        {
            _dark = dark;
            _onIsland = onIsland;
            if (nightLife.Exists()) nightLife!.SetActive(dark);
            if (dayLife.Exists()) dayLife!.SetActive(!dark);
            _copiesSeen = -1;
        }
        ShowIslandLife(dark, onIsland);
    }

    private void ShowIslandLife(bool dark, bool onIsland)
    {
        // A new insect or ring is a new copy: look again only when the controllers' children change.
        var copies = 0;
        foreach (var o in islandLife) if (o.Exists()) copies += o.Transform.ChildCount;
        if (copies == _copiesSeen) return;
        _copiesSeen = copies;
        foreach (var gone in _shownLayers.Keys.Where(k => !k.Exists()).ToList()) _shownLayers.Remove(gone);
        foreach (var o in islandLife)
        {
            if (!o.Exists()) continue;
            foreach (var child in o.Transform.Children)
            {
                // Flying insects sleep at night; the ladybug and the rings belong to the island whatever the hour.
                var shown = onIsland && !(dark && child.Name is "Butterfly" or "Dragonfly");
                foreach (var picture in child.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true)) Show(picture.SceneObject, shown);
            }
        }
    }

    private void Show(SceneObject part, bool shown)
    {
        if (!shown)
        {
            if (part.Layer == hiddenLayer) return;
            _shownLayers[part] = part.Layer;
            part.Layer = hiddenLayer;
        }
        else if (_shownLayers.Remove(part, out var layer)) part.Layer = layer;
    }
}

/// <summary>Keeps a decoration beside a moving object (the frog), level with where it was placed.</summary>
public sealed class StayBeside : Component
{
    public SceneObject? target;

    protected override void LateUpdate()
    {
        if (!target.Exists()) return;
        var p = target!.Transform.Position;
        Transform.Position = new Vec3(p.X, Transform.Position.Y, p.Z);
    }
}

/// <summary>A ring on the water that spreads and fades, rests a while, and spreads again.</summary>
public sealed class SpreadingRing : Component
{
    public float Seconds = 1.8f;
    public float MinPause = 1.5f;
    public float MaxPause = 5f;
    public float Reach = 1.6f;
    public float StartAt;

    private float _clock;
    private float _pause;
    private SpriteRenderer? _picture;
    // Its own generator: the engine's shared one times the insects, whose waits must not move.
    private readonly Random _random = new(11);

    protected override void Start()
    {
        _picture = GetComponent<SpriteRenderer>();
        _clock = -StartAt;
        _pause = MinPause;
    }

    protected override void Update()
    {
        _clock += Time.DeltaTime;
        if (_clock > Seconds + _pause)
        {
            _clock = 0;
            _pause = MinPause + (float)_random.NextDouble() * (MaxPause - MinPause);
        }
        var t = Math.Clamp(_clock / Seconds, 0f, 1f);
        var shown = _clock >= 0 && _clock <= Seconds;
        Transform.LocalScale = Vec3.One * (0.15f + Reach * t);
        if (_picture.Exists()) _picture!.Color = _picture.Color.WithAlpha(shown ? 0.85f * (1 - t) : 0f);
    }
}
