namespace Lilypad.App.Companion;

/// <summary>A line ready for the frog: its voice file, its timing file and how long it lasts.</summary>
public sealed record SpokenLine(string Text, string VoicePath, string TimingPath, double Duration)
{
    /// <summary>
    /// Speaks <paramref name="text"/> into FOLDER/NAME.wav and FOLDER/NAME.txt (the timing text the
    /// frog's lip-sync reads). Throws <see cref="SpeechSynthesisException"/> or an I/O error.
    /// </summary>
    public static SpokenLine Make(string text, VoiceSettings voice, string folder, string name)
    {
        var audio = SpeechSynthesizer.Synthesize(text, voice);
        return Save(text, audio.Pcm, MouthTiming.Entries(audio.Phonemes, audio.Duration), folder, name);
    }

    public static SpokenLine Save(string text, Pcm pcm, IReadOnlyList<(string Set, double Seconds)> entries, string folder, string name)
    {
        Directory.CreateDirectory(folder);
        var wav = Path.GetFullPath(Path.Combine(folder, name + ".wav"));
        var timing = Path.GetFullPath(Path.Combine(folder, name + ".txt"));
        WavFile.Write(wav, pcm);
        File.WriteAllText(timing, MouthTiming.Write(entries));
        return new SpokenLine(text, wav, timing, pcm.Duration);
    }

    public void Delete()
    {
        TryDelete(VoicePath);
        TryDelete(TimingPath);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* a leftover in the private folder goes with the folder */ }
    }
}
