using System.Collections;
using Lilypad.Engine;

namespace Lilypad.Game.Ambient;

public enum InsectType
{
    ButterFly = 1,
    DragonFly = 2,
}

/// <summary>
/// What one kind of flying insect is: its number (what the picker draws), the template it is copied
/// from and which way that template faces. A new kind is a new row of <see cref="InsectController.Kinds"/>.
/// </summary>
public sealed record InsectKind(InsectType Type, Func<InsectController, SceneObject?> Template, bool FacesRight);

/// <summary>
/// One butterfly or dragonfly at a time crosses the island along a bent path, alternating direction,
/// and a ladybug sits at its spot. The insects are copies of the scene's templates, children of this
/// object, so hiding the object hides them.
/// </summary>
public sealed class InsectController : Component, IInsectAnimation
{
    public const string ObjectName = "Insects";
    /// <summary>Seed of the kind picker: the kinds come in the same order at every start of the app.</summary>
    public const int KindSeed = 3;
    public const float FlightPlaneZ = 0.5f;
    /// <summary>Units per frame, whatever the frame's length.</summary>
    public const float Step = 0.03323395f;

    public static readonly Vec3 LadybugSpot = new(-3.39f, -4.93f, -1.5f);
    public static readonly Vec3 LeftStart = new(-14f, -0.5f, FlightPlaneZ);
    public static readonly Vec3 RightStart = new(14f, 0f, FlightPlaneZ);
    public static readonly Vec3 W1 = new(0.25f, 2.5f, FlightPlaneZ);
    public static readonly Vec3 W2 = new(14.5f, -0.5f, FlightPlaneZ);
    public static readonly Vec3 W3 = new(-0.25f, -4f, FlightPlaneZ);
    public static readonly Vec3 W4 = new(-14.5f, -1.5f, FlightPlaneZ);

    /// <summary>The kind picker every insect controller of one game shares.</summary>
    private sealed class KindPicker
    {
        // System.Random with a seed runs .NET's seeded generator (Knuth's subtractive method), whose
        // sequence for a given seed does not change between runs.
        public readonly Random _random = new(KindSeed);
    }

    /// <summary>Guards enabling and disabling, for every controller of the game.</summary>
    private object SharedLock => Engine.Services.GetOrAdd<ClassLock<InsectController>>();

    internal SceneObject? _insect;
    internal SceneObject? _ladyBug;
    internal int _currentDirection = 1;
    internal RoutineHandle? _animationCO;

    public SceneObject? Butterfly;
    public SceneObject? Dragonfly;
    public SceneObject? Ladybug;

    /// <summary>The kinds, in the order of their numbers: the butterfly template faces left to right, the dragonfly's right to left.</summary>
    public static readonly IReadOnlyList<InsectKind> Kinds =
    [
        new(InsectType.ButterFly, c => c.Butterfly, FacesRight: true),
        new(InsectType.DragonFly, c => c.Dragonfly, FacesRight: false),
    ];

    public void EnableInsectAnimation()
    {
        lock (SharedLock)
        {
            EnableLadyBug();
            if (_animationCO == null) _animationCO = StartRoutine(Fly());
        }
    }

    public void DisableAnimation()
    {
        lock (SharedLock)
        {
            if (_animationCO != null)
            {
                StopRoutine(_animationCO);
                _animationCO = null;
            }
            if (_insect.Exists()) _insect!.Destroy();
            if (_ladyBug.Exists()) _ladyBug!.Destroy();
            _ladyBug = null;
        }
    }

    public void EnableLadyBug()
    {
        if (_ladyBug.Exists() || Ladybug == null) return;
        _ladyBug = Copy(Ladybug, LadybugSpot, Quat.Identity);
    }

    /// <summary>The next kind of the game's sequence, which starts afresh with each game.</summary>
    internal static InsectType PickKind(GameEngine engine) => (InsectType)engine.Services.GetOrAdd<KindPicker>()._random.Next(1, Kinds.Count + 1);

    private void CreateInsect()
    {
        var kind = Kinds[(int)PickKind(Engine) - 1];
        var start = _currentDirection == 1 ? LeftStart : RightStart;
        if (kind.Template(this) is not { } template) { _insect = null; return; }
        // A template flying against the way it faces is turned round.
        var turned = kind.FacesRight == (_currentDirection == -1);
        _insect = Copy(template, start, turned ? Quat.Euler(0f, 180f, 0f) : Quat.Identity);
    }

    private SceneObject Copy(SceneObject template, Vec3 at, Quat rotation)
    {
        var copy = Engine.Instantiate(template, at, rotation, SceneObject);
        // A host script reads the copy's name to see which insect is out.
        copy.Name = template.Name;
        return copy;
    }

    private IEnumerator Fly()
    {
        CreateInsect();
        while (true)
        {
            if (!_insect.Exists())
            {
                yield return null;
                continue;
            }
            var t = _insect!.Transform;
            var x = t.Position.X;
            if (_currentDirection == 1)
            {
                if (x > 14f)
                {
                    _insect.Destroy();
                    _currentDirection = -_currentDirection;
                    CreateInsect();
                }
                else t.Position = Vec3.MoveTowards(t.Position, x >= -0.25f ? W2 : W1, Step);
            }
            else
            {
                if (x < -14f)
                {
                    _insect.Destroy();
                    _currentDirection = -_currentDirection;
                    yield return new WaitRealSeconds(Engine.Random.Range(1f, 5f));
                    CreateInsect();
                }
                else t.Position = Vec3.MoveTowards(t.Position, x <= 0.25f ? W4 : W3, Step);
            }
            yield return null;
        }
    }
}

/// <summary>Brings its butterfly object to a plane's centre, a little above it.</summary>
public sealed class InsectsController : Component
{
    public SceneObject? butterflyController;

    public void CreateButterfly(Vec3 planeCenter)
    {
        if (!butterflyController.Exists()) return;
        butterflyController!.Transform.Position = planeCenter + new Vec3(0f, 1.5f, 0f);
        butterflyController.SetActive(true);
    }
}
