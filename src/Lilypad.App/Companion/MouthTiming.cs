using System.Globalization;
using System.Text;

namespace Lilypad.App.Companion;

/// <summary>
/// Turns the synthesiser's phoneme events into the lip-sync timing text the frog reads: a header
/// line, then one "P,SET,SECONDS" line per change of mouth set, SET being one of the Preston Blair
/// sets the frog knows (MBP, E, WQ, AI, U, O, FV, L, rest, etc).
/// </summary>
public static class MouthTiming
{
    public const string Header = "Timing,Phoneme,Start";

    /// <summary>
    /// The lip-sync player shows at most one entry per fixed step (20 ms); an entry due sooner after
    /// the one before would push every later entry late, so such a short sound gives way to the next.
    /// </summary>
    public const double MinimumEntrySeconds = 0.02;

    /// <summary>
    /// How far ahead of its sound each shape is written. The player sets an entry at the first fixed
    /// step (every 20 ms) at or after its time, and the mouth's fade, counting the frame that takes
    /// it, is half-way when that frame is drawn: a quarter step ahead puts the drawn mouth a few
    /// milliseconds after the sound, inside the window people accept (up to 45 ms late, 15 ms
    /// early) even at the step's and the frame's worst, as frog-lag measures in the window.
    /// </summary>
    public const double LeadSeconds = MinimumEntrySeconds / 4;

    /// <summary>
    /// espeak-ng's English phoneme mnemonics (as its phoneme events name them) by the mouth set that
    /// shows them. A mnemonic is looked up whole first, then by its first letter; pauses ("_", "_:",
    /// "_!") are rest, and any sound not listed is etc (the relaxed, slightly open mouth).
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> SetOfPhoneme = Table(
        ("MBP", "m b p"), // lips closed
        ("FV", "f v"), // lower lip to teeth
        ("L", "l L T D"), // tongue up behind the teeth
        ("WQ", "w r r- W"), // rounded, pushed-out lips
        ("O", "0 O O: O@ oU OI o@ o"), // round open vowels
        ("U", "u: U U@ u aU"), // "oo"
        ("AI", "a a# A: A@ aa aI aI@ V A"), // wide open vowels
        ("E", "e E e@ eI i i: i@ I I# I2 3 3: @ @L @2 @5 j")); // spread vowels, and the short neutral ones that look closest to them

    private static Dictionary<string, string> Table(params (string Set, string Phonemes)[] rows)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (set, phonemes) in rows)
        {
            foreach (var phoneme in phonemes.Split(' '))
            {
                table[phoneme] = set;
            }
        }
        return table;
    }

    /// <summary>
    /// The mouth set of one espeak-ng phoneme mnemonic; null for ";", the palatal mark espeak reports
    /// as an event of its own inside a word, which shapes no mouth: the sound before it goes on.
    /// </summary>
    public static string? SetOf(string phoneme)
    {
        if (phoneme == ";") return null;
        if (phoneme.Length == 0 || phoneme[0] == '_') return "rest";
        if (SetOfPhoneme.TryGetValue(phoneme, out var set)) return set;
        if (SetOfPhoneme.TryGetValue(phoneme[..1], out set)) return set;
        return "etc";
    }

    /// <summary>The mouth set of a phone in <paramref name="alphabet"/>'s names; null when it keeps the shape before it.</summary>
    public static string? SetOf(PhoneAlphabet alphabet, string phone) =>
        alphabet == PhoneAlphabet.Cmu ? SetOfPhone(phone.ToUpperInvariant()) : SetOf(phone);

    /// <summary>The timing entries (set and start in seconds) of a line the synthesiser spoke, in its own phone names.</summary>
    public static IReadOnlyList<(string Set, double Seconds)> Entries(SpokenAudio audio)
    {
        var sets = new List<(string Set, double Seconds)>(audio.Phonemes.Count);
        foreach (var phoneme in audio.Phonemes)
        {
            if (SetOf(audio.Alphabet, phoneme.Name) is { } set) sets.Add((set, phoneme.Seconds));
        }
        return Entries(sets, audio.Duration);
    }

    /// <summary>
    /// The timing entries for mouth sets in the order they are due: an opening rest, one entry per
    /// change of set, and a closing rest at the end of the line, each <see cref="LeadSeconds"/> ahead of its sound.
    /// </summary>
    public static IReadOnlyList<(string Set, double Seconds)> Entries(IEnumerable<(string Set, double Seconds)> sets, double duration)
    {
        var raw = new List<(string Set, double Seconds)> { ("rest", 0) };
        foreach (var (set, seconds) in sets)
        {
            var at = Math.Clamp(seconds, 0, duration);
            // A later event never goes back in time: the player walks the entries in order.
            if (at < raw[^1].Seconds) at = raw[^1].Seconds;
            if (at - raw[^1].Seconds < MinimumEntrySeconds)
            {
                // Too short to be shown on its own: the newer sound takes the older one's place
                // (the opening rest keeps time 0).
                if (raw.Count > 1) raw[^1] = (set, raw[^1].Seconds);
                else if (at - raw[^1].Seconds < MinimumEntrySeconds / 2) raw[^1] = (set, 0);
                else raw.Add((set, at));
            }
            else raw.Add((set, at));
            if (raw.Count > 1 && raw[^1].Set == raw[^2].Set) raw.RemoveAt(raw.Count - 1);
        }
        if (raw[^1].Set != "rest") raw.Add(("rest", Math.Max(raw[^1].Seconds, duration)));
        for (var i = 1; i < raw.Count; i++) raw[i] = (raw[i].Set, Math.Max(0, raw[i].Seconds - LeadSeconds));
        return raw;
    }

    /// <summary>
    /// The mouth set of one CMU phone (upper case, as the recogniser and, raised, flite name them);
    /// silence and noise are rest. flite also names the unstressed vowels and the syllabic consonants
    /// the recogniser folds into others (AX the schwa, AXR, EL, EM), and they shape the mouth as those do.
    /// </summary>
    public static string SetOfPhone(string phone) => phone switch
    {
        "M" or "B" or "P" or "EM" => "MBP",
        "F" or "V" => "FV",
        "L" or "TH" or "DH" or "EL" => "L",
        "W" or "R" => "WQ",
        "AO" or "OW" or "OY" => "O",
        "UH" or "UW" or "AW" => "U",
        "AA" or "AE" or "AH" or "AY" => "AI",
        "EH" or "EY" or "IH" or "IY" or "ER" or "Y" or "AX" or "AXR" => "E",
        "SIL" or "PAU" or "" => "rest",
        _ when phone[0] is '+' or '<' or '[' => "rest",
        _ => "etc",
    };

    /// <summary>
    /// The timing text. The player treats the last entry as due at once after the one before it, so a
    /// closing rest is written twice: the mouth still rests when the line ends, not one step early.
    /// </summary>
    public static string Write(IReadOnlyList<(string Set, double Seconds)> entries)
    {
        var text = new StringBuilder(Header).Append('\n');
        foreach (var (set, seconds) in entries) AppendEntry(text, set, seconds);
        if (entries.Count > 0) AppendEntry(text, "rest", entries[^1].Seconds);
        return text.ToString();
    }

    private static void AppendEntry(StringBuilder text, string set, double seconds) =>
        text.Append("P,").Append(set).Append(',').Append(seconds.ToString("0.000", CultureInfo.InvariantCulture)).Append('\n');
}
