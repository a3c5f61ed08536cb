/*
 * Declares the app's settings as static rows and renders those rows as two texts, the help for the
 * command line and a Markdown table. A row holds the places a value may come from (flag,
 * environment variable, key), its kind, its bounds or check, and its descriptive text. Both
 * renderers walk the same list in order and take a row's accepted values from one shared helper,
 * so a changed row shows up in both. Everything is built once, during static initialisation, in
 * the order written, so the list has to come after the rows it collects.
 */
using System.Globalization;
using System.Text;
using Lilypad.App.Companion;
using OpenAIChat;

namespace Lilypad.App.Configuration;

/// <summary>
/// Every setting the app reads, one row each, in the order <c>--help</c> and the README list them.
/// A new setting is a new row here (and <see cref="All"/>), then a read of its value where it is used.
/// </summary>
public static class SettingsTable
{
    /// <summary>
    /// With no key and no variable, this can only be given on the command line. A switch without a
    /// key also has no value to describe, so its Value cell in the Markdown table is empty.
    /// </summary>
    public static readonly Setting Headless = new("headless", "No window and no sound device: nothing is drawn, audio plays on the engine's silent, clock-driven mixer.")
    { Flag = "--headless", Kind = SettingKind.Switch, Default = "off" };

    /// <summary>
    /// A check returns null to accept a value, or a message that quotes what was refused. The match
    /// here is exact and by case, so "Real" is refused. The check sees this one value only, so the
    /// need for --host stated in the help can't be tested by it.
    /// </summary>
    public static readonly Setting Clock = new("clock", "real: frames run continuously at 60 a second; manual: each frame is 1/60 s of game time and runs only when a host line asks (needs --host).")
    { Flag = "--clock", Key = "clock", Value = "real|manual", Default = "real", Check = v => v is "real" or "manual" ? null : $"must be real or manual, not \"{v}\"." };

    /// <summary>
    /// The check runs the same parser that AppOptions offers for the value and drops the parsed
    /// result, so the accepted forms are defined in one place.
    /// </summary>
    public static readonly Setting Host = new("host", "The host channel: standard input and output, or 127.0.0.1:PORT (0 picks a free port).")
    { Flag = "--host", Key = "host", Value = "stdio|tcp:PORT", Default = "none", Check = v => AppOptions.TryParseHost(v, out _) ? null : $"must be stdio or tcp:PORT (0..65535), not \"{v}\"." };

    public static readonly Setting Scene = new("scene", "The first scene: HomeScene, ARScene or PlatformerScene.")
    { Flag = "--scene", Key = "scene", Value = "NAME", Default = "HomeScene", Needs = "a scene name" };

    /// <summary>
    /// The default is prose for the reader: this one names two sizes, one for each mode, and would
    /// not pass the row's own check.
    /// </summary>
    public static readonly Setting Size = new("size", "Screen size in pixels, both sides 16..16384.")
    {
        Flag = "--size",
        Key = "size",
        Value = "WxH",
        Default = "1080x2340 headless, 540x1170 in a window",
        Check = v => AppOptions.TryParseSize(v, out _) ? null : $"must be WIDTHxHEIGHT with both sides 16..16384, not \"{v}\".",
    };

    /// <summary>Read first, by the resolver itself: the file the other rows' keys come from.</summary>
    public static readonly Setting SettingsFile = new("settings", "A JSON object of settings by key (a regular file of at most 1 MB; an unknown key, a key given twice or a value of the wrong kind is an error).")
    { Flag = "--settings", Value = "FILE", Default = "$XDG_CONFIG_HOME/lilypad/settings.json, else ~/.config/lilypad/settings.json, when it exists", Needs = "a file" };

    /// <summary>
    /// The check trims the address before judging it but quotes it untrimmed when it refuses. An
    /// address with spaces around it can therefore pass, and code that uses the raw value has to
    /// allow for them.
    /// </summary>
    public static readonly Setting ChatUrl = new("chatUrl", "The chat service's base address, http or https.")
    {
        Flag = "--chat-url",
        Variable = ChatSettings.EnvironmentVariable,
        Key = "chatUrl",
        Value = "URL",
        Default = "the built-in offline assistant on 127.0.0.1",
        Needs = "an http or https address",
        Check = v => ChatSettings.Problem(v.Trim()) is null ? null : $"must be an absolute http or https address, not \"{v}\".",
    };

    public static readonly Setting Now = new("now", "The device's local date and time at start, ISO 8601 without an offset; the clock runs on from there.")
    {
        Flag = "--now",
        Variable = AppOptions.NowVariable,
        Key = "now",
        Value = "YYYY-MM-DDTHH:MM[:SS[.FFF]]",
        Default = "the machine's clock",
        Check = v => AppOptions.TryParseNow(v, out _) ? null : $"must be a local date and time such as 2026-12-29T03:00:00 (seconds optional, a fraction allowed), not \"{v}\".",
    };

