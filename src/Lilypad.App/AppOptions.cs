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
public sealed partial class AppOptions
{
    public const int DefaultHeadlessWidth = 1080;
    public const int DefaultHeadlessHeight = 2340;
    private const int MaxSettingsFileBytes = 1 << 20;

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
    /// <summary>"limits" of the settings file, by name; the defaults stand for the ones not given.</summary>
    public Dictionary<string, long> Limits { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The names "limits" may hold, each a whole number at least 1, with its default: the host
    /// channel's clients and watches, the manual clock's wait for work in flight (seconds), and the
    /// sizes a load may bring in (bytes, and pixels for a picture).
    /// </summary>
    public static readonly IReadOnlyDictionary<string, long> LimitDefaults = new Dictionary<string, long>(StringComparer.Ordinal)
    {
        ["maxPendingClients"] = Channel.TcpLimits.DefaultMaxPending,
        ["maxClients"] = Channel.TcpLimits.DefaultMaxClients,
        ["maxWatches"] = Channel.HostChannel.DefaultMaxWatches,
        ["manualWaitSeconds"] = 10,
        ["maxAudioBytes"] = new Engine.Web.LoadLimits().MaxAudioBytes,
        ["maxTimingBytes"] = new Engine.Web.LoadLimits().MaxTimingBytes,
        ["maxPictureBytes"] = new Engine.Web.LoadLimits().MaxPictureBytes,
        ["maxPicturePixels"] = new Engine.Web.LoadLimits().MaxPicturePixels,
        ["maxChatReplyBytes"] = new Engine.Web.LoadLimits().MaxChatReplyBytes,
    };

    /// <summary>A limit: the settings file's value, else its default.</summary>
    public long Limit(string name) => Limits.TryGetValue(name, out var v) ? v : LimitDefaults[name];

    /// <summary>The load limits the engine's loads use.</summary>
    public Engine.Web.LoadLimits LoadLimits => new()
    {
        MaxAudioBytes = Limit("maxAudioBytes"),
        MaxTimingBytes = Limit("maxTimingBytes"),
        MaxPictureBytes = Limit("maxPictureBytes"),
        MaxPicturePixels = Limit("maxPicturePixels"),
        MaxChatReplyBytes = Limit("maxChatReplyBytes"),
    };

    /// <summary>Companion options as given on the command line (resolved against the environment and the settings file by <see cref="Companion.CompanionSettings"/>).</summary>
    public bool Companion { get; set; }
    public string? Say { get; set; }
    public string? Out { get; set; }
    public string? MicFile { get; set; }
    public string? VideosDir { get; set; }
    public string? VoicePitch { get; set; }
    public string? Voice { get; set; }
    public string? VoiceRate { get; set; }
    /// <summary>The companion's keys of the settings file, by name ("videosDir", "voicePitch", …), as JSON text.</summary>
    public Dictionary<string, JsonElement> CompanionFileSettings { get; } = new(StringComparer.Ordinal);
    /// <summary>Everything after the program name, for the backends' own options.</summary>
    public string[] Arguments { get; private set; } = Array.Empty<string>();

    public const string Usage =
        "usage: lilypad [--headless] [--clock real|manual] [--host stdio|tcp:PORT] [--scene NAME] [--size WxH] [--settings FILE] [--chat-url URL]\n"
        + "               [--camera DEVICE-OR-FILE] [--pictures-dir DIR] [--ar-support] [--now YYYY-MM-DDTHH:MM[:SS[.FFF]]] [--panel]\n"
        + "               [--companion] [--videos-dir DIR] [--mic-file WAV] [--voice flite|espeak] [--voice-pitch 0..99] [--voice-rate 80..450]\n"
        + "       lilypad --say TEXT --out FOLDER [--voice flite|espeak] [--voice-pitch N] [--voice-rate N]";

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
                case "--camera": o.Camera = Value() ?? ""; break;
                case "--pictures-dir": o.PicturesDir = Value() ?? ""; break;
                case "--ar-support": o.ARSupport = true; break;
                case "--companion": o.Companion = true; break;
                case "--say": o.Say = Value() ?? ""; break;
                case "--out": o.Out = Value() ?? ""; break;
                case "--mic-file": o.MicFile = Value() ?? ""; break;
                case "--videos-dir": o.VideosDir = Value() ?? ""; break;
                case "--voice-pitch": o.VoicePitch = Value() ?? ""; break;
                case "--voice": o.Voice = Value() ?? ""; break;
                case "--voice-rate": o.VoiceRate = Value() ?? ""; break;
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
        if (!o.CheckCameraScene(out error)) return null;
        if (o.Say != null && string.IsNullOrEmpty(o.Out)) { error = "--say needs --out FOLDER."; return null; }
        if (o.Out != null && o.Say == null) { error = "--out goes with --say."; return null; }
        if (o.Say is "") { error = "--say needs the text to speak."; return null; }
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
        if (!Lilypad.Engine.Desktop.Platform.ScreenSize.IsValid(w, h)) return false;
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
        try
        {
            using var file = Engine.RegularFile.OpenRead(path);
            if (file.Length > MaxSettingsFileBytes) throw new IOException($"it holds more than {MaxSettingsFileBytes} bytes");
            doc = JsonDocument.Parse(new StreamReader(file).ReadToEnd());
        }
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
                if (p.Name is "clock" or "host" or "scene" or "size" or "chatUrl" or "camera" or "picturesDir" or "productName" or "now" && p.Value.ValueKind != JsonValueKind.String)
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
                    case "panel": error = $"Settings file \"{path}\": \"panel\" must be true or false."; return false;
                    case "camera": SettingsCamera = Text(); break;
                    case "picturesDir": SettingsPicturesDir = Text(); break;
                    case "productName": ProductName = Text(); break;
                    case "arSupport" when p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                        ARSupport |= p.Value.GetBoolean();
                        break;
                    case "arSupport": error = $"Settings file \"{path}\": \"arSupport\" must be true or false."; return false;
                    case "deviceSettings" when p.Value.ValueKind == JsonValueKind.Object:
                        foreach (var s in p.Value.EnumerateObject())
                            if (s.Value.ValueKind == JsonValueKind.Number && s.Value.TryGetInt32(out var v)) DeviceSettings[s.Name] = v;
                            else { error = $"Settings file \"{path}\": device setting \"{s.Name}\" must be an integer."; return false; }
                        break;
                    case "limits" when p.Value.ValueKind == JsonValueKind.Object:
                        foreach (var s in p.Value.EnumerateObject())
                        {
                            if (!LimitDefaults.ContainsKey(s.Name)) { error = $"Settings file \"{path}\": unknown limit \"{s.Name}\"; the limits are {string.Join(", ", LimitDefaults.Keys)}."; return false; }
                            var max = s.Name is "maxPendingClients" or "maxClients" or "maxWatches" or "manualWaitSeconds" ? int.MaxValue : long.MaxValue;
                            if (s.Value.ValueKind == JsonValueKind.Number && s.Value.TryGetInt64(out var v) && v >= 1 && v <= max) Limits[s.Name] = v;
                            else { error = $"Settings file \"{path}\": limit \"{s.Name}\" must be a whole number, 1..{max}."; return false; }
                        }
                        break;
                    case var key when Lilypad.App.Companion.CompanionSettings.FileKeys.Contains(key):
                        CompanionFileSettings[key] = p.Value.Clone();
                        break;
                    default: error = $"Settings file \"{path}\": unknown or malformed key \"{p.Name}\"."; return false;
                }
            }
        }
        return true;
    }
}
