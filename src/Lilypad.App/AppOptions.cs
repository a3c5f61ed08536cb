using System.Globalization;
using System.Text.Json;
using Rows = Lilypad.App.Configuration.SettingsTable;

namespace Lilypad.App;

public enum ClockKind { Real, Manual }

/// <summary>
/// The app's settings as <see cref="Configuration.SettingsResolver"/> settled them from the command
/// line, the environment and the settings file; every setting is a row of
/// <see cref="Configuration.SettingsTable"/>, which also lists where each can be given.
/// </summary>
public sealed partial class AppOptions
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
    /// <summary>The chat service's address; null: the offline assistant.</summary>
    public string? ChatUrl { get; set; }
    /// <summary>"deviceSettings" of the settings file: integer device settings such as "accelerometer_rotation".</summary>
    public Dictionary<string, int> DeviceSettings { get; } = new(StringComparer.Ordinal);
    /// <summary>The device's local date and time at start (--now, LILYPAD_NOW, "now"); null: the machine's clock.</summary>
    public DateTime? Now { get; set; }
    /// <summary>Whether the window starts with the host-callback panel shown (--panel, "panel").</summary>
    public bool PanelShown { get; set; }
    /// <summary>Whether the frog's words and the child's show on screen (--captions on|off, "captions"; on by default).</summary>
    public bool Captions { get; set; } = true;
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

    public bool Companion { get; set; }
    /// <summary>"assistantSeed": fixes where each offline conversation starts in the jokes, stories and riddles.</summary>
    public int? AssistantSeed { get; set; }
    /// <summary>--log-child-words, "logChildWords": the child's words stay in the log lines with the companion.</summary>
    public bool LogChildWords { get; set; }
    public string? Say { get; set; }
    public string? Out { get; set; }
    /// <summary>Every setting as resolved, for the parts that read their own rows (<see cref="Companion.CompanionSettings"/>, the game's samples).</summary>
    public Configuration.ResolvedSettings Settings { get; private set; } = Configuration.SettingsResolver.Resolve([], _ => null, out _, out _)!;
    /// <summary>Everything after the program name, for the backends' own options.</summary>
    public string[] Arguments { get; private set; } = Array.Empty<string>();

    /// <summary>The text of --help, made from the settings table.</summary>
    public static string Usage => Configuration.SettingsTable.Help();

    public const string NowVariable = "LILYPAD_NOW";

    /// <summary>Reads the arguments against the process environment; a problem gives a message and null.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
        => Parse(args, Environment.GetEnvironmentVariable, out error);

    /// <summary>Reads the arguments with <paramref name="nowVariable"/> as the value of LILYPAD_NOW and no other environment.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, string? nowVariable, out string? error)
        => Parse(args, name => name == NowVariable ? nowVariable : null, out error);

    /// <summary>Reads the arguments against <paramref name="environment"/>; --help gives <see cref="Usage"/> as the message.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, Func<string, string?> environment, out string? error)
    {
        var settings = Configuration.SettingsResolver.Resolve(args, environment, out error, out var help);
        if (help) error = Usage;
        if (settings == null) return null;
        var o = new AppOptions { Arguments = args.ToArray(), Settings = settings, SettingsFile = settings.File };
        o.Headless = settings.IsOn(Rows.Headless);
        if (settings.Text(Rows.Clock) == "manual") o.Clock = ClockKind.Manual;
        if (settings.Text(Rows.Host) is { } host && TryParseHost(host, out var port)) (o.Host, o.TcpPort) = (host == "stdio" ? "stdio" : "tcp", port);
        o.Scene = settings.Text(Rows.Scene);
        if (settings.Text(Rows.Size) is { } size && TryParseSize(size, out var s)) o.Size = s;
        o.ChatUrl = settings.Text(Rows.ChatUrl)?.Trim();
        if (settings.Text(Rows.Now) is { } now && TryParseNow(now, out var at)) o.Now = at;
        o.PanelShown = settings.IsOn(Rows.Panel);
        o.Captions = !settings.IsGiven(Rows.Captions) || settings.IsOn(Rows.Captions);
        o.Camera = settings.Text(Rows.Camera);
        if (settings.Text(Rows.PicturesDir) is { } pictures) o.PicturesDir = Path.GetFullPath(pictures);
        o.ProductName = settings.Text(Rows.ProductName);
        o.ARSupport = settings.IsOn(Rows.ARSupport);
        o.Companion = settings.IsOn(Rows.Companion);
        o.AssistantSeed = settings.Integer(Rows.AssistantSeed);
        o.LogChildWords = settings.IsOn(Rows.LogChildWords);
        o.Say = settings.Text(Rows.Say);
        o.Out = settings.Text(Rows.Out);
        foreach (var (name, value) in settings.Members(Rows.DeviceSettings)) o.DeviceSettings[name] = value.GetInt32();
        foreach (var (name, value) in settings.Members(Rows.Limits)) o.Limits[name] = value.GetInt64();
        if (o.Say != null && o.Out == null) { error = "--say needs --out FOLDER."; return null; }
        if (o.Out != null && o.Say == null) { error = "--out goes with --say."; return null; }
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

    /// <summary>"stdio" (port 0), or "tcp:PORT" with a port 0..65535.</summary>
    public static bool TryParseHost(string host, out int port)
    {
        port = 0;
        if (host == "stdio") return true;
        return host.StartsWith("tcp:", StringComparison.Ordinal)
            && int.TryParse(host[4..], NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 0 and <= 65535;
    }

    /// <summary>Why a member of "limits" cannot serve, or null: a known name with a whole number 1..its maximum.</summary>
    public static string? LimitProblem(string name, JsonElement value)
    {
        if (!LimitDefaults.ContainsKey(name)) return $"unknown limit \"{name}\"; the limits are {string.Join(", ", LimitDefaults.Keys)}.";
        // These are counts and seconds the code holds as int.
        var max = name is "maxPendingClients" or "maxClients" or "maxWatches" or "manualWaitSeconds" ? int.MaxValue : long.MaxValue;
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var v) && v >= 1 && v <= max ? null : $"limit \"{name}\" must be a whole number, 1..{max}.";
    }
}