    public static readonly Setting Panel = new("panel", "Start the window with the host-callback panel shown (F2 toggles it).")
    { Flag = "--panel", Key = "panel", Kind = SettingKind.Switch, Default = "off" };

    /// <summary>
    /// Because the row has a flag and a value text, the help shows "on|off" only among the places,
    /// while the Markdown table gets the longer "on|off; true or false in the file".
    /// </summary>
    public static readonly Setting Captions = new("captions", "Show what the frog says, in a speech bubble in step with its voice, and echo the child's words (the companion's window); never in a photo.")
    { Flag = "--captions", Key = "captions", Kind = SettingKind.OnOff, Value = "on|off", Default = "on" };

    public static readonly Setting Camera = new("camera", "What the camera scene shows: a video device (read live by ffmpeg) or a video file played in a loop.")
    {
        Flag = "--camera",
        Variable = AppOptions.CameraVariable,
        Key = "camera",
        Value = "DEVICE-OR-FILE",
        Default = "/dev/video0 when the machine has it, else a painted room",
        Needs = "a video device or a video file",
    };

    /// <summary>
    /// The folder check is shared with the samples row, so changing what it accepts changes both
    /// settings.
    /// </summary>
    public static readonly Setting PicturesDir = new("picturesDir", "The pictures folder: screenshots go into its GabblewortScreenshot folder.")
    {
        Flag = "--pictures-dir",
        Variable = AppOptions.PicturesDirVariable,
        Key = "picturesDir",
        Value = "DIR",
        Default = "the user's pictures folder (XDG_PICTURES_DIR, else ~/Pictures)",
        Needs = "a folder",
        Check = AppOptions.FolderPathProblem,
    };

    /// <summary>
    /// The key is the only source, so this can be set in the settings file and nowhere else.
    /// Lacking a flag, its help entry spells out " Value: NAME."
    /// </summary>
    public static readonly Setting ProductName = new("productName", "The name that starts each screenshot's file name; a plain name, no / or folders.")
    { Key = "productName", Value = "NAME", Default = "Lilypad", Needs = "a plain name", Check = AppOptions.FileNamePartProblem };

    public static readonly Setting ARSupport = new("arSupport", "ARCoreSupport answers true (a desktop has no surface tracking otherwise).")
    { Flag = "--ar-support", Key = "arSupport", Kind = SettingKind.Switch, Default = "off" };

    public static readonly Setting Companion = new("companion", "The desktop companion alongside a host channel (without --host it is always on).")
    { Flag = "--companion", Kind = SettingKind.Switch, Default = "on without --host" };

    /// <summary>
    /// Neither this row nor the output folder has a key or a variable, so a one-off run can't be
    /// triggered by a settings file or the environment. Neither has a default, so the help prints
    /// no "Default:" for them.
    /// </summary>
    public static readonly Setting Say = new("say", "Speak TEXT in the frog's voice into FOLDER/say.wav and its lip-sync timing into FOLDER/say.txt, then exit.")
    { Flag = "--say", Value = "TEXT", Needs = "the text to speak" };

    public static readonly Setting Out = new("out", "The folder --say writes into.")
    { Flag = "--out", Value = "FOLDER", Needs = "a folder" };

    public static readonly Setting VideosDir = new("videosDir", "The folder the companion finds videos in.")
    { Flag = "--videos-dir", Variable = CompanionSettings.VideosDirVariable, Key = "videosDir", Value = "DIR", Default = "the desktop's videos folder (XDG_VIDEOS_DIR, else ~/Videos)", Needs = "a folder" };

    /// <summary>
    /// The file has to exist when the check runs. A folder of that name, or a path that can't be
    /// read, counts as no file and is refused as well.
    /// </summary>
    public static readonly Setting MicFile = new("micFile", "The talk key plays this WAV file to the recogniser instead of recording the sound source.")
    {
        Flag = "--mic-file",
        Variable = CompanionSettings.MicFileVariable,
        Key = "micFile",
        Value = "WAV",
        Default = "the sound source",
        Needs = "a WAV file",
        Check = v => File.Exists(v) ? null : $"names no file \"{v}\".",
    };

    public static readonly Setting Voice = new("voice", "The frog's synthesiser: flite (cmu_us_slt at the frog's pitch, the clearer voice) or espeak (espeak-ng). Without libflite the frog speaks with espeak-ng and the log says why.")
    {
        Flag = "--voice",
        Variable = CompanionSettings.VoiceVariable,
        Key = "voice",
        Value = "flite|espeak",
        Default = "flite",
        Check = v => VoiceSettings.TryParseEngine(v, out _) ? null : $"must be flite or espeak, not \"{v}\".",
    };

