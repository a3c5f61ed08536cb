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

    // Each band is drawn between two curves across the mouth, back (inside) to front (lips), and is
    // cut into rows so its triangles follow the curve of the head instead of cutting into it.
    private enum Edge { Upper, Lower, TongueTop, TeethBottom, UpperLipOuter, LowerLipOuter }

    private readonly record struct Band(Edge Top, Edge Bottom, float Lift, Color Color, int Rows);

    private static readonly Band[] Bands =
    [
        new(Edge.Upper, Edge.Lower, 0.006f, MouthInside, 8),
        new(Edge.TongueTop, Edge.Lower, 0.009f, Tongue, 4),
        new(Edge.Upper, Edge.TeethBottom, 0.011f, Teeth, 2),
        new(Edge.UpperLipOuter, Edge.Upper, 0.014f, Lip, 1),
        new(Edge.Lower, Edge.LowerLipOuter, 0.014f, Lip, 1),
    ];

    private static int VertexCount => Bands.Sum(b => (b.Rows + 1) * Columns);

    public static Mesh Create()
    {
        var rest = Layout(Rest);
        var builder = new FrogMeshBuilder();
        var v = 0;
        foreach (var band in Bands)
        {
            var first = v;
            for (var r = 0; r <= band.Rows; r++)
                for (var c = 0; c < Columns; c++, v++)
                    builder.AddVertex(rest[v], HeadNormal(rest[v]), band.Color);
            for (var r = 0; r < band.Rows; r++)
                for (var c = 0; c + 1 < Columns; c++)
                {
                    int a = first + r * Columns + c, b = a + Columns;
                    builder.AddTriangle(a, a + 1, b);
                    builder.AddTriangle(a + 1, b + 1, b);
                }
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

    /// <summary>Where every vertex sits for one pose, band by band, row by row, column by column.</summary>
    internal static Vec3[] Layout(Pose pose)
    {
        var points = new Vec3[VertexCount];
        var edges = new float[Enum.GetValues<Edge>().Length, Columns];
        var xs = new float[Columns];
        for (var c = 0; c < Columns; c++)
        {
            var t = -1f + 2f * c / (Columns - 1);
            xs[c] = t * HalfWidth * pose.Width;
            var open = MathF.Pow(MathF.Max(0, 1 - t * t), pose.Roundness);
            var line = CenterY + pose.CornerLift * t * t;
            var upper = line + pose.Upper * open;
            var lower = line - pose.Lower * open;
            var gap = upper - lower;
            var lip = pose.LipThickness * (0.55f + 0.45f * (1 - t * t));
            edges[(int)Edge.Upper, c] = upper;
            edges[(int)Edge.Lower, c] = lower;
            edges[(int)Edge.TongueTop, c] = lower + gap * pose.Tongue * (1 - t * t);
            edges[(int)Edge.TeethBottom, c] = upper - MathF.Min(pose.Teeth * MathF.Sqrt(MathF.Max(0, 1 - t * t)), gap * 0.8f);
            edges[(int)Edge.UpperLipOuter, c] = upper + lip;
            edges[(int)Edge.LowerLipOuter, c] = lower - lip;
        }
        var v = 0;
        foreach (var band in Bands)
            for (var r = 0; r <= band.Rows; r++)
            {
                var f = (float)r / band.Rows;
                for (var c = 0; c < Columns; c++, v++)
                {
                    var y = edges[(int)band.Top, c] + (edges[(int)band.Bottom, c] - edges[(int)band.Top, c]) * f;
                    points[v] = OnHeadFront(xs[c], y, band.Lift);
                }
            }
        return points;
    }
}
