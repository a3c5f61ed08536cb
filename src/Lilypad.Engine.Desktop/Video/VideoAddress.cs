namespace Lilypad.Engine.Desktop.Video;

/// <summary>
/// What a video address may be before it reaches ffmpeg or ffprobe: an http(s) URL, a file: URL or a
/// plain path. Both tools read a leading "-" as an option and a "name:" prefix as one of their many
/// protocols (pipes, concatenation, other processes' descriptors), so plain paths are handed over as
/// explicit file: URLs of regular files and everything else is refused with the reason.
/// </summary>
public static class VideoAddress
{
    /// <summary>The input argument for ffmpeg, or null with <paramref name="error"/> saying why the address is not played.</summary>
    public static string? ForFfmpeg(string? address, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(address))
        {
            error = "the video address is empty";
            return null;
        }
        if (address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            if (Uri.TryCreate(address, UriKind.Absolute, out var web) && web.Scheme is "http" or "https" && web.Host.Length > 0
                && !address.Any(char.IsControl))
            {
                return web.AbsoluteUri;
            }
            error = $"'{address}' is not a valid web address";
            return null;
        }
        string path;
        if (address.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            path = Uri.TryCreate(address, UriKind.Absolute, out var file) && file.IsFile ? file.LocalPath : address[5..];
        }
        else if (HasScheme(address))
        {
            error = $"'{address}' is not a video address: only http, https and file addresses and file paths are played";
            return null;
        }
        else
        {
            path = address;
        }
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"'{address}' is not a file path: {e.Message}";
            return null;
        }
        // A missing file is left to ffmpeg, whose message says so; anything there must be a regular file.
        if (RegularFile.WriteProblem(full) is { } problem)
        {
            error = $"cannot play '{address}': {problem}";
            return null;
        }
        return "file:" + full;
    }

    private static readonly System.Buffers.SearchValues<char> SchemeChars =
        System.Buffers.SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789+.-");

    // "name:" before any "/" marks a protocol; a Windows drive letter is not one.
    private static bool HasScheme(string address)
    {
        var colon = address.IndexOf(':');
        if (colon <= 1)
        {
            return false;
        }
        var slash = address.IndexOf('/');
        if (slash >= 0 && slash < colon)
        {
            return false;
        }
        return char.IsAsciiLetter(address[0]) && address.AsSpan(0, colon).IndexOfAnyExcept(SchemeChars) < 0;
    }
}
