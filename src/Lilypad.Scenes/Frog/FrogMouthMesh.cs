using Lilypad.Engine;
using Lilypad.Engine.Rendering;
using static Lilypad.Scenes.Frog.FrogShape;

namespace Lilypad.Scenes.Frog;

/// <summary>
/// The frog's mouth, laid on the front of the head: the dark inside, a tongue, upper teeth and the
/// two lips, each a strip across the mouth's width. At rest the lips meet in a smiling line. The nine
/// blend shapes move the same vertices into the mouth shapes, in the order the mouth controller
/// copies its weights: A, E, F, D, B, G, H, X, C; the body motion shapes follow them.
/// </summary>
internal static class FrogMouthMesh
{
    private const int Columns = 15;
    private const float HalfWidth = 0.25f;
    private const float CenterY = 0.68f;

    /// <summary>How one mouth shape opens the mouth.</summary>
    internal readonly record struct Pose(
        string Name, float Width, float CornerLift, float Upper, float Lower, float Roundness,
        float LipThickness, float Teeth, float Tongue);

    /// <summary>The neutral closed smile shown when no shape is weighted.</summary>
    internal static readonly Pose Rest = new("Rest", 1f, 0.035f, 0f, 0f, 1f, 0.012f, 0f, 0f);

    /// <summary>The nine shapes in blend-shape index order.</summary>
    internal static readonly Pose[] Shapes =
    [
        new("A", 0.82f, 0.012f, 0f, 0f, 1f, 0.024f, 0f, 0f),               // MBP: lips pressed shut
        new("E", 0.55f, 0f, 0.035f, 0.07f, 0.5f, 0.019f, 0f, 0.15f),        // U: small rounded "oo"
        new("F", 0.70f, 0f, 0.045f, 0.10f, 0.45f, 0.018f, 0.012f, 0.25f),   // O: round and open
        new("D", 1.06f, 0.02f, 0.04f, 0.13f, 0.75f, 0.013f, 0.02f, 0.30f),  // AI: wide open
        new("B", 1.15f, 0.05f, 0.022f, 0.04f, 0.8f, 0.012f, 0.028f, 0f),    // E: wide grin showing teeth
        new("G", 0.95f, 0.025f, 0.018f, 0.026f, 0.9f, 0.016f, 0.036f, 0f),  // FV: lower lip under the teeth
        new("H", 0.95f, 0.02f, 0.032f, 0.085f, 0.8f, 0.013f, 0.015f, 0.72f),// L: open, tongue up
        new("X", 0.94f, 0.018f, 0f, 0.006f, 1f, 0.014f, 0f, 0f),            // rest: relaxed, lips together
        new("C", 0.45f, 0f, 0.028f, 0.045f, 0.45f, 0.021f, 0f, 0f),         // WQ: puckered
    ];

    // Rows of the vertex grid, each Columns wide, drawn from the back (inside) to the front (lips).
    private enum Row { InsideTop, InsideBottom, TongueBottom, TongueTop, TeethTop, TeethBottom, UpperLipInner, UpperLipOuter, LowerLipInner, LowerLipOuter }

    private static readonly (Row Row, float Lift, Color Color)[] Rows =
    [
        (Row.InsideTop, 0.006f, MouthInside), (Row.InsideBottom, 0.006f, MouthInside),
        (Row.TongueBottom, 0.009f, Tongue), (Row.TongueTop, 0.009f, Tongue),
        (Row.TeethTop, 0.011f, Teeth), (Row.TeethBottom, 0.011f, Teeth),
        (Row.UpperLipInner, 0.014f, Lip), (Row.UpperLipOuter, 0.014f, Lip),
        (Row.LowerLipInner, 0.014f, Lip), (Row.LowerLipOuter, 0.014f, Lip),
    ];

    public static Mesh Create()
    {
        var rest = Layout(Rest);
        var builder = new FrogMeshBuilder();
        for (var r = 0; r < Rows.Length; r++)
            for (var c = 0; c < Columns; c++)
            {
                var p = rest[r * Columns + c];
                builder.AddVertex(p, HeadNormal(p), Rows[r].Color);
            }
        // One strip per pair of rows: inside, tongue, teeth, upper lip, lower lip.
        for (var pair = 0; pair < Rows.Length; pair += 2)
            for (var c = 0; c + 1 < Columns; c++)
            {
                int a = pair * Columns + c, b = (pair + 1) * Columns + c;
                builder.AddTriangle(a, a + 1, b);
                builder.AddTriangle(a + 1, b + 1, b);
            }
        var mesh = builder.Build("FrogMouth");
        foreach (var pose in Shapes)
        {
            var shaped = Layout(pose);
            var delta = new Vec3[shaped.Length];
            for (var i = 0; i < shaped.Length; i++) delta[i] = shaped[i] - rest[i];
            mesh.BlendShapes.Add(new BlendShape(pose.Name, delta));
        }
        FrogMotionShapes.AddTo(mesh);
        return mesh;
    }

    /// <summary>Where every vertex of the grid sits for one pose.</summary>
    internal static Vec3[] Layout(Pose pose)
    {
        var points = new Vec3[Rows.Length * Columns];
        for (var c = 0; c < Columns; c++)
        {
            var t = -1f + 2f * c / (Columns - 1);
            var x = t * HalfWidth * pose.Width;
            var open = MathF.Pow(MathF.Max(0, 1 - t * t), pose.Roundness);
            var line = CenterY + pose.CornerLift * t * t;
            var upper = line + pose.Upper * open;
            var lower = line - pose.Lower * open;
            var gap = upper - lower;
            var lip = pose.LipThickness * (0.55f + 0.45f * (1 - t * t));
            var teeth = MathF.Min(pose.Teeth * MathF.Sqrt(MathF.Max(0, 1 - t * t)), gap * 0.8f);
            var tongue = gap * pose.Tongue * (1 - t * t);
            float Y(Row row) => row switch
            {
                Row.InsideTop => upper,
                Row.InsideBottom => lower,
                Row.TongueBottom => lower,
                Row.TongueTop => lower + tongue,
                Row.TeethTop => upper,
                Row.TeethBottom => upper - teeth,
                Row.UpperLipInner => upper,
                Row.UpperLipOuter => upper + lip,
                Row.LowerLipInner => lower,
                _ => lower - lip,
            };
            for (var r = 0; r < Rows.Length; r++)
                points[r * Columns + c] = OnHeadFront(x, Y(Rows[r].Row), Rows[r].Lift);
        }
        return points;
    }
}
