/*
 * Times the same lip-sync timing text parsed with LF and with CRLF line endings; the setup builds
 * both texts beforehand, so their construction stays out of the measurement.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Lilypad.Game.Frog;

namespace Lilypad.Bench;

/// <summary>Parsing a timing text of 10,000 phoneme entries into the lip-sync player's three lists.</summary>
[MemoryDiagnoser]
public class FrogTimingBench
{
    private static readonly string[] Names = ["MBP", "E", "WQ", "AI", "U", "O", "FV", "L", "rest", "etc"];
    private string _lf = "";
    private string _crlf = "";
    /// <summary>
    /// Passed by ref to each parse and kept between calls, so a run starts with whatever lists the
    /// previous one left.
    /// </summary>
    private List<string> _phonemes = new();
    private List<float> _timings = new();
    private List<MouthShape> _shapes = new();

    [GlobalSetup]
    public void Setup()
    {
        var b = new StringBuilder("Timing,Phoneme,Start\n");
        // Entry 11 becomes "P,E,0.22"; the invariant culture keeps a decimal comma from adding a
        // fourth column.
        for (var i = 0; i < 10_000; i++)
            b.Append("P,").Append(Names[i % Names.Length]).Append(',').Append((i * 0.02).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        _lf = b.ToString();
        _crlf = _lf.Replace("\n", "\r\n");
    }

    [Benchmark(Baseline = true)]
    public int ParseLf()
    {
        LipSyncTiming.SetTimingData(_lf, ref _phonemes, ref _timings, ref _shapes);
        // Returning the count keeps the parse's result in use.
        return _shapes.Count;
    }

    [Benchmark]
    public int ParseCrLf()
    {
        LipSyncTiming.SetTimingData(_crlf, ref _phonemes, ref _timings, ref _shapes);
        return _shapes.Count;
    }
}