    /// <summary>
    /// The bounds and the default come from the VoiceSettings constants, so the printed range
    /// follows them. No value text is set, which is why the help adds the range after the
    /// description.
    /// </summary>
    public static readonly Setting VoicePitch = new("voicePitch", "The frog's voice pitch (espeak-ng).")
    {
        Flag = "--voice-pitch",
        Variable = CompanionSettings.VoicePitchVariable,
        Key = "voicePitch",
        Kind = SettingKind.Integer,
        Min = VoiceSettings.MinPitch,
        Max = VoiceSettings.MaxPitch,
        Default = Text(VoiceSettings.DefaultPitch),
    };

    public static readonly Setting VoiceRate = new("voiceRate", "The frog's speaking rate in words a minute (flite stretches its own pace by 160 / rate).")
    {
        Flag = "--voice-rate",
        Variable = CompanionSettings.VoiceRateVariable,
        Key = "voiceRate",
        Kind = SettingKind.Integer,
        Min = VoiceSettings.MinRate,
        Max = VoiceSettings.MaxRate,
        Default = Text(VoiceSettings.DefaultRate),
    };

    // Secrets are never taken from the command line, where every user of the machine can read them.
    public static readonly Setting AccessToken = new("accessToken", "The child's chat token the companion sends with InitChatBot and VoiceInput; never logged, and not taken from the command line, where other users of the machine could read it.")
    { Variable = CompanionSettings.AccessTokenVariable, Key = "accessToken", Value = "TOKEN", Default = "empty" };

    public static readonly Setting ProfileId = new("profileId", "The child's profile id the companion sends with InitChatBot and VoiceInput.")
    { Variable = CompanionSettings.ProfileIdVariable, Key = "profileId", Value = "ID", Default = "empty" };

    /// <summary>
    /// The member check judges one name and value at a time. The kind is tested first because
    /// TryGetInt32 throws on anything that isn't a JSON number. A fraction such as 1.5, or
    /// 3000000000, which is beyond 32 bits, makes it return false and is refused.
    /// </summary>
    public static readonly Setting DeviceSettings = new("deviceSettings", "Integer device settings by name, e.g. {\"accelerometer_rotation\":0}.")
    {
        Key = "deviceSettings",
        Kind = SettingKind.Object,
        Value = "{NAME: INTEGER}",
        Default = "none",
        CheckMember = (name, value) => value.ValueKind == System.Text.Json.JsonValueKind.Number && value.TryGetInt32(out _) ? null : $"device setting \"{name}\" must be an integer.",
    };

    /// <summary>
    /// The description is built while this class initialises, so an exception in LimitsHelp would
    /// surface as a type initialisation failure at the first use of any row.
    /// </summary>
    public static readonly Setting Limits = new("limits", LimitsHelp())
    { Key = "limits", Kind = SettingKind.Object, Value = "{NAME: WHOLE NUMBER}", Default = "as listed", CheckMember = AppOptions.LimitProblem };

    /// <summary>
    /// With no flag, the help states the range itself: " Value: 0..2147483647."
    /// </summary>
    public static readonly Setting AssistantSeed = new("assistantSeed", "Where the offline assistant's conversations start in its jokes, stories and riddles: the same number gives the same conversations (for tests).")
    { Key = "assistantSeed", Kind = SettingKind.Integer, Min = 0, Max = int.MaxValue, Default = "a new start every run" };

    public static readonly Setting LogChildWords = new("logChildWords", "With the companion and no host channel, the log lines that carry the child's words (\"VoiceInput payload\", \"Chat request\", \"Says\", the companion's \"the child says\") show the words instead of their length.")
    { Flag = "--log-child-words", Key = "logChildWords", Kind = SettingKind.Switch, Default = "off: the length only" };

    public static readonly Setting Samples = new("samples", "The folder of the sample voice, timing and music files.")
    { Variable = "LILYPAD_SAMPLES", Value = "DIR", Default = "the nearest samples/ folder above the program", Check = AppOptions.FolderPathProblem };

    public static readonly Setting SampleVideo = new("sampleVideo", "The address the developer command TestConvoVideo plays.")
    { Variable = "LILYPAD_SAMPLE_VIDEO", Value = "URL", Default = "samples/convo-sample.mp4" };

    public static readonly Setting SamplePicture = new("samplePicture", "The address the developer command TestConvoShowImage shows.")
    { Variable = "LILYPAD_SAMPLE_PICTURE", Value = "URL", Default = "samples/convo-sample.png" };

