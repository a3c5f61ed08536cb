using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
using System.Globalization;
using System.Text.Json;

namespace Lilypad.App;

public enum ClockKind { Real, Manual }

/// <summary>
/// The command line, with the settings file as the source of defaults:
/// <c>lilypad [--headless] [--clock real|manual] [--host stdio|tcp:PORT] [--scene NAME] [--size WxH] [--settings FILE] [--chat-url URL] [--now DATETIME] [--panel]</c>.
/// A value on the command line wins over the settings file; the chat address also comes from
/// LILYPAD_CHAT_URL, between the two.
/// </summary>
public sealed class AppOptions
{
    public const int DefaultHeadlessWidth = 1080;
    public const int DefaultHeadlessHeight = 2340;

    public bool Headless { get; set; }
    public ClockKind Clock { get; set; } = ClockKind.Real;
    /// <summary>Null: no host channel. "stdio", or "tcp" with <see cref="TcpPort"/>.</summary>
    public string? Host { get; set; }
    public int TcpPort { get; set; }
    public string? Scene { get; set; }
    /// <summary>Null: 1080x2340 headless, the window's own size otherwise.</summary>
    public (int Width, int Height)? Size { get; set; }
    public string? SettingsFile { get; set; }
    /// <summary>The chat address from the command line (the others are read where the address is resolved).</summary>
    public string? ChatUrl { get; set; }
    /// <summary>"chatUrl" of the settings file.</summary>
    public string? SettingsChatUrl { get; set; }
    /// <summary>"deviceSettings" of the settings file: integer device settings such as "accelerometer_rotation".</summary>
    public Dictionary<string, int> DeviceSettings { get; } = new(StringComparer.Ordinal);
    /// <summary>The device's local date and time at start (--now, LILYPAD_NOW, "now"); null: the machine's clock.</summary>
    public DateTime? Now { get; set; }
    /// <summary>Whether the window starts with the host-callback panel shown (--panel, "panel").</summary>
    public bool PanelShown { get; set; }
    /// <summary>Everything after the program name, for the backends' own options.</summary>
    public string[] Arguments { get; private set; } = Array.Empty<string>();

    public const string Usage =
        "usage: lilypad [--headless] [--clock real|manual] [--host stdio|tcp:PORT] [--scene NAME] [--size WxH] [--settings FILE] [--chat-url URL] [--now YYYY-MM-DDTHH:MM[:SS[.FFF]]] [--panel]";

    public const string NowVariable = "LILYPAD_NOW";

    /// <summary>Reads the arguments; a problem gives a message and null.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
        => Parse(args, Environment.GetEnvironmentVariable(NowVariable), out error);

