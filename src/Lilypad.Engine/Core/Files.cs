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
    /// <summary>
    /// Writes a new file under the first of <paramref name="names"/> that is free in <paramref name="folder"/>,
    /// never replacing a file; returns its path, or null when every name is taken. The bytes go to a
    /// temporary name in the same folder and are flushed to the disk before the file takes its name,
    /// so a full disk or a killed process never leaves a truncated file under a real name; a failure
    /// removes the temporary file.
    /// </summary>
    public string? CreateNewFile(string folder, IEnumerable<string> names, byte[] bytes)
    {
        var temporary = Path.Combine(folder, "." + Guid.NewGuid().ToString("N") + ".partial");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            foreach (var name in names)
            {
                var path = Path.Combine(folder, name);
                try
                {
                    // Without overwriting, the move fails rather than replace a file that appeared meanwhile.
                    File.Move(temporary, path, overwrite: false);
                    return path;
                }
                catch (IOException) when (File.Exists(path) || Directory.Exists(path)) { }
            }
            return null;
        }
        finally
        {
            try { File.Delete(temporary); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The "file:///" address of an absolute path, as the web request facility loads it.</summary>
    public static string FileUrl(string absolutePath) => new Uri(Path.GetFullPath(absolutePath)).AbsoluteUri;
}
