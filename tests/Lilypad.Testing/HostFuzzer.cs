/*
 * Builds one-line test requests for the host channel out of a single seeded random generator. The
 * constructor first lays out a temporary folder of awkward files, whose paths then turn up inside
 * some of the lines. Line picks one of twelve equally likely cases and leaves the details to small
 * helpers for payloads, paths, random text and plain garbage; Lines just repeats it. The files
 * must exist while the lines are in use, so Dispose, which deletes the folder, belongs after the
 * last line has been handled.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Lilypad.Game.Bridge;

namespace Lilypad.Testing;

/// <summary>
/// Random host-channel lines from a seed: every kind of request and every host command with random
/// payloads, malformed lines, extreme numbers, huge texts, control characters and lone surrogates,
/// and paths to missing, binary and huge files, a FIFO and a directory. The same seed gives the same
/// lines. No line quits the program or stays waiting long ("until" gets a tiny time-out).
/// </summary>
public sealed class HostFuzzer : IDisposable
{
    /// <summary>
    /// Used in the last case of Line, where each key gets a text value whatever type the request
    /// normally takes.
    /// </summary>
    private static readonly string[] Kinds = ["send", "step", "run", "get", "watch", "unwatch", "input", "screen", "audioFocus", "setting", "focus", "hostActivity", "screenshot", "bogus"];
    private static readonly string[] Targets =
    [
        "Camera.activeSelf", "Player.position", "static:StaticDataController.parallaxStatus", "engine:Time.FrameCount",
        "AndroidNativeBridge/AndroidNativeBridge._isNightMode", "Nobody.x", "a/b/c.d", "static:", "tag:.", "/.position",
    ];
    /// <summary>
    /// Spliced into lines unquoted, so some break the JSON itself ("3.", ".5", "0x10", "NaN") while
    /// others parse but strain a type: 9223372036854775808 is one above the largest long,
    /// -2147483649 one below the smallest int, and 1E400 is beyond a double.
    /// </summary>
    private static readonly string[] Numbers = ["0", "-0", "1e308", "-1e308", "1e-320", "9223372036854775808", "-2147483649", "2147483647", "0.5", "1E400", "3.", ".5", "0x10", "NaN"];

    // Every callback the catalog declares but the back key's: a host that lacks it keeps the program up under the fuzz.
    private static readonly string[] Callbacks = HostProtocol.Callbacks.Where(c => c != HostProtocol.OnGameQuit).Select(c => c.Name).ToArray();

    /// <summary>
    /// The lines' choices are drawn from here in order, so adding, removing or moving one draw
    /// changes what follows for a given seed. Random is not thread-safe: take lines from one thread
    /// at a time.
    /// </summary>
    private readonly Random _random;
    private readonly string[] _commands;
    private readonly string _dir;
    private readonly string[] _paths;

    /// <param name="commands">The host commands to send (the bridge's command names, <see cref="HostProtocol.Bridge"/>).</param>
    public HostFuzzer(int seed, IEnumerable<string> commands)
    {
        _random = new Random(seed);
        // Must not be empty, or the cases that pick a command throw an index error.
        _commands = commands.ToArray();
        _dir = Directory.CreateTempSubdirectory("lilypad-fuzz-").FullName;
        var binary = Path.Combine(_dir, "binary.wav");
        var bytes = new byte[65536];
        // A separate generator, so filling the file takes no draws from _random.
        new Random(seed).NextBytes(bytes);
        File.WriteAllBytes(binary, bytes);
        var huge = Path.Combine(_dir, "huge.ogg");
        // The L matters: 2 << 30 as an int wraps to -2147483648, which SetLength rejects. As a
        // long it is 2147483648, one more than an int can hold.
        using (var f = File.Create(huge)) f.SetLength(2L << 30); // sparse: costs no disk
        var fifo = Path.Combine(_dir, "pipe.wav");
        // Needs the mkfifo program on the machine. Waiting for its exit makes sure the FIFO is
        // there before a line names it; with no writer, opening it for reading normally blocks.
        using (var mk = Process.Start("mkfifo", [fifo])!) mk.WaitForExit();
        // A directory with an image's extension, so a check of the name alone passes and only
        // opening it as a file fails.
        var folder = Directory.CreateDirectory(Path.Combine(_dir, "folder.png")).FullName;
        _paths = [binary, huge, fifo, folder, Path.Combine(_dir, "missing.wav"), "/dev/zero", "-report", "/", ""];
    }

    /// <summary>The files the lines name (a binary file, a 2 GB sparse file, a FIFO, a directory).</summary>
    public string Folder => _dir;

    /// <summary>
    /// Lazy: nothing is drawn until the result is enumerated, and enumerating it twice gives new
    /// lines, since _random has moved on.
    /// </summary>
    public IEnumerable<string> Lines(int count)
    {
        for (var i = 0; i < count; i++) yield return Line();
    }

    public string Line()
    {
        var r = _random;
        switch (r.Next(12))
        {
            case 0: return Garbage();
            case 1: return "{\"send\":" + Json(RandomText()) + "}";
            case 2:
            case 3:
            case 4:
                {
                    // Three of the twelve cases share this body, so a quarter of the lines carry a
                    // real command name.
                    var o = new JsonObject { ["send"] = _commands[r.Next(_commands.Length)] };
                    switch (r.Next(7))
                    {
                        case 0: break;
                        case 1: o["payload"] = Payload(); break;
                        case 2: o["int"] = r.Next(int.MinValue, int.MaxValue); break;
                        // The payload is itself JSON held in a string, so its texts are escaped
                        // twice: by Json here and again by ToJsonString.
                        case 3: o["payload"] = "{\"text\":" + Json(RandomText()) + ",\"access_token\":\"t\",\"profile_id\":" + Json(RandomText()) + "}"; break;
                        case 4: o["payload"] = PathHash(); break;
                        // One character repeated. Outside ASCII it is written as a six-character
                        // escape, so 199,999 of them come to 1,199,994 characters, past the 1 <<
                        // 20 mark used further down.
                        case 5: o["payload"] = new string((char)r.Next(32, 0x3000), r.Next(10_000, 200_000)); break;
                        default: o["payload"] = r.Next(2) == 0 ? JsonValue.Create(r.NextDouble()) : new JsonArray(1, 2); break;
                    }
                    if (r.Next(8) == 0) o["object"] = r.Next(2) == 0 ? "Camera" : RandomText();
                    return o.ToJsonString();
                }
            case 5:
                // Run times go from -0.05 up to just under 0.15. The invariant culture keeps the
                // decimal point, as a comma would turn the number into broken JSON.
                return r.Next(5) switch
                {
                    0 => "{\"step\":" + r.Next(-3, 6) + "}",
                    1 => "{\"run\":" + (r.NextDouble() * 0.2 - 0.05).ToString(CultureInfo.InvariantCulture) + "}",
                    2 => "{\"until\":" + Json(RandomText()) + ",\"timeout\":" + (r.Next(3) == 0 ? "1e9" : "0.01") + "}",
                    3 => "{\"" + new[] { "step", "run", "screen", "audioFocus", "focus" }[r.Next(5)] + "\":" + Numbers[r.Next(Numbers.Length)] + "}",
                    _ => "{\"step\":" + (r.Next(2) == 0 ? "1e12" : "\"3\"") + "}",
                };
            case 6: return "{\"" + (r.Next(2) == 0 ? "get" : "watch") + "\":" + Json(r.Next(3) == 0 ? RandomText() : Targets[r.Next(Targets.Length)]) + "}";
            case 7:
                // Taps can fall on negative coordinates, 1e40 fits a double but overflows a float,
                // and the last arm puts garbage in unescaped, so that line is seldom valid JSON.
                return r.Next(6) switch
                {
                    0 => "{\"input\":{\"tap\":[" + r.Next(-50, 2000) + "," + r.Next(-50, 3000) + "]}}",
                    1 => "{\"input\":{\"touch\":{\"phase\":" + Json(new[] { "began", "moved", "stationary", "ended", "up" }[r.Next(5)]) + ",\"pos\":[1," + Numbers[r.Next(Numbers.Length)] + "]}}}",
                    2 => "{\"input\":{\"key\":" + Json(new[] { "Escape", "Space", "A", "" }[r.Next(4)]) + ",\"down\":" + (r.Next(2) == 0 ? "true" : "false") + "}}",
                    3 => "{\"input\":{\"gyro\":[" + r.NextDouble().ToString(CultureInfo.InvariantCulture) + ",1e40,0]}}",
                    4 => "{\"input\":{\"axis\":{\"Horizontal\":" + (r.NextDouble() * 4 - 2).ToString(CultureInfo.InvariantCulture) + "},\"button\":{\"Jump\":true}}}",
                    _ => "{\"input\":" + Garbage() + "}",
                };
            case 8:
                // The added ".png" keeps screenshots off the folder's own entries: binary.wav
                // becomes binary.wav.png.
                return r.Next(6) switch
                {
                    0 => "{\"screen\":[" + r.Next(-10, 5000) + "," + r.Next(-10, 5000) + "]}",
                    1 => "{\"audioFocus\":" + r.Next(-3, 3) + "}",
                    2 => "{\"setting\":{\"accelerometer_rotation\":" + r.Next(-1, 3) + "}}",
                    3 => "{\"focus\":" + (r.Next(2) == 0 ? "true" : "1") + "}",
                    4 => "{\"screenshot\":" + Json(_paths[r.Next(_paths.Length)] + ".png") + "}",
                    _ => "{\"hostActivity\":{\"" + new[] { "lack", "fail", "restore", "x" }[r.Next(4)] + "\":[" + Json(Callbacks[r.Next(Callbacks.Length)]) + "]}}",
                };
            // The VoiceInput payload hides its lone surrogate behind a second level of escaping,
            // so it appears only when the payload is parsed in turn. The bracket counts are drawn
            // separately and seldom balance.
            case 9:
                // Escapes a JSON writer would never produce: lone surrogates, control characters, deep nesting.
                return r.Next(4) switch
                {
                    0 => "{\"get\":\"\\u" + r.Next(0xD800, 0xE000).ToString("x4", CultureInfo.InvariantCulture) + "\"}",
                    1 => "{\"send\":\"VoiceInput\",\"payload\":\"{\\\"text\\\":\\\"\\\\udfff\\\"}\"}",
                    2 => "{\"send\":\"DynamicTalk\",\"payload\":\"\\u0000\\u0007\\u001b#\\t#\\r\"}",
                    _ => new string('[', r.Next(10, 100)) + new string(']', r.Next(0, 100)),
                };
            // One time in three the text has 1,048,577 to 1,048,675 x's, plus ten characters of
            // JSON around it.
            case 10:
                // Near, at and over the line limit.
                return "{\"get\":\"" + new string('x', r.Next(3) == 0 ? (1 << 20) + r.Next(1, 100) : r.Next(1000, 300_000)) + "\"}";
            default:
                {
                    var o = new JsonObject();
                    var n = r.Next(0, 3);
                    // A quarter of the keys become near misses such as "stepx". Drawing the same
                    // key twice overwrites the first, and n = 0 leaves "{}".
                    for (var i = 0; i < n; i++) o[Kinds[r.Next(Kinds.Length)] + (r.Next(4) == 0 ? "x" : "")] = RandomText();
                    return o.ToJsonString();
                }
        }
    }

    /// <summary>
    /// Joins one to four parts with '#', each a small number (-2 to 2) one time in four and
    /// otherwise a path, for example "/dev/zero#-1".
    /// </summary>
    private string PathHash()
    {
        var r = _random;
        var n = r.Next(1, 5);
        var parts = new string[n];
        for (var i = 0; i < n; i++) parts[i] = r.Next(4) == 0 ? r.Next(-2, 3).ToString(CultureInfo.InvariantCulture) : Address(_paths[r.Next(_paths.Length)]);
        return string.Join('#', parts);
    }

    private string Address(string path) => _random.Next(3) switch
    {
        0 => "file://" + path,
        1 => "http://127.0.0.1:9" + path,
        _ => path,
    };

    /// <summary>
    /// Glues up to five pieces together, so separators, quotes and braces land in odd places. The
    /// newline is harmless to the line format because the caller's JSON writer escapes it.
    /// </summary>
    private string Payload()
    {
        var pieces = new[] { "#", "##", "1", "-1", " 1 ", "1.5", "x", "", "{", "}", "\"", "\\", "\u0000", "é", "🐸", "file:///", "http://127.0.0.1:1/x.png", "ARScene", "HomeScene", "\n" };
        var sb = new StringBuilder();
        var n = _random.Next(0, 6);
        for (var i = 0; i < n; i++) sb.Append(pieces[_random.Next(pieces.Length)]);
        if (_random.Next(20) == 0) sb.Append('#', _random.Next(1, 5000));
        return sb.ToString();
    }

    /// <summary>
    /// Characters run from 1 to 0x2FFF: control characters are included, surrogates (from 0xD800)
    /// are not. Line breaks become spaces.
    /// </summary>
    private string RandomText()
    {
        var n = _random.Next(0, 12);
        var chars = new char[n];
        for (var i = 0; i < n; i++) chars[i] = (char)_random.Next(1, 0x3000);
        return new string(chars).Replace('\n', ' ').Replace('\r', ' ');
    }

    private static string Json(string text) => JsonValue.Create(text).ToJsonString();

    /// <summary>
    /// Printable ASCII only, so it cannot split a line; it can be empty.
    /// </summary>
    private string Garbage()
    {
        var sb = new StringBuilder();
        var n = _random.Next(0, 40);
        for (var i = 0; i < n; i++) sb.Append((char)_random.Next(32, 127));
        return sb.ToString();
    }

    /// <summary>
    /// A folder that is already gone or still busy raises an IOException, which is dropped so that
    /// cleanup does not fail a test; other exceptions get through.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
