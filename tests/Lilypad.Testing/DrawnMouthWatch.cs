using System.Diagnostics;
using Lilypad.Engine;
using Lilypad.Engine.Audio;
using Lilypad.Engine.Rendering;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;

namespace Lilypad.Testing;

/// <summary>
/// Watches what a window shows of the frog's mouth: the wall-clock time of every presented frame
/// with the mouth's nine blend weights it drew, and for every line the lip-sync player speaks, its
/// clip and when each timing entry was set. Against a <see cref="MonitorRecording"/> of the output
/// it gives each entry's lag: from its sound leaving the device to the mouth drawn half-way (blend
/// weight 50 of 100) to its shape. Add it to the engine after the renderer, so its frame end
/// follows the present.
/// </summary>
public sealed class DrawnMouthWatch : IEngineSystem, IDisposable
{
    private readonly FrogLipSync _lipSync;
    private readonly AudioSource _voice;
    private readonly BlendShapeMeshRenderer _mouth;
    private readonly List<(long At, float[] Weights)> _frames = new(4096);

    /// <summary>One spoken line: its clip, when its first entry was set, its entries and when each was set.</summary>
    public sealed record Line(AudioClip Clip, long HandedAt, float[] Timings, MouthShape[] Shapes, long[] SetAt);

    /// <summary>The lag of every entry drawn half-way, how many never got there, and each entry's trigger alone (set against heard), in milliseconds.</summary>
    public sealed record Lags(List<double> Drawn, int NeverHalfWay, List<double> Triggers, List<long?> HeardAt);

    public DrawnMouthWatch(GameEngine engine)
    {
        var mouth = engine.FindWithTag(Globals.Tags.FrogMouth) ?? throw new InvalidOperationException("no frog mouth in the scene");
        _lipSync = mouth.GetComponent<FrogLipSync>()!;
        _voice = mouth.GetComponent<AudioSource>()!;
        _mouth = mouth.GetComponent<BlendShapeMeshRenderer>()!;
        _lipSync.EntryShown += Shown;
    }

    public List<Line> Lines { get; } = [];

    public void Clear()
    {
        Lines.Clear();
        _frames.Clear();
    }

    private void Shown(int index, float position)
    {
        var now = Stopwatch.GetTimestamp();
        if (index == 0) Lines.Add(new Line(_voice.Clip!, now, [.. _lipSync.Timings], [.. _lipSync.MouthShapes], new long[_lipSync.Timings.Count]));
        if (Lines.Count > 0 && index < Lines[^1].SetAt.Length) Lines[^1].SetAt[index] = now;
    }

    void IEngineSystem.FrameEnd(GameEngine engine)
    {
        var weights = new float[9];
        for (var i = 0; i < 9; i++) weights[i] = _mouth.GetBlendShapeWeight(i);
        _frames.Add((Stopwatch.GetTimestamp(), weights));
    }

    /// <summary>
    /// Each entry's lag behind its sound, the sound being at the entry's time plus
    /// <paramref name="leadSeconds"/> (how far ahead of its sound the timing text wrote it).
    /// Entry 0 and the last have their times forced to 0 and no sound of their own; Idle has no blend shape.
    /// </summary>
    public Lags Measure(MonitorRecording.Recorded recording, double leadSeconds)
    {
        var drawn = new List<double>();
        var triggers = new List<double>();
        var heard = new List<long?>();
        var never = 0;
        foreach (var line in Lines)
        {
            var zero = recording.FindOnset(line.Clip, line.HandedAt);
            heard.Add(zero);
            if (zero is not { } start) continue;
            for (var i = 1; i < line.Shapes.Length - 1; i++)
            {
                if (line.SetAt[i] == 0 || line.Shapes[i] == MouthShape.Idle) continue;
                var sound = start + Ticks(line.Timings[i] + leadSeconds);
                triggers.Add(Milliseconds(line.SetAt[i] - sound));
                if (HalfWay(line, i) is { } at) drawn.Add(Milliseconds(at - sound));
                else never++;
            }
        }
        return new Lags(drawn, never, triggers, heard);
    }

    /// <summary>When a presented frame first showed entry <paramref name="i"/>'s shape half-way, before the entry after next was set.</summary>
    public long? HalfWay(Line line, int i)
    {
        var weight = BlendShapeOf(line.Shapes[i]);
        var until = i + 2 < line.SetAt.Length && line.SetAt[i + 2] != 0 ? line.SetAt[i + 2] : long.MaxValue;
        foreach (var (at, weights) in _frames)
        {
            if (at < line.SetAt[i]) continue;
            if (at > until) return null;
            if (weights[weight] >= 50) return at;
        }
        return null;
    }

    /// <summary>The mouth mesh's blend shape of each shape (the mouth controller's copy order A, E, F, D, B, G, H, X, C).</summary>
    private static int BlendShapeOf(MouthShape shape) => shape switch
    {
        MouthShape.A => 0,
        MouthShape.E => 1,
        MouthShape.F => 2,
        MouthShape.D => 3,
        MouthShape.B => 4,
        MouthShape.G => 5,
        MouthShape.H => 6,
        MouthShape.X => 7,
        _ => 8,
    };

    public static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
    public static long Ticks(double seconds) => (long)(seconds * Stopwatch.Frequency);

    public void Dispose() => _lipSync.EntryShown -= Shown;
}