    /// <summary>
    /// Static fields are initialised in textual order, so this list must stay below every row:
    /// placed above them it would capture nulls, and both renderers would fail on the first one. A
    /// row left out of it is missing from the help and the table.
    /// </summary>
    public static readonly IReadOnlyList<Setting> All =
    [
        Headless, Clock, Host, Scene, Size, SettingsFile, ChatUrl, Now, Panel, Captions, Camera, PicturesDir, ProductName, ARSupport,
        Companion, Say, Out, VideosDir, MicFile, Voice, VoicePitch, VoiceRate, AccessToken, ProfileId, DeviceSettings, Limits,
        AssistantSeed, LogChildWords, Samples, SampleVideo, SamplePicture,
    ];

    /// <summary>
    /// Formats with the invariant culture, so the default reads the same on every machine.
    /// </summary>
    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string LimitsHelp()
    {
        // Names and defaults come from the AppOptions table, with invariant grouping: 1000000 is
        // shown as 1,000,000.
        var limits = string.Join(", ", AppOptions.LimitDefaults.Select(l => $"{l.Key} ({l.Value.ToString("N0", CultureInfo.InvariantCulture)})"));
        // This wording is fixed, unlike the names and numbers joined into it, so a limit added to
        // AppOptions is listed by itself but needs its meaning added here by hand.
        return "Whole numbers, each at least 1 (a missing one keeps its default): " + limits
            + ". They bound TCP connections still owing the token, connected TCP clients, watches per client, the manual clock's wait"
            + " for work in flight (seconds), voice, sound and music files, timing texts, downloaded or loaded picture bodies (bytes),"
            + " a picture's width x height, and a chat reply (bytes). A load over its limit fails as the command's usual failure, with the limit named.";
    }

    /// <summary>The text of <c>lilypad --help</c>.</summary>
    public static string Help()
    {
        var text = new StringBuilder();
        text.Append("usage: lilypad [OPTION]...\n");
        text.Append("       lilypad --say TEXT --out FOLDER [--voice flite|espeak] [--voice-pitch N] [--voice-rate N]\n\n");
        // The order of sources is written out by hand, not derived from the rows, so a change to
        // how values are resolved has to be repeated here.
        text.Append("Each setting comes from its option, else its environment variable, else its key in the settings\n");
        text.Append("file (--settings FILE, else $XDG_CONFIG_HOME/lilypad/settings.json or ~/.config/lilypad/settings.json\n");
        text.Append("when it exists), else its default. A bad value ends the program with code 2.\n\n");
        foreach (var row in All)
        {
            text.Append("  ").Append(string.Join(", ", row.Places())).Append('\n');
            text.Append("      ").Append(row.Help);
            // The places show a flag's value already; the others say it here.
            if (Range(row) is { Length: > 0 } range && (row.Flag == null || row.Value.Length == 0)) text.Append(" Value: ").Append(range).Append('.');
            if (row.Default.Length > 0) text.Append(" Default: ").Append(row.Default).Append('.');
            text.Append('\n');
        }
        // Lines end in a bare \n on every platform, and the last one is cut, so the caller decides
        // how the text ends.
        return text.ToString().TrimEnd('\n');
    }

    /// <summary>The README's settings table (Markdown).</summary>
    public static string Markdown()
    {
        // A bare pipe would end the cell, even inside backticks, so "real|manual" is written as
        // "real\|manual".
        static string Cell(string text) => text.Replace("|", "\\|", StringComparison.Ordinal);
        static string Code(string? text) => text == null ? "" : $"`{text}`";
        var table = new StringBuilder();
        table.Append("| Option | Environment | Settings file | Value | Default | Meaning |\n");
        table.Append("|---|---|---|---|---|---|\n");
        foreach (var row in All)
        {
            // A missing key is tested before the quotes are added; otherwise its cell would show a
            // pair of empty quotes instead of staying blank. The range goes in for every row,
            // without the help's test for a value already shown.
            table.Append("| ").Append(Cell(Code(row.Flag)))
                .Append(" | ").Append(Cell(Code(row.Variable)))
                .Append(" | ").Append(Cell(Code(row.Key == null ? null : $"\"{row.Key}\"")))
                .Append(" | ").Append(Cell(Range(row)))
                .Append(" | ").Append(Cell(row.Default))
                .Append(" | ").Append(Cell(row.Help)).Append(" |\n");
        }
        return table.ToString();
    }

    /// <summary>
    /// Describes the accepted values by kind. A switch's flag takes no value, so only its form in
    /// the file is worth stating, and only when it has a key. Integer rows show their bounds and
    /// ignore the value text; the remaining kinds, objects included, show the value text as it
    /// stands.
    /// </summary>
    private static string Range(Setting row) => row.Kind switch
    {
        SettingKind.Switch => row.Key == null ? "" : "true or false in the file",
        SettingKind.OnOff => "on|off; true or false in the file",
        SettingKind.Integer => $"{row.Min}..{row.Max}",
        _ => row.Value,
    };
}
