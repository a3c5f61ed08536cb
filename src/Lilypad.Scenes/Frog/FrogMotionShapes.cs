using Lilypad.Engine;
using Lilypad.Engine.Rendering;

namespace Lilypad.Scenes.Frog;

/// <summary>
/// The body motions as blend shapes of every frog mesh, moving all of the frog about its feet alike:
/// squash, tilt (sideways), lean (towards the viewer) and bounce. The motion never touches the
/// objects' transforms, which the stage sets and measures. Each shape holds one reference amount at
/// weight 100; weights scale it (negative weights move the other way).
/// </summary>
internal static class FrogMotionShapes
{
    public const string Squash = "MotionSquash";
    public const string Tilt = "MotionTilt";
    public const string Lean = "MotionLean";
    public const string Bounce = "MotionBounce";

    /// <summary>Squash factor change at weight 100 (height × 0.9).</summary>
    public const float SquashAmount = 0.1f;
    /// <summary>Degrees at weight 100.</summary>
    public const float AngleAmount = 10f;
    /// <summary>Units at weight 100.</summary>
    public const float BounceAmount = 0.1f;

    public static readonly string[] Names = [Squash, Tilt, Lean, Bounce];

    /// <summary>Appends the four motion shapes after the mesh's own shapes.</summary>
    public static void AddTo(Mesh mesh)
    {
        var rest = mesh.Vertices;
        var tilt = Quat.Euler(0f, 0f, AngleAmount);
        var lean = Quat.Euler(AngleAmount, 0f, 0f);
        mesh.BlendShapes.Add(Shape(Squash, rest, v => new Vec3(v.X * (1 + SquashAmount / 2), v.Y * (1 - SquashAmount), v.Z * (1 + SquashAmount / 2))));
        mesh.BlendShapes.Add(Shape(Tilt, rest, v => tilt * v));
        mesh.BlendShapes.Add(Shape(Lean, rest, v => lean * v));
        mesh.BlendShapes.Add(Shape(Bounce, rest, v => v + new Vec3(0f, BounceAmount, 0f)));
    }

    private static BlendShape Shape(string name, Vec3[] rest, Func<Vec3, Vec3> move)
    {
        var delta = new Vec3[rest.Length];
        for (var i = 0; i < rest.Length; i++) delta[i] = move(rest[i]) - rest[i];
        return new BlendShape(name, delta);
    }
}
