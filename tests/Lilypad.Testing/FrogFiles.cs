using System.Text;

namespace Lilypad.Testing;

/// <summary>Real files for the speech and music requests, in a temporary folder removed afterwards.</summary>
public sealed class FrogFiles : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("lilypad-frog-").FullName;

    public string Path(string name) => System.IO.Path.Combine(Folder, name);

    /// <summary>A mono 16-bit PCM WAV of a soft tone, <paramref name="seconds"/> long.</summary>
    public string Wav(string name, double seconds, int frequency = 8000)
    {
        var frames = (int)Math.Round(seconds * frequency);
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8.ToArray());
            w.Write(36 + frames * 2);
            w.Write("WAVE"u8.ToArray());
            w.Write("fmt "u8.ToArray());
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(frequency);
            w.Write(frequency * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8.ToArray());
            w.Write(frames * 2);
            for (var i = 0; i < frames; i++) w.Write((short)(3000 * Math.Sin(2 * Math.PI * 220 * i / frequency)));
        }
        File.WriteAllBytes(Path(name), ms.ToArray());
        return Path(name);
    }

    public string Text(string name, string text)
    {
        File.WriteAllText(Path(name), text);
        return Path(name);
    }

    /// <summary>A file named like audio that holds no audio at all.</summary>
    public string NotAudio(string name) => Text(name, "this is not a sound, just words in a file");

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
