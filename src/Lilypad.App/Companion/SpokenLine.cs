using Lilypad.Engine.Audio;

namespace Lilypad.App.Companion;

/// <summary>A line ready for the frog, in memory: its sound and its lip-sync timing text.</summary>
public sealed record SpokenLine(string Text, Pcm Pcm, string Timing)
{
    public double Duration => Pcm.Duration;

    /// <summary>
    /// Speaks <paramref name="text"/> with <paramref name="voice"/>, starting at its first sound: the
    /// frog's first word does not wait through the synthesiser's opening quiet. Throws <see cref="SpeechSynthesisException"/>.
    /// </summary>
    public static SpokenLine Make(string text, VoiceSettings voice)
    {
        var audio = SpeechSynthesizer.Synthesize(text, voice).WithoutLeadingSilence();
        return From(text, audio.Pcm, MouthTiming.Entries(audio));
    }

    /// <summary>
    /// Speaks <paramref name="text"/> and hands the line with its clip to <paramref name="playable"/>
    /// as soon as it can play: a flite line at its first sound, while the rest of it is still being
    /// made (far faster than it plays, so the voice never catches up with it); an espeak-ng line,
    /// which takes a few milliseconds, once made. Returns once the line is whole. Throws <see cref="SpeechSynthesisException"/>.
    /// </summary>
    public static void Speak(string text, VoiceSettings voice, string clipName, Action<SpokenLine, AudioClip> playable)
    {
        if (voice.Engine == VoiceEngine.Flite)
        {
            FliteSynthesizer.SynthesizeAhead(text, voice, (audio, samples) =>
                playable(From(text, audio.Pcm, MouthTiming.Entries(audio)), AudioClip.Create(clipName, samples, 1, audio.SampleRate)));
            return;
        }
        var line = Make(text, voice);
        playable(line, line.ToClip(clipName));
    }

    public static SpokenLine From(string text, Pcm pcm, IReadOnlyList<(string Set, double Seconds)> entries) =>
        new(text, pcm, MouthTiming.Write(entries));

    /// <summary>The sound as a loaded clip for the frog's voice source.</summary>
    public AudioClip ToClip(string name)
    {
        var samples = new float[Pcm.Samples.Length];
        for (var i = 0; i < samples.Length; i++) samples[i] = Pcm.Samples[i] / 32768f;
        return AudioClip.Create(name, samples, 1, Pcm.SampleRate);
    }

    /// <summary>Writes FOLDER/NAME.wav and FOLDER/NAME.txt (the timing text); returns their full paths.</summary>
    public (string VoicePath, string TimingPath) WriteTo(string folder, string name)
    {
        Directory.CreateDirectory(folder);
        var wav = Path.GetFullPath(Path.Combine(folder, name + ".wav"));
        var timing = Path.GetFullPath(Path.Combine(folder, name + ".txt"));
        WavFile.Write(wav, Pcm);
        File.WriteAllText(timing, Timing);
        return (wav, timing);
    }
}
