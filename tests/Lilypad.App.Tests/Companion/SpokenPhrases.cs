using System.Collections.Concurrent;
using System.Diagnostics;
using Lilypad.App.Companion;

namespace Lilypad.App.Tests.Companion;

/// <summary>
/// Phrases a child might say, spoken by espeak-ng in a plain voice and made ready for the recogniser
/// (16 kHz mono). Each is spoken by espeak-ng's own program, a process of its own: the library in
/// this process keeps state from every line it spoke before (the same words come out a few samples
/// different after other tests have spoken), which made what a recognition test heard depend on
/// which tests ran first.
/// </summary>
public static class SpokenPhrases
{
    private static readonly ConcurrentDictionary<string, short[]> Spoken = new(StringComparer.Ordinal);

    public static short[] Speech(string text) => Spoken.GetOrAdd(text, Speak);

    private static short[] Speak(string text)
    {
        var wav = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"lilypad-phrase-{Environment.ProcessId}-{Guid.NewGuid():N}.wav");
        try
        {
            var start = new ProcessStartInfo("espeak-ng", ["-v", "en-us", "-p", "50", "-s", "150", "-w", wav, "--", text]) { UseShellExecute = false, RedirectStandardError = true };
            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEnd();
            if (!process.WaitForExit(TimeSpan.FromSeconds(30)) || process.ExitCode != 0) throw new InvalidOperationException($"espeak-ng could not speak \"{text}\": {errors}");
            var audio = WavFile.Read(wav);
            return WavFile.Resample(audio.Samples, audio.SampleRate, Recognizer.SampleRate);
        }
        finally
        {
            System.IO.File.Delete(wav);
        }
    }

    /// <summary>Writes the phrase as a 16 kHz WAV file into <paramref name="folder"/>, after <paramref name="leadSeconds"/> of silence.</summary>
    public static string File(string text, string folder, string name, double leadSeconds = 0)
    {
        var path = System.IO.Path.Combine(folder, name + ".wav");
        var lead = new short[(int)(leadSeconds * Recognizer.SampleRate)];
        WavFile.Write(path, new Pcm([.. lead, .. Speech(text)], Recognizer.SampleRate));
        return path;
    }
}
