using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Stage;
namespace Lilypad.Game.Frog;

/// <summary>
/// Where the developer test commands find their sample voice, timing and music files: the folder
/// named by LILYPAD_SAMPLES, else the nearest "samples" folder above the program that holds the
/// sample voice (the repository's samples/, made by scripts/make-samples.sh).
/// </summary>
public static class SampleFiles
{
    public const string EnvironmentVariable = "LILYPAD_SAMPLES";
    public const string VoiceFileName = "frog-hello.wav";
    public const string TimingFileName = "frog-hello.txt";
    public const string MusicFileName = "island-tune.wav";

    private static string? _folder;

    /// <summary>The sample folder; settable so a host or a test can point elsewhere.</summary>
    public static string Folder
    {
        get => _folder ??= FindFolder();
        set => _folder = value;
    }

    public static string VoicePath => Path.Combine(Folder, VoiceFileName);
    public static string TimingPath => Path.Combine(Folder, TimingFileName);
    public static string MusicPath => Path.Combine(Folder, MusicFileName);

    /// <summary>Forgets a folder set by hand and looks again on next use.</summary>
    public static void Reset() => _folder = null;

    private static string FindFolder()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return Path.GetFullPath(fromEnvironment);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples");
            if (File.Exists(Path.Combine(candidate, VoiceFileName))) return candidate;
        }
        // Nothing found: the commands then report the missing files in their usual words.
        return Path.Combine(AppContext.BaseDirectory, "samples");
    }
}
