using System.Diagnostics;

namespace Lilypad.Testing;

/// <summary>
/// Real media for the conversation tests: a PNG, a JPEG and a short MP4 made with ffmpeg in a temporary
/// folder, served by an HTTP server on 127.0.0.1 (anything else answers 404).
/// </summary>
public sealed class MediaFixture : IDisposable
{
    private readonly TestHttpServer _server;

    public MediaFixture()
    {
        Folder = Directory.CreateTempSubdirectory("lilypad-stage-media-").FullName;
        PngPath = Make("picture.png", "-f lavfi -i color=c=0x3399ff:s=320x180 -frames:v 1");
        JpegPath = Make("picture.jpg", "-f lavfi -i testsrc=s=200x300 -frames:v 1");
        // Three seconds: it plays in real time, and a window test has to catch it on screen while it
        // still plays, on a machine that may be busy with other builds.
        VideoPath = Make("clip.mp4", "-f lavfi -i testsrc=s=160x90:r=15 -t 3 -pix_fmt yuv420p -c:v libx264");
        _server = TestHttpServer.Files(new Dictionary<string, (byte[], string)>
        {
            ["/picture.png"] = (File.ReadAllBytes(PngPath), "image/png"),
            ["/picture.jpg"] = (File.ReadAllBytes(JpegPath), "image/jpeg"),
            ["/clip.mp4"] = (File.ReadAllBytes(VideoPath), "video/mp4"),
        });
    }

    public string Folder { get; }
    public string PngPath { get; }
    public string JpegPath { get; }
    public string VideoPath { get; }
    public int Port => _server.Port;
    public string Url(string path) => _server.Url(path);

    private string Make(string name, string input)
    {
        var path = Path.Combine(Folder, name);
        var psi = new ProcessStartInfo("ffmpeg", $"-hide_banner -loglevel error -y {input} \"{path}\"")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30000)) { p.Kill(); throw new TimeoutException("ffmpeg did not finish making " + name); }
        if (p.ExitCode != 0 || !File.Exists(path)) throw new InvalidOperationException($"ffmpeg failed making {name}: {err.Result}");
        return path;
    }

    public void Dispose()
    {
        _server.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
