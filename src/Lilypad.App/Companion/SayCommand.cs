using System.Globalization;

namespace Lilypad.App.Companion;

/// <summary><c>lilypad --say TEXT --out FOLDER</c>: the companion's speech into FOLDER/say.wav and FOLDER/say.txt, then exit.</summary>
public static class SayCommand
{
    public const string FileName = "say";

    /// <summary>Returns the exit code: 0 written, 1 the synthesis or the files failed (a bad setting has ended the program already).</summary>
    public static int Run(AppOptions options, TextWriter stdout, TextWriter stderr)
    {
        var settings = CompanionSettings.From(options.Settings);
        try
        {
            var voice = SpeechSynthesizer.Available(settings.Voice, out var fallback);
            if (fallback != null) stderr.WriteLine("say: " + fallback);
            var line = SpokenLine.Make(options.Say!, voice);
            var (voicePath, timingPath) = line.WriteTo(options.Out!, FileName);
            var entries = line.Timing.Split('\n').Count(l => l.StartsWith("P,", StringComparison.Ordinal));
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"say: wrote {voicePath} ({line.Duration:0.000} s, {VoiceSettings.NameOf(voice.Engine)}) and {timingPath} ({entries} mouth shapes)"));
            return 0;
        }
        catch (Exception ex) when (ex is SpeechSynthesisException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine("say: " + ex.Message);
            return 1;
        }
    }
}
