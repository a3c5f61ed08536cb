/*
 * Makes three small media files with ffmpeg, keeps their bytes in memory and serves them over
 * loopback HTTP until the fixture is disposed. The constructor does it all in order: files, byte
 * table, port, listener, then the serving loop, which runs unawaited beside the tests. A test can
 * use a path on disk or Url with a key of the table such as /clip.mp4. Dispose ends the loop by
 * stopping the listener, then deletes the folder.
 */
using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
using System.Diagnostics;
using System.Net;

namespace Lilypad.Game.Tests.Stage;

/// <summary>
/// Real media for the conversation tests: a PNG, a JPEG and a short MP4 made with ffmpeg in a temporary
/// folder, served by an HTTP server on 127.0.0.1 (anything else answers 404).
/// </summary>
public sealed class MediaFixture : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Keyed by URL path with its leading slash, because Serve looks up AbsolutePath. It is filled
    /// before Serve starts and only read afterwards, so the loop needs no lock.
    /// </summary>
    private readonly Dictionary<string, (byte[] body, string type)> _files = new();

    public MediaFixture()
    {
        Folder = Directory.CreateTempSubdirectory("lilypad-stage-media-").FullName;
        PngPath = Make("picture.png", "-f lavfi -i color=c=0x3399ff:s=320x180 -frames:v 1");
        JpegPath = Make("picture.jpg", "-f lavfi -i testsrc=s=200x300 -frames:v 1");
        VideoPath = Make("clip.mp4", "-f lavfi -i testsrc=s=160x90:r=15 -t 0.6 -pix_fmt yuv420p -c:v libx264");
        _files["/picture.png"] = (File.ReadAllBytes(PngPath), "image/png");
        _files["/picture.jpg"] = (File.ReadAllBytes(JpegPath), "image/jpeg");
        _files["/clip.mp4"] = (File.ReadAllBytes(VideoPath), "video/mp4");

        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Serve();
    }

    public string Folder { get; }
    public string PngPath { get; }
    public string JpegPath { get; }
    public string VideoPath { get; }
    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    private string Make(string name, string input)
    {
        var path = Path.Combine(Folder, name);
        var psi = new ProcessStartInfo("ffmpeg", $"-hide_banner -loglevel error -y {input} \"{path}\"")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, so ffmpeg cannot block on a full error pipe, and the
        // text is at hand for the exception below.
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30000)) { p.Kill(); throw new TimeoutException("ffmpeg did not finish making " + name); }
        if (p.ExitCode != 0 || !File.Exists(path)) throw new InvalidOperationException($"ffmpeg failed making {name}: {err.Result}");
        return path;
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The number is read back and the port
        // released, since the listener's prefix needs an explicit one.
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this wait throw, which is how the loop ends while idle;
            // the token is looked at only between requests.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            try
            {
                var path = ctx.Request.Url?.AbsolutePath ?? "";
                if (_files.TryGetValue(path, out var file))
                {
                    ctx.Response.StatusCode = 200;
                    ctx.Response.ContentType = file.type;
                    ctx.Response.ContentLength64 = file.body.Length;
                    await ctx.Response.OutputStream.WriteAsync(file.body);
                }
                else
                {
                    ctx.Response.StatusCode = 404;
                }
                ctx.Response.Close();
            }
            catch (Exception) { /* a client that went away */ }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
