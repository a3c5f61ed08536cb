/*
 * Prints tables that compare ways of choosing among decodings already made, so no table has to
 * decode the sound again. Explore gets each recording with one result per warp, measures the pitch
 * of every voice, and then varies the warps kept, the rule that picks between them, the pitch
 * threshold and the grammar's lead. Each row of error rates comes from Line, which filters a
 * recording's results by warp, takes the one with the highest fit, lets Recognizer.Choose settle
 * the words and totals the outcome per condition. The pitches must all be known before the first
 * row, since the rules by voice look them up by path.
 */
using System.Globalization;
using Lilypad.App.Companion;
using Lilypad.Assistant;

namespace Lilypad.Bench.Companion.Hearing;

/// <summary>
/// "hearing explore": the choices of the recogniser compared on the development set from one
/// decoding of every front end. Which warps to keep is judged on part A only, the grammar's lead over
/// the general model on part B only.
/// </summary>
public static class HearingExplorer
{
    private static readonly double[] Leads = [double.NegativeInfinity, -4, -2, 0, 1, 2, 3, 4, 6, 8, 12, double.PositiveInfinity];

    /// <summary>
    /// A term added to a score: 0 leaves a decoding with words as it is, while minus infinity puts
    /// one where both models came back empty below every finite score, so silence cannot win by a
    /// good number.
    /// </summary>
    private static double Nothing(HeardWords h) => h.General.Length == 0 && h.Grammar.Length == 0 ? double.NegativeInfinity : 0;

    /// <summary>
    /// Rules for picking one warp's decoding; the highest value wins. Math.Max(1, Frames) keeps a
    /// decoding of no frames from dividing by zero. The powers of the warp lie between a plain
    /// score a frame (power 0) and the sound as heard (power 1): a score of -3000 over 100 frames
    /// at warp 1.44 gives -30, -36 with power 0.5 and -43.2 with power 1.
    /// </summary>
    private static readonly (string Name, Func<HeardWords, double> Fit)[] Selectors =
    [
        ("best score a frame", Recognizer.Fit),
        ("general score a frame", h => Nothing(h) + (double)h.GeneralScore / Math.Max(1, h.Frames)),
        ("grammar score a frame", h => Nothing(h) + (double)h.GrammarScore / Math.Max(1, h.Frames)),
        ("general score a frame of the sound as heard", h => Nothing(h) + (double)h.GeneralScore / Math.Max(1, h.Frames) * h.Warp),
        ("best score a frame of the sound as heard", h => Nothing(h) + Recognizer.Fit(h) * h.Warp),
        ("general score in all", h => Nothing(h) + h.GeneralScore),
        ("general score a frame, frames counted as warp^0.25", h => Nothing(h) + (double)h.GeneralScore / Math.Max(1, h.Frames) * Math.Pow(h.Warp, 0.25)),
        ("general score a frame, frames counted as warp^0.5", h => Nothing(h) + (double)h.GeneralScore / Math.Max(1, h.Frames) * Math.Pow(h.Warp, 0.5)),
        ("general score a frame, frames counted as warp^0.75", h => Nothing(h) + (double)h.GeneralScore / Math.Max(1, h.Frames) * Math.Pow(h.Warp, 0.75)),
        ("best score a frame, frames counted as warp^0.5", h => Nothing(h) + Recognizer.Fit(h) * Math.Pow(h.Warp, 0.5)),
    ];

