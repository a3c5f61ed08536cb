namespace Lilypad.App.Tests.Companion;

/// <summary>
/// Phrases in child-like voices that are not espeak-ng (flite and festival voices pitched up, with a
/// small room's reverb; made by bench/Lilypad.Bench/Companion/Hearing/make-dev-audio.sh), kept as
/// WAV files beside the tests: ChildVoices/&lt;words&gt;.wav.
/// </summary>
public static class ChildRecordings
{
    public static readonly string[] Phrases = ["tell me a joke", "hello frog", "what is your name"];

    public static string Path(string words) =>
        System.IO.Path.Combine(AppContext.BaseDirectory, "Companion", "ChildVoices", words.Replace(' ', '-') + ".wav");
}
