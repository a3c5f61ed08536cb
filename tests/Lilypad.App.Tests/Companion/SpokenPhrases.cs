using System.Diagnostics;
using Lilypad.App.Companion;

namespace Lilypad.App.Tests.Companion;

/// <summary>Phrases a child might say, spoken by espeak-ng in a plain voice and made ready for the recogniser (16 kHz mono).</summary>
public static class SpokenPhrases
{
    public static readonly VoiceSettings ChildVoice = new("en-us", 50, 150, VoiceEngine.Espeak);

    /// <summary>
    /// The phrase as the recogniser hears it. espeak's voice carries state from one line to the next
    /// within a process (the same text comes out a little different each time), so its phrases are
    /// spoken by the espeak-ng program, a fresh process each: a test hears the same sound whichever
    /// tests ran before it.
    /// </summary>
    public static short[] Speech(string text, VoiceSettings? voice = null)
    {
        voice ??= ChildVoice;
        if (voice.Engine == VoiceEngine.Espeak)
        {
            var spoken = EspeakProgram(text, voice);
            return WavFile.Resample(spoken.Samples, spoken.SampleRate, Recognizer.SampleRate);
        }
        var audio = SpeechSynthesizer.Synthesize(text, voice);
        return WavFile.Resample(audio.Samples, audio.SampleRate, Recognizer.SampleRate);
    }

    private static Pcm EspeakProgram(string text, VoiceSettings voice)
    {
        var wav = Path.Combine(Path.GetTempPath(), $"lilypad-phrase-{Guid.NewGuid():N}.wav");
        try
        {
            var start = new ProcessStartInfo("espeak-ng") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in new[] { "-v", voice.Voice, "-p", $"{voice.Pitch}", "-s", $"{voice.Rate}", "-w", wav, "--", text }) start.ArgumentList.Add(arg);
            using var espeak = Process.Start(start)!;
            var error = espeak.StandardError.ReadToEndAsync();
            _ = espeak.StandardOutput.ReadToEnd();
            if (!espeak.WaitForExit(30_000)) { espeak.Kill(); throw new TimeoutException("espeak-ng did not finish"); }
            if (espeak.ExitCode != 0) throw new InvalidOperationException($"espeak-ng failed: {error.Result}");
            return WavFile.Read(wav);
        }
        finally { System.IO.File.Delete(wav); }
    }

    /// <summary>Writes the phrase as a 16 kHz WAV file into <paramref name="folder"/>, after <paramref name="leadSeconds"/> of silence.</summary>
    public static string File(string text, string folder, string name, double leadSeconds = 0)
    {
        var path = Path.Combine(folder, name + ".wav");
        var lead = new short[(int)(leadSeconds * Recognizer.SampleRate)];
        WavFile.Write(path, new Pcm([.. lead, .. Speech(text)], Recognizer.SampleRate));
        return path;
    }
}