    public static void Explore(List<(HearingBench.Recording Recording, IReadOnlyList<HeardWords> Heard)> all, FrogBrain brain)
    {
        // The first recording stands for the rest: the list must not be empty, and the warps must
        // be the same throughout. Later steps pass over the first entry with Skip(1), so the plain
        // front end, 1.0, has to come first.
        var warps = all[0].Heard.Select(h => h.Warp).ToList();
        var partA = all.Where(a => a.Recording.Part == "A").ToList();
        // The lead is chosen on the parts nothing else is tuned on: B, and D of the open speech.
        var partB = all.Where(a => a.Recording.Part is "B" or "D").ToList();
        var sets = new List<double[]> { new[] { 1.0 } };
        sets.AddRange(warps.Skip(1).Select(w => new[] { 1.0, w }));
        // Starting j after i takes each pair of warps once. With 1.0, 1.4, 1.5 and 1.6 decoded,
        // the list ends up with 1 plain set, 3 with one warp and 3 with two, 7 in all.
        for (var i = 1; i < warps.Count; i++)
            for (var j = i + 1; j < warps.Count; j++)
                sets.Add([1.0, warps[i], warps[j]]);
        var pitch = new System.Collections.Concurrent.ConcurrentDictionary<string, double>();
        // Filled from several threads, hence the concurrent dictionary; the loop returns only when
        // every path has its pitch. The samples are brought to the recogniser's rate first because
        // MedianHz is given no rate of its own.
        Parallel.ForEach(all, a =>
        {
            var pcm = Lilypad.App.Companion.WavFile.Read(a.Recording.Path);
            pitch[a.Recording.Path] = VoicePitch.MedianHz(Lilypad.App.Companion.WavFile.Resample(pcm.Samples, pcm.SampleRate, Recognizer.SampleRate));
        });
        foreach (var condition in HearingBench.Conditions)
        {
            // Sorted, so that percentiles are plain indexes rounded down: of 10 voices, p10 is
            // hz[1], the median hz[5] and p90 hz[9], which is also the maximum.
            var hz = all.Where(a => a.Recording.Condition == condition).Select(a => pitch[a.Recording.Path]).Order().ToList();
            if (hz.Count == 0) continue;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pitch {condition}: min {hz[0]:0} p10 {hz[hz.Count / 10]:0} median {hz[hz.Count / 2]:0} p90 {hz[hz.Count * 9 / 10]:0} max {hz[^1]:0} Hz"));
        }
        var tuned = new HearingTuning();
        // int.MinValue marks a decoding without a children's score, so these two tables appear
        // only if some recording has one. Both use the same front ends and fit, which leaves the
        // model set against the grammar as their only difference.
        if (all.Any(a => a.Heard.Any(h => h.ChildScore != int.MinValue)))
        {
            // As the recogniser hears a high voice: the front end whose grammar path fits best a frame.
            Func<HeardWords, double> grammarFit = h => Nothing(h) + (double)h.GrammarScore / Math.Max(1, h.Frames);
            Console.WriteLine($"part B, the grammar against the children's model (above {tuned.ChildPitchHz} Hz: plain + {string.Join(" + ", tuned.Warps)} by the grammar's fit), by grammar lead:");
            foreach (var lead in Leads)
                Line("lead " + lead.ToString(CultureInfo.InvariantCulture), partB, brain, [1.0, .. tuned.Warps], lead, grammarFit, h => pitch[h] >= tuned.ChildPitchHz ? double.NaN : 1.0, child: true);
            Console.WriteLine("part B, the grammar against the general model, front ends as above, by grammar lead:");
            foreach (var lead in Leads)
                Line("lead " + lead.ToString(CultureInfo.InvariantCulture), partB, brain, [1.0, .. tuned.Warps], lead, grammarFit, h => pitch[h] >= tuned.ChildPitchHz ? double.NaN : 1.0);
            if (partA.Count == 0) return;
        }
        Console.WriteLine($"part B, the recogniser's own front ends (above {tuned.ChildPitchHz} Hz: plain + {string.Join(" + ", tuned.Warps)}), by grammar lead:");
        foreach (var lead in Leads)
            Line("lead " + lead.ToString(CultureInfo.InvariantCulture), partB, brain, [1.0, .. tuned.Warps], lead, Recognizer.Fit, h => pitch[h] >= tuned.ChildPitchHz ? double.NaN : 1.0);
        foreach (var threshold in new double[] { 170, 180, 185, 190 })
        {
            Console.WriteLine($"part A, above {threshold} Hz these front ends by best score a frame, else plain (grammar lead 8):");
            // The set is passed twice. Below the threshold plain is forced, so 1.0 is put in front
            // to be allowed; above it only the set itself competes. For 1.4+1.6 at 180 Hz, a voice
            // of 150 Hz uses 1.0 and one of 200 Hz the better of 1.4 and 1.6, never plain.
            foreach (var set in new[] { new[] { 1.0, 1.4, 1.6 }, [1.0, 1.5, 1.7], [1.4, 1.6], [1.5, 1.7], [1.4, 1.7], [1.0, 1.4, 1.5, 1.6, 1.7], [1.4, 1.5, 1.6, 1.7] })
                Line(string.Join("+", set), partA, brain, [1.0, .. set], 8, Recognizer.Fit, h => pitch[h] >= threshold ? double.NaN : 1.0, set);
        }
        // Two tables for each threshold: the first forces the warp on high voices, the second
        // returns NaN for them, which lets plain and warp compete.
        foreach (var threshold in new double[] { 170, 185, 200, 215, 230 })
        {
            Console.WriteLine($"part A, the warp only above {threshold} Hz, else plain (grammar lead 8):");
            foreach (var w in warps.Skip(1))
                Line(w.ToString("0.##", CultureInfo.InvariantCulture), partA, brain, [1.0, w], 8, Recognizer.Fit, h => pitch[h] >= threshold ? w : 1.0);
            Console.WriteLine($"part A, above {threshold} Hz plain and warp by best score a frame, else plain (grammar lead 8):");
            foreach (var w in warps.Skip(1))
                Line(w.ToString("0.##", CultureInfo.InvariantCulture), partA, brain, [1.0, w], 8, Recognizer.Fit, h => pitch[h] >= threshold ? double.NaN : 1.0);
        }
        foreach (var (selector, fit) in Selectors)
        {
            Console.WriteLine($"part A, front ends kept, chosen by {selector} (grammar lead 8), WER per condition / right replies:");
            foreach (var set in sets) Line(string.Join("+", set.Select(w => w.ToString("0.##", CultureInfo.InvariantCulture))), partA, brain, set, 8, fit);
        }
        Console.WriteLine("part A, one warp only (no plain front end):");
        foreach (var w in warps.Skip(1)) Line("only " + w.ToString("0.##", CultureInfo.InvariantCulture), partA, brain, [w], 8, Recognizer.Fit);
        foreach (var set in sets.Where(s => s.Length <= 2))
        {
            Console.WriteLine($"part B, front ends {string.Join("+", set)}, by grammar lead:");
            foreach (var lead in Leads) Line("lead " + lead.ToString(CultureInfo.InvariantCulture), partB, brain, set, lead, Recognizer.Fit);
        }
    }

