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
            var line = SpokenLine.Make(options.Say!, settings.Voice, options.Out!, FileName);
            var entries = File.ReadLines(line.TimingPath).Count(l => l.StartsWith("P,", StringComparison.Ordinal));
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"say: wrote {line.VoicePath} ({line.Duration:0.000} s) and {line.TimingPath} ({entries} mouth shapes)"));
            return 0;
        }
        catch (Exception ex) when (ex is SpeechSynthesisException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine("say: " + ex.Message);
            return 1;
        }
    }
}
