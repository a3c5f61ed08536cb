using System.Globalization;

namespace Lilypad.Game.Frog;

/// <summary>
/// Reads lip-sync timing texts: a header line, then lines of comma-separated fields of which those
/// starting with exactly "P" are phoneme entries ("P,MBP,0.52": phoneme MBP due 0.52 s into the audio).
/// Works on spans so a long text costs one string per distinct phoneme name at most.
/// </summary>
public static class LipSyncTiming
{
    /// <summary>The phoneme names of all entries, in file order, trimmed.</summary>
    public static List<string> ExtractPhonemes(string freshData)
    {
        ArgumentNullException.ThrowIfNull(freshData);
        var phonemes = new List<string>(CapacityFor(freshData));
        var lineNumber = 0;
        foreach (var line in Entries(freshData))
        {
            lineNumber = line.Number;
            var fields = line.Fields;
            if (!NextField(ref fields, out _) || !NextField(ref fields, out var name))
                throw new FormatException($"Timing line {lineNumber} is a phoneme entry without a phoneme name.");
            phonemes.Add(Intern(name.Trim()));
        }
        return phonemes;
    }

    /// <summary>
    /// The start times of all entries in seconds. The first entry's time is never read: it is 0.
    /// </summary>
    public static List<float> ExtractTimings(string freshData)
    {
        ArgumentNullException.ThrowIfNull(freshData);
        var timings = new List<float>(CapacityFor(freshData));
        foreach (var line in Entries(freshData))
        {
            if (timings.Count == 0)
            {
                timings.Add(0f);
                continue;
            }
            var fields = line.Fields;
            if (!NextField(ref fields, out _) || !NextField(ref fields, out _) || !NextField(ref fields, out var time))
                throw new FormatException($"Timing line {line.Number} has no start time.");
            var trimmed = time.Trim();
            if (!float.TryParse(trimmed, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
                throw new FormatException($"Timing line {line.Number} has a start time that is not a number: '{trimmed.ToString()}'.");
            timings.Add(seconds);
        }
        return timings;
    }

    /// <summary>
    /// Replaces the three parsed lists of a lip-sync player, one after the other, then forces the last
    /// time to 0. A text without entries fails on that last step, after the lists have been emptied.
    /// </summary>
    public static void SetTimingData(string data, ref List<string> phonemes, ref List<float> timings, ref List<MouthShape> mouthShapes)
    {
        phonemes = ExtractPhonemes(data);
        timings = ExtractTimings(data);
        mouthShapes = new List<MouthShape>(phonemes.Count);
        for (var i = 0; i < phonemes.Count; i++)
        {
            phonemes[i] ??= "rest";
            mouthShapes.Add(GetMouthShape(phonemes[i]));
        }
        if (timings.Count == 0)
            throw new ArgumentOutOfRangeException(nameof(data), "The timing text has no phoneme entries.");
        timings[^1] = 0f;
    }

    /// <summary>Maps a phoneme name to its mouth shape; exact and case-sensitive, anything unknown is Idle.</summary>
    public static MouthShape GetMouthShape(string? phoneme) => phoneme switch
    {
        "MBP" => MouthShape.A,
        "E" => MouthShape.B,
        "WQ" => MouthShape.C,
        "AI" => MouthShape.D,
        "U" => MouthShape.E,
        "O" => MouthShape.F,
        "FV" => MouthShape.G,
        "L" => MouthShape.H,
        "rest" => MouthShape.X,
        _ => MouthShape.Idle,
    };

    // At most one entry per line after the header; sizing the lists once saves their regrowth.
    private static int CapacityFor(string text) => text.AsSpan().Count('\n');

    private readonly ref struct EntryLine(ReadOnlySpan<char> fields, int number)
    {
        public readonly FieldCursor Fields = new(fields, exhausted: false);
        public readonly int Number = number;
    }

    private ref struct EntryEnumerator
    {
        private ReadOnlySpan<char> _rest;
        private int _number;
        private bool _done;

        public EntryEnumerator(string text)
        {
            _rest = text;
            _number = -1;
            Current = default;
            // The header line is skipped whatever it holds.
            SkipLine(out _);
        }

        public EntryLine Current { get; private set; }

        public readonly EntryEnumerator GetEnumerator() => this;

        public bool MoveNext()
        {
            while (!_done)
            {
                SkipLine(out var line);
                var comma = line.IndexOf(',');
                var first = comma < 0 ? line : line[..comma];
                // Compared without trimming: " P" or "p" are not entries.
                if (first.Length == 1 && first[0] == 'P')
                {
                    Current = new EntryLine(line, _number);
                    return true;
                }
            }
            return false;
        }

        private void SkipLine(out ReadOnlySpan<char> line)
        {
            _number++;
            var lf = _rest.IndexOf('\n');
            if (lf < 0)
            {
                line = _rest;
                _rest = default;
                _done = true;
            }
            else
            {
                line = _rest[..lf];
                _rest = _rest[(lf + 1)..];
            }
        }
    }

    private static EntryEnumerator Entries(string text) => new(text);

    /// <summary>Takes the next comma-separated field off <paramref name="rest"/>; false when there is none.</summary>
    private static bool NextField(ref FieldCursor rest, out ReadOnlySpan<char> field)
    {
        if (rest.Exhausted)
        {
            field = default;
            return false;
        }
        var comma = rest.Text.IndexOf(',');
        if (comma < 0)
        {
            field = rest.Text;
            rest = new FieldCursor(default, exhausted: true);
        }
        else
        {
            field = rest.Text[..comma];
            rest = new FieldCursor(rest.Text[(comma + 1)..], exhausted: false);
        }
        return true;
    }

    /// <summary>What is left of a line; an empty field after a trailing comma still counts as a field.</summary>
    private readonly ref struct FieldCursor(ReadOnlySpan<char> text, bool exhausted)
    {
        public readonly ReadOnlySpan<char> Text = text;
        public readonly bool Exhausted = exhausted;
    }

    // Timing texts repeat a handful of names thousands of times; hand out one string per known name.
    private static string Intern(ReadOnlySpan<char> name) => name switch
    {
        "MBP" => "MBP",
        "E" => "E",
        "WQ" => "WQ",
        "AI" => "AI",
        "U" => "U",
        "O" => "O",
        "FV" => "FV",
        "L" => "L",
        "rest" => "rest",
        "etc" => "etc",
        _ => name.ToString(),
    };
}