    /// <summary>
    /// Prints one row. For each path, only gives the single warp to use, or NaN to let the allowed
    /// ones compete; without it nothing is forced. Where nothing is forced, high replaces set if
    /// given. With child, the grammar is weighed against the children's model instead of the
    /// general one.
    /// </summary>
    private static void Line(string name, List<(HearingBench.Recording Recording, IReadOnlyList<HeardWords> Heard)> part, FrogBrain brain, double[] set, double lead, Func<HeardWords, double> fit, Func<string, double>? only = null, double[]? high = null, bool child = false)
    {
        var cells = new List<string>();
        foreach (var condition in HearingBench.Conditions)
        {
            var items = part.Where(p => p.Recording.Condition == condition).ToList();
            if (items.Count == 0) continue;
            int errors = 0, words = 0, right = 0;
            foreach (var (r, heard) in items)
            {
                var forced = only?.Invoke(r.Path) ?? double.NaN;
                var allowed = high != null && double.IsNaN(forced) ? high : set;
                // Warps are compared within a small tolerance, as doubles need not be exactly
                // equal. A forced warp must also be in the allowed set, or nothing is kept.
                var kept = heard.Where(h => allowed.Any(w => Math.Abs(w - h.Warp) < 1e-6) && (double.IsNaN(forced) || Math.Abs(forced - h.Warp) < 1e-6)).ToList();
                var best = kept.MaxBy(fit);
                var words0 = child
                    ? Recognizer.Choose(best.Grammar, best.GrammarScore, best.Child, best.ChildScore, best.Frames, lead)
                    : Recognizer.Choose(best.Grammar, best.GrammarScore, best.General, best.GeneralScore, best.Frames, lead);
                // Errors and words are summed over the condition before dividing, so long
                // sentences weigh more: 2 errors in 4 words and none in 16 make 10%, not the 25%
                // that averaging the two rates would give.
                errors += HearingBench.Errors(r.Said, words0);
                words += r.Said.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
                if (HearingBench.RightReply(brain, r.Said, words0)) right++;
            }
            cells.Add(string.Create(CultureInfo.InvariantCulture, $"{condition} {100.0 * errors / words,5:0.0}% {100.0 * right / items.Count,5:0.0}%"));
        }
        Console.WriteLine($"  {name,-16} {string.Join("  ", cells)}");
    }
}
