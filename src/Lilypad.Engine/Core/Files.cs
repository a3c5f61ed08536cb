namespace Lilypad.Engine;

/// <summary>
/// The file operations the game needs (existence, folders, writing), with the app's folders.
/// Paths from outside (payloads) are used as given: the game only ever reads and writes files the host named.
/// </summary>
public sealed class FileService
{
    /// <summary>
    /// The device's camera folder (screenshots go into a folder below it): on a desktop the user's
    /// pictures folder, as the XDG user directories name it, else ~/Pictures.
    /// </summary>
    public string CameraFolder { get; set; } = DefaultPicturesFolder();

    public static string DefaultPicturesFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        if (!string.IsNullOrEmpty(pictures)) return pictures;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), "Pictures");
    }

    public bool FileExists(string? path) => !string.IsNullOrEmpty(path) && File.Exists(path);
    public bool DirectoryExists(string? path) => !string.IsNullOrEmpty(path) && Directory.Exists(path);
    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
    /// <summary>Writes a new or regular file; a FIFO, device or directory in its place is an <see cref="IOException"/>.</summary>
    public void WriteAllBytes(string path, byte[] bytes) => RegularFile.WriteAllBytes(path, bytes);

    /// <summary>Reads a regular file of at most <paramref name="maxBytes"/>; anything else is an <see cref="IOException"/>.</summary>
    public string ReadAllText(string path, long maxBytes = 16 << 20)
    {
        using var file = RegularFile.OpenRead(path);
        if (file.Length > maxBytes) throw new IOException($"it holds {file.Length} bytes, more than the limit of {maxBytes}");
        using var reader = new StreamReader(file);
        return reader.ReadToEnd();
    }
    /// <summary>Writes a new file; false, with nothing written, when a file of that name is already there.</summary>
    public bool TryCreateFile(string path, byte[] bytes)
    {
        FileStream stream;
        try { stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None); }
        catch (IOException) when (File.Exists(path) || Directory.Exists(path)) { return false; }
        using (stream) stream.Write(bytes);
        return true;
    }

    /// <summary>The "file:///" address of an absolute path, as the web request facility loads it.</summary>
    public static string FileUrl(string absolutePath) => new Uri(Path.GetFullPath(absolutePath)).AbsoluteUri;
}
