using System.Collections;
using Lilypad.Engine;
using Lilypad.Engine.Skeletal;

namespace Lilypad.Game.Ambient;

public enum RippleGroup
{
    LilyPad = 1,
    Door = 2,
    Tree = 3,
}

/// <summary>One ripple of a group: where it goes relative to the template's pose, its size, its turn and the wait after it.</summary>
public readonly record struct RippleShape(Vec3 Offset, Vec3 Scale, float Angle, float WaitAfter);

/// <summary>
/// Rings spreading on the water: one randomly chosen group of three ripples after another, by the
/// lily pad, by the door or by the tree. Each ripple is a copy of the template whose skeletal
/// animation plays once; the next group starts when all three have played out.
/// </summary>
public sealed class WaterRippleController : Component, IRippleAnimation
{
    /// <summary>The scene object carrying the controller; its ripples bear the same name.</summary>
    public const string ObjectName = "WaterRipple";
    public const string RippleName = "WaterRipple";
    /// <summary>Real seconds between two looks at whether the group has finished.</summary>
    public const float CheckInterval = 0.1f;
    /// <summary>Marks the wait after a group's last ripple: one frame.</summary>
    public const float OneFrame = 0f;

    private static readonly RippleShape[] LilyPadShapes =
    {
        new(new Vec3(0f, 0f, 0f), new Vec3(2.5f, 2.5f, 1f), 45f, 0.1f),
        new(new Vec3(-0.1f, 1f, 0f), new Vec3(2.5f, 2.5f, 1f), -60f, 0.1f),
        new(new Vec3(1.5f, 0f, 0f), new Vec3(2.5f, 2.5f, 1f), 150f, OneFrame),
    };
    private static readonly RippleShape[] DoorShapes =
    {
        new(new Vec3(-3.5f, 0f, -4.2f), new Vec3(1.6f, 1.5f, 1f), -130f, 0.8f),
        new(new Vec3(-3.5f, 0f, -4.2f), new Vec3(1.6f, 1.5f, 1f), -200f, 0.8f),
        new(new Vec3(-3.5f, 0f, -4.2f), new Vec3(1.2f, 1.5f, 1f), -160f, OneFrame),
    };
    private static readonly RippleShape[] TreeShapes =
    {
        new(new Vec3(5.8f, 0f, -4f), new Vec3(1.5f, 1.2f, 1f), 120f, 0.8f),
        new(new Vec3(5.8f, 0f, -4f), new Vec3(1.2f, 1.2f, 1f), 190f, 0.8f),
        new(new Vec3(5.8f, 0f, -4.2f), new Vec3(1.5f, 1.2f, 1f), 150f, OneFrame),
    };

    /// <summary>Where the groups of one game come from.</summary>
    public sealed class GroupSource
    {
        /// <summary>Seeded from the clock when the game first asks, so the water differs at every start; a seeded one replaces it where the order must be known.</summary>
        public Random Random { get; set; } = new();
    }

    /// <summary>Guards enabling and disabling, for every controller of the game.</summary>
    private object SharedLock => Engine.Services.GetOrAdd<ClassLock<WaterRippleController>>();

    internal SceneObject?[]? _ripples;
    internal RoutineHandle? _animationCO;

    public SceneObject? WaterRipple;

    public static IReadOnlyList<RippleShape> Shapes(RippleGroup group) => group switch
    {
        RippleGroup.LilyPad => LilyPadShapes,
        RippleGroup.Door => DoorShapes,
        RippleGroup.Tree => TreeShapes,
        _ => throw new ArgumentOutOfRangeException(nameof(group), group, "no such ripple group"),
    };

    /// <summary>The game's source of groups, which every ripple controller of it shares.</summary>
    public static GroupSource Groups(GameEngine engine) => engine.Services.GetOrAdd<GroupSource>();

    public void EnableRippleAnimation()
    {
        lock (SharedLock)
        {
            try
            {
                if (_animationCO == null) _animationCO = StartRoutine(Ripple());
            }
            catch (Exception ex) { Log.Info("Error when enabling ripple animation." + ex.Message); }
        }
    }

    public void DisableRippleAnimation()
    {
        lock (SharedLock)
        {
            try
            {
                if (_animationCO != null)
                {
                    StopRoutine(_animationCO);
                    _animationCO = null;
                }
                if (_ripples != null)
                {
                    foreach (var ripple in _ripples)
                        if (ripple.Exists()) ripple!.Destroy();
                    _ripples = null;
                }
            }
            catch (Exception ex) { Log.Info("Error when disabling ripple animation." + ex.Message); }
        }
    }

    private IEnumerator Ripple()
    {
        while (true)
        {
            if (_ripples != null)
            {
                var finished = 0;
                while (true)
                {
                    for (var i = 0; i < _ripples.Length; i++)
                    {
                        var ripple = _ripples[i];
                        if (ripple is null) continue;
                        // A ripple removed by something else can never report its end; waiting for it
                        // would hold the water still for good, so it counts as played out.
                        if (!ripple.Exists() || HasPlayedOut(ripple))
                        {
                            if (ripple.Exists()) ripple.Destroy();
                            _ripples[i] = null;
                            finished++;
                        }
                    }
                    if (finished == _ripples.Length) break;
                    yield return new WaitRealSeconds(CheckInterval);
                }
            }
            var group = (RippleGroup)Groups(Engine).Random.Next(1, 4);
            _ripples = new SceneObject?[3];
            var shapes = Shapes(group);
            for (var i = 0; i < shapes.Count; i++)
            {
                var shape = shapes[i];
                _ripples[i] = CreateRipple(shape.Offset, shape.Scale, shape.Angle);
                if (shape.WaitAfter == OneFrame) yield return null;
                else yield return new WaitRealSeconds(shape.WaitAfter);
            }
        }
    }

    private static bool HasPlayedOut(SceneObject ripple)
    {
        var state = ripple.GetComponent<SkeletonAnimation>()?.State;
        return state is { Tracks.Count: > 0 } && state.GetCurrent(0) is { IsComplete: true };
    }

    internal SceneObject? CreateRipple(Vec3 offset, Vec3 scale, float angle)
    {
        if (WaterRipple == null) return null;
        var copy = Engine.Instantiate(WaterRipple, SceneObject);
        copy.Name = RippleName;
        var t = copy.Transform;
        var pose = WaterRipple.Transform;
        t.LocalPosition = pose.LocalPosition + pose.LocalRotation * offset;
        t.LocalRotation = pose.LocalRotation * Quat.Euler(0f, 0f, angle);
        t.LocalScale = scale;
        return copy;
    }
}
