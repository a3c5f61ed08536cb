using Lilypad.Engine;

namespace Lilypad.Game.Common;

/// <summary>
/// The settings the game reads, held on its engine's services (<see cref="Of"/>). The app puts one
/// there, made from its settings table, before the first scene starts; a game without one (a test,
/// a benchmark) gets the defaults. Settings are never class-level, so several games in one process
/// can each have their own.
/// </summary>
public sealed record GameSettings
{
    public const string VoiceFileName = "frog-hello.wav";
    public const string TimingFileName = "frog-hello.txt";
    public const string MusicFileName = "island-tune.wav";
    public const string VideoFileName = "convo-sample.mp4";
    public const string PictureFileName = "convo-sample.png";

    private static readonly Lazy<GameSettings> ProcessDefaults = new(() => new GameSettings());

    /// <summary>The chat service's base address, without the "/chat/" endpoint; null when none is set.</summary>
    public string? ChatBaseUrl { get; init; }

    /// <summary>
    /// A header every chat request carries besides the protocol's own, set by the app for its own
    /// offline service (which answers only requests holding its secret); null for any other service.
    /// </summary>
    public KeyValuePair<string, string>? ChatServiceHeader { get; init; }

    /// <summary>
    /// Whether log lines show the length of what a child said instead of the words: set when a child
    /// talks at the window and no host application is there to have asked for the lines.
    /// </summary>
    public bool MaskChildWords { get; init; }

    /// <summary>A child's words (or a text that carries them) as a log line may show them.</summary>
    public string ChildWordsInLog(string? text) =>
        MaskChildWords ? $"({(text ?? "").Length} characters)" : text ?? "";

    /// <summary>The sample folder: the app's setting, else the nearest "samples" folder above the program.</summary>
    public string SampleFolder { get; init; } = FindSampleFolder();

    /// <summary>The sample video's address when it is not the file in the sample folder.</summary>
    public string? SampleVideo { get; init; }

    /// <summary>The sample picture's address when it is not the file in the sample folder.</summary>
    public string? SamplePicture { get; init; }

    /// <summary>
    /// Seconds a picture download may take before it counts as failed: a host that accepts the
    /// connection and never answers must not keep the conversation waiting for ever.
    /// </summary>
    public int PictureDownloadTimeoutSeconds { get; init; } = 60;

    public string SampleVoicePath => Path.Combine(SampleFolder, VoiceFileName);
    public string SampleTimingPath => Path.Combine(SampleFolder, TimingFileName);
    public string SampleMusicPath => Path.Combine(SampleFolder, MusicFileName);
    public string SampleVideoUrl => SampleVideo ?? FileService.FileUrl(Path.Combine(SampleFolder, VideoFileName));
    public string SamplePictureUrl => SamplePicture ?? FileService.FileUrl(Path.Combine(SampleFolder, PictureFileName));

    /// <summary>The settings of that game: those the app registered, else the defaults of the process.</summary>
    public static GameSettings Of(GameEngine engine) => engine.Services.Get<GameSettings>() ?? ProcessDefaults.Value;

    private static string FindSampleFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples");
            if (File.Exists(Path.Combine(candidate, VoiceFileName))) return candidate;
        }
        // Nothing found: the commands then report the missing files in their usual words.
        return Path.Combine(AppContext.BaseDirectory, "samples");
    }
}
