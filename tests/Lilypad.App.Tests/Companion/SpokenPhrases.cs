using Lilypad.App.Companion;

namespace Lilypad.App.Tests.Companion;

/// <summary>Phrases a child might say, spoken by espeak-ng in a plain voice and made ready for the recogniser (16 kHz mono).</summary>
public static class SpokenPhrases
{
    public static readonly VoiceSettings ChildVoice = new("en-us", 50, 150, VoiceEngine.Espeak);

    public static short[] Speech(string text, VoiceSettings? voice = null)
    {
        var audio = SpeechSynthesizer.Synthesize(text, voice ?? ChildVoice);
        return WavFile.Resample(audio.Samples, audio.SampleRate, Recognizer.SampleRate);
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