    /// <summary>Reads the arguments with <paramref name="nowVariable"/> as the value of LILYPAD_NOW.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, string? nowVariable, out string? error)
    {
        error = null;
        var o = new AppOptions { Arguments = args.ToArray() };
        string? clock = null, host = null, size = null, now = null, nowFrom = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = arg[(eq + 1)..]; arg = arg[..eq]; }
            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--headless": o.Headless = true; break;
                case "--clock": clock = Value() ?? ""; break;
                case "--host": host = Value() ?? ""; break;
                case "--scene": o.Scene = Value() ?? ""; break;
                case "--size": size = Value() ?? ""; break;
                case "--settings": o.SettingsFile = Value() ?? ""; break;
                case "--chat-url": o.ChatUrl = Value() ?? ""; break;
                case "--now": now = Value() ?? ""; nowFrom = "--now"; break;
                case "--panel": o.PanelShown = true; break;
                case "--help" or "-h": error = Usage; return null;
                default: error = $"Unknown argument \"{args[i]}\".\n{Usage}"; return null;
            }
        }
        if (now == null && !string.IsNullOrEmpty(nowVariable)) (now, nowFrom) = (nowVariable, NowVariable);
        if (o.SettingsFile != null && !o.ReadSettingsFile(o.SettingsFile, ref clock, ref host, ref size, ref now, ref nowFrom, out error)) return null;
        if (now != null)
        {
            if (!TryParseNow(now, out var at)) { error = $"{nowFrom} must be a local date and time such as 2026-12-29T03:00:00 (seconds optional, a fraction allowed), not \"{now}\"."; return null; }
            o.Now = at;
        }
        if (clock != null)
        {
            switch (clock)
            {
                case "real": o.Clock = ClockKind.Real; break;
                case "manual": o.Clock = ClockKind.Manual; break;
                default: error = $"--clock must be real or manual, not \"{clock}\"."; return null;
            }
        }
        if (host != null && !o.SetHost(host, out error)) return null;
        if (size != null)
        {
            if (!TryParseSize(size, out var s)) { error = $"--size must be WIDTHxHEIGHT with both sides 16..16384, not \"{size}\"."; return null; }
            o.Size = s;
        }
        if (o.Scene is "") { error = "--scene needs a scene name."; return null; }
        return o;
    }

    public (int Width, int Height) HeadlessSize => Size ?? (DefaultHeadlessWidth, DefaultHeadlessHeight);

    private static readonly string[] NowFormats =
        { "yyyy-MM-dd'T'HH:mm", "yyyy-MM-dd'T'HH:mm:ss", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF" };

    /// <summary>A local date and time in ISO 8601 without an offset: the device's clock has none.</summary>
    public static bool TryParseNow(string text, out DateTime at)
        => DateTime.TryParseExact(text.Trim(), NowFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out at);

    public static bool TryParseSize(string text, out (int, int) size)
    {
        size = default;
        var parts = text.Trim().Split('x', 'X');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return false;
        if (w < 16 || h < 16 || w > 16384 || h > 16384) return false;
        size = (w, h);
        return true;
    }

    private bool SetHost(string host, out string? error)
    {
        error = null;
        if (host == "stdio") { Host = "stdio"; return true; }
        if (host.StartsWith("tcp:", StringComparison.Ordinal)
            && int.TryParse(host[4..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 0 and <= 65535)
        {
            Host = "tcp";
            TcpPort = port;
            return true;
        }
        error = $"--host must be stdio or tcp:PORT (0..65535), not \"{host}\".";
        return false;
    }

    /// <summary>
    /// The settings file is a JSON object; its keys "clock", "host", "scene", "size", "chatUrl", "now",
    /// "panel" and "deviceSettings" give defaults for the options of the same meaning.
    /// </summary>
    private bool ReadSettingsFile(string path, ref string? clock, ref string? host, ref string? size, ref string? now, ref string? nowFrom, out string? error)
    {
        error = null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(path)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or ArgumentException or NotSupportedException)
        {
            error = $"Settings file \"{path}\" could not be read: {ex.Message}";
            return false;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = $"Settings file \"{path}\" must hold a JSON object."; return false; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string? Text() => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                // A value of the wrong kind would otherwise fall back to the default without a word.
                if (p.Name is "clock" or "host" or "scene" or "size" or "chatUrl" or "now" && p.Value.ValueKind != JsonValueKind.String)
                {
                    error = $"Settings file \"{path}\": \"{p.Name}\" must be a string.";
                    return false;
                }
                switch (p.Name)
                {
                    case "clock": clock ??= Text(); break;
                    case "host": host ??= Text(); break;
                    case "scene": Scene ??= Text(); break;
                    case "size": size ??= Text(); break;
                    case "chatUrl": SettingsChatUrl = Text(); break;
                    case "now":
                        if (now == null) (now, nowFrom) = (Text(), $"Settings file \"{path}\": \"now\"");
                        break;
                    case "panel" when p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                        PanelShown |= p.Value.GetBoolean();
                        break;
                    case "deviceSettings" when p.Value.ValueKind == JsonValueKind.Object:
                        foreach (var s in p.Value.EnumerateObject())
                            if (s.Value.ValueKind == JsonValueKind.Number && s.Value.TryGetInt32(out var v)) DeviceSettings[s.Name] = v;
                            else { error = $"Settings file \"{path}\": device setting \"{s.Name}\" must be an integer."; return false; }
                        break;
                    default: error = $"Settings file \"{path}\": unknown or malformed key \"{p.Name}\"."; return false;
                }
            }
        }
        return true;
    }
}
