/*
 * Checks web requests from the address to the finished result, against temporary files and a local
 * HTTP server. Most tests build a request and pass it to Run, which sends it on the engine and
 * steps frames until it is done; the asserts then look at result, code, error, text and bytes.
 * Transfers and audio decoding go on outside the frame loop, so waiting is bounded by real time
 * while the engine's own clock is manual. Later tests turn the answer into audio clips or
 * pictures, and the last ones wait on requests inside component routines.
 */
using System.Collections;
using System.Text;
using Lilypad.Engine.Audio;
using Lilypad.Engine.Web;
using Lilypad.Testing;

namespace Lilypad.Engine.Tests.Web;

/// <summary>
/// The test framework builds a new instance for each test case, so each has its own directory and
/// engine, and Dispose removes the directory afterwards.
/// </summary>
public sealed class WebRequestTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lilypad-web-").FullName;
    private readonly GameEngine _engine = new(new ManualClock());

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Steps frames until the request is done; bounded by real time because transfers take real time.</summary>
    private void StepUntilDone(Func<bool> done, double seconds = 10)
    {
        // The deadline uses the wall clock because the engine's manual clock says nothing about
        // how long a worker has really had.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < deadline)
        {
            _engine.Step();
            Thread.Sleep(1);
        }
        // The condition is asked once more, so running out of time fails here with a clear message
        // and not in some later assert.
        Assert.True(done(), "the request did not finish in time");
    }

    private WebRequest Run(WebRequest request)
    {
        request.Send(_engine);
        StepUntilDone(() => request.IsDone);
        return request;
    }

    private string WriteFile(string name, byte[] data)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, data);
        return path;
    }

    [Theory]
    [InlineData("file://")]   // gives file:///abs/path
    [InlineData("file:///")]  // gives file:////abs/path, the form the speech requests build
    public void FileAddressesReadTextAndBytes(string prefix)
    {
        // The file starts with a byte order mark. Text must come back without it, while Data must
        // still hold the file's exact bytes, mark included.
        var path = WriteFile("timing.txt", Encoding.UTF8.GetBytes("\uFEFFA 0.0\nB 0.4"));
        var req = Run(WebRequest.Get(prefix + path));
        Assert.Equal(WebRequestResult.Success, req.Result);
        Assert.False(req.IsNetworkError);
        Assert.Null(req.Error);
        Assert.Equal("A 0.0\nB 0.4", req.Text);
        Assert.Equal(File.ReadAllBytes(path), req.Data);
    }

    [Fact]
    public void MissingFileIsANetworkErrorNamingThePath()
    {
        // The path is only composed and the file never written, so the read has to fail.
        var path = Path.Combine(_dir, "nope.wav");
        var req = Run(WebRequest.Get("file://" + path));
        Assert.True(req.IsNetworkError);
        Assert.False(req.IsHttpError);
        Assert.Equal(0, req.ResponseCode);
        Assert.Contains(path, req.Error);
    }

    [Fact]
    public void OutcomeAppearsOnlyAtTheStartOfAFrame()
    {
        var path = WriteFile("a.txt", "x"u8.ToArray());
        var req = WebRequest.Get("file://" + path).Send(_engine);
        // Waits without stepping until the worker has queued its outcome for the main thread. Only
        // then does the unfinished state below prove that delivery waits for a frame, and not
        // merely that the transfer is slow.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (_engine.MainThread.Pending == 0 && DateTime.UtcNow < deadline) Thread.Sleep(1);
        Assert.False(req.IsDone);
        _engine.Step();
        Assert.True(req.IsDone);
    }

    [Fact]
    public void ABlockingCallerCanHaveTheOutcomeDeliveredOnTheWorker()
    {
        var path = WriteFile("music.wav", WavDecoder.Encode16(new float[800], 1, 8000));
        // With DeliverOnWorker the request may finish without a frame, which a caller that blocks
        // the main thread depends on. Through the main thread queue it would wait for a Step that
        // never comes.
        var req = new WebRequest("file://" + path) { DeliverOnWorker = true }.Send(_engine);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!req.IsDone && DateTime.UtcNow < deadline) Thread.Sleep(1); // no frame runs
        // The clip has to load without frames as well, and both waits share the one ten-second
        // deadline.
        var clip = req.GetAudioClip();
        while (clip.LoadState == AudioDataLoadState.Loading && DateTime.UtcNow < deadline) Thread.Sleep(1);
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        // An empty queue shows that nothing was left behind for a later frame to deliver.
        Assert.Equal(0, _engine.MainThread.Pending);
    }

    [Fact]
    public void HttpOkGivesTextBytesAndCode()
    {
        // The é takes two bytes in UTF-8, so five characters travel as six bytes and a wrong
        // decoding would show in Text.
        using var server = new TestHttpServer(r => new ServerAction.Reply(200, ContentType: "text/plain; charset=utf-8", Body: "héllo"));
        var req = Run(WebRequest.Get(server.Url("/hello")));
        Assert.Equal(WebRequestResult.Success, req.Result);
        Assert.Equal(200, req.ResponseCode);
        Assert.Equal("héllo", req.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), req.Data);
        Assert.Equal("/hello", server.Requests.Single().Path);
    }

    [Fact]
    public void NotFoundIsAnHttpErrorWithItsBody()
    {
        // An error status still carries a body, and callers need it to read the server's
        // explanation. It counts as an HTTP error, not a network error, because an answer did
        // arrive.
        using var server = new TestHttpServer(r => new ServerAction.Reply(404, ContentType: "text/plain; charset=utf-8", Body: "{\"detail\":\"missing\"}"));
        var req = Run(WebRequest.Get(server.Url("/x")));
        Assert.True(req.IsHttpError);
        Assert.False(req.IsNetworkError);
        Assert.Equal(404, req.ResponseCode);
        Assert.Equal("{\"detail\":\"missing\"}", req.Text);
        Assert.Contains("404", req.Error);
    }

    [Fact]
    public void RefusedConnectionIsANetworkErrorWithoutCode()
    {
        // Binding to port 0 and stopping again yields a port number that was free a moment ago, so
        // connecting to it is refused.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var req = Run(WebRequest.Get($"http://127.0.0.1:{port}/"));
        Assert.True(req.IsNetworkError);
        Assert.Equal(0, req.ResponseCode);
        Assert.Contains("connect", req.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void SilentServerTimesOut()
    {
        using var server = new TestHttpServer(_ => new ServerAction.Hang());
        // The request's own limit of one second lies well below the ten seconds StepUntilDone
        // allows, so the request has to end itself.
        var req = new WebRequest(server.Url("/slow")) { TimeoutSeconds = 1 };
        Run(req);
        Assert.True(req.IsNetworkError);
        Assert.Equal(0, req.ResponseCode);
        Assert.Contains("timeout", req.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void PostBodyAndHeadersArriveAsSent()
    {
        using var server = new TestHttpServer(_ => new ServerAction.Reply(200, ContentType: "text/plain; charset=utf-8", Body: "{}"));
        var req = WebRequest.Post(server.Url("/chat/"), "{\"session\":\"\"}", "application/json");
        req.SetRequestHeader("Authorization", "Bearer abc");
        req.SetRequestHeader("X-PROFILE-ID", "p1");
        Run(req);
        // Single also proves that the request went out once and was not repeated.
        var got = server.Requests.Single();
        Assert.Equal("POST", got.Method);
        Assert.Equal("{\"session\":\"\"}", Encoding.UTF8.GetString(got.BodyBytes));
        Assert.Equal("application/json", got.Header("Content-Type"));
        var names = got.Headers.Select(h => h.Key).ToList();
        // Headers must arrive in the order they were set. IndexOf gives -1 for a missing name,
        // which could pass this comparison, so the values are checked separately below.
        Assert.True(names.IndexOf("Authorization") < names.IndexOf("X-PROFILE-ID"), string.Join(",", names));
        Assert.Equal("Bearer abc", got.Header("Authorization"));
        Assert.Equal("p1", got.Header("X-PROFILE-ID"));
    }

    [Fact]
    public void SettingAHeaderAgainReplacesItsValueInPlace()
    {
        // This request is never sent, so the address only has to be well formed.
        var req = WebRequest.Get("http://127.0.0.1:1/");
        req.SetRequestHeader("Content-Type", "text/plain");
        req.SetRequestHeader("Authorization", "Bearer a");
        // The name matches regardless of case. The new value takes the old one's place, and both
        // the position and the first spelling "Content-Type" stay.
        req.SetRequestHeader("content-type", "application/json");
        Assert.Equal(["Content-Type=application/json", "Authorization=Bearer a"], req.RequestHeaders.Select(h => $"{h.Key}={h.Value}"));
        Assert.Throws<ArgumentException>(() => req.SetRequestHeader("Bad Name", "x"));
        // A line break in a value would start a header line of its own on the wire, so it is
        // refused when set, as is a space in a name.
        Assert.Throws<ArgumentException>(() => req.SetRequestHeader("X-Inject", "a\r\nHost: evil"));
    }

    [Theory]
    [InlineData("POST", true)]
    [InlineData("DELETE", false)]
    [InlineData("HEAD", false)]
    [InlineData("GET", false)]
    public void MethodsArriveWithOrWithoutBody(string method, bool withBody)
    {
        using var server = new TestHttpServer(_ => new ServerAction.Reply(200, ContentType: "text/plain; charset=utf-8", Body: "body"));
        var url = server.Url("/r");
        var req = method switch
        {
            "POST" => WebRequest.Post(url, new byte[] { 1, 2, 3 }, "application/octet-stream"),
            "DELETE" => WebRequest.Delete(url),
            "HEAD" => WebRequest.Head(url),
            _ => WebRequest.Get(url),
        };
        Run(req);
        var got = server.Requests.Single();
        Assert.Equal(method, got.Method);
        // Only the POST row sends bytes; for the other methods the recorded body must be empty.
        Assert.Equal(withBody ? new byte[] { 1, 2, 3 } : [], got.BodyBytes);
        // The server is given the same body for all rows, but HTTP sends none in answer to HEAD,
        // so Text is empty and not null.
        Assert.Equal(method == "HEAD" ? "" : "body", req.Text);
    }

    [Fact]
    public void DisposeAbortsAndReleasesTheAnswer()
    {
        using var server = new TestHttpServer(_ => new ServerAction.Hang());
        // No frame is stepped in this test, so the finished state below comes from Dispose itself
        // and not from a delivered outcome.
        var req = WebRequest.Get(server.Url("/")).Send(_engine);
        req.Dispose();
        Assert.True(req.IsDone);
        Assert.True(req.IsNetworkError);
        // The state stays readable after disposal, but the content is released and reading it
        // throws.
        Assert.Throws<ObjectDisposedException>(() => req.Text);
        // A request that was never sent has no transfer to abort, yet disposing it must finish it
        // too, or a waiter would hang.
        var unsent = WebRequest.Get(server.Url("/"));
        unsent.Dispose();
        Assert.True(unsent.IsDone);
    }

    /// <summary>
    /// An unsupported scheme, plain words and a bare path without a scheme are refused by the
    /// constructor, before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("ftp://host/file")]
    [InlineData("not an address")]
    [InlineData("/data/a.wav")]
    public void UnusableAddressesAreRefusedAtOnce(string url) =>
        Assert.Throws<ArgumentException>(() => new WebRequest(url));

    [Fact]
    public void WavIsDecodedWholeOffTheMainThreadAndReachesLoaded()
    {
        // The 8000 samples are interleaved over two channels, which makes 4000 per channel and, at
        // 8000 Hz, the 0.5 seconds expected below.
        var samples = Enumerable.Range(0, 8000).Select(i => MathF.Sin(i * 0.05f) * 0.5f).ToArray();
        var path = WriteFile("voice.wav", WavDecoder.Encode16(samples, channels: 2, frequency: 8000));
        var req = Run(WebRequest.Get("file:///" + path));
        var clip = req.GetAudioClip(streamed: false);
        // Asking again returns the same clip, so the data is not decoded twice.
        Assert.Same(clip, req.GetAudioClip(streamed: false));
        // The clip still reports Loading although the request is done, because no frame has run
        // since it was asked for.
        Assert.Equal(AudioDataLoadState.Loading, clip.LoadState);
        StepUntilDone(() => clip.LoadState != AudioDataLoadState.Loading);
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(8000, clip.Frequency);
        Assert.Equal(0.5f, clip.Length, 4);
        // Index 3 is the second channel's second sample, so swapped channels would show. Three
        // decimals leave room for rounding to 16 bits.
        Assert.Equal(samples[3], clip.Samples.Span[3], 3);
    }

    [Fact]
    public void StreamedWavKeepsItsBytesAndKnowsItsLength()
    {
        // 16000 samples in one channel at 16000 Hz last exactly one second.
        var path = WriteFile("music.wav", WavDecoder.Encode16(new float[16000], channels: 1, frequency: 16000));
        var req = Run(WebRequest.Get("file://" + path));
        var clip = req.GetAudioClip(streamed: true);
        StepUntilDone(() => clip.LoadState != AudioDataLoadState.Loading);
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        Assert.True(clip.IsStreamed);
        Assert.Equal(1.0f, clip.Length, 4);
        Assert.Equal("wav", clip.Format);
        // A streamed clip holds the encoded file, header included, so its size equals the file's
        // and not that of the samples.
        Assert.Equal(File.ReadAllBytes(path).Length, clip.EncodedData.Length);
    }

    [Theory]
    [InlineData("notes.wav", "this is not audio at all")]
    [InlineData("empty.wav", "")]
    [InlineData("song.mp3", "ID3 but no decoder registered")]
    public void DataThatIsNotAudioReachesFailed(string name, string content)
    {
        var path = WriteFile(name, Encoding.UTF8.GetBytes(content));
        var req = Run(WebRequest.Get("file://" + path));
        // A successful read says nothing about the content: the clip finds out while loading, ends
        // as Failed and names the path in its error.
        var clip = req.GetAudioClip();
        StepUntilDone(() => clip.LoadState != AudioDataLoadState.Loading);
        Assert.Equal(AudioDataLoadState.Failed, clip.LoadState);
        Assert.Contains(path, clip.Error);
    }

    [Fact]
    public void ClipOfAFailedRequestFailsAtOnce()
    {
        var req = Run(WebRequest.Get("file://" + Path.Combine(_dir, "gone.wav")));
        // There is nothing to decode after a failed request, so the clip is Failed from the start,
        // with no further frame needed.
        Assert.Equal(AudioDataLoadState.Failed, req.GetAudioClip().LoadState);
    }

    [Fact]
    public void PictureWithoutDecoderIsADataError()
    {
        var path = WriteFile("p.png", [137, 80, 78, 71]);
        // No decoder is set on the engine or on the request. The bytes arrive, but the outcome is
        // a data error, not a network error, and Picture stays null.
        var req = Run(WebRequest.GetPicture("file://" + path));
        Assert.Equal(WebRequestResult.DataProcessingError, req.Result);
        Assert.NotNull(req.Error);
        Assert.Null(req.Picture);
    }

    [Fact]
    public void PictureDecoderFromTheEngineIsUsed()
    {
        // Registered on the engine before the request is sent; the request sets no decoder of its
        // own and has to find this one.
        _engine.Services.Set<IPictureDecoder>(new OnePixelDecoder());
        var path = WriteFile("p.png", [1, 2, 3]);
        var req = Run(WebRequest.GetPicture("file://" + path));
        Assert.Null(req.Error);
        Assert.Equal(1, req.Picture!.Width);
    }

    [Fact]
    public void PictureTheDecoderRefusesIsADataErrorNamingTheAddress()
    {
        // An empty file makes OnePixelDecoder throw when it reads the first byte. That exception
        // must end as a data error on the request and not escape into the frame loop.
        var path = WriteFile("p.png", []);
        var req = WebRequest.GetPicture("file://" + path);
        // Here the decoder is set on the request itself, so the engine needs none.
        req.PictureDecoder = new OnePixelDecoder();
        Run(req);
        Assert.Equal(WebRequestResult.DataProcessingError, req.Result);
        Assert.Contains(path, req.Error);
    }

    private sealed class OnePixelDecoder : IPictureDecoder
    {
        /// <summary>
        /// Returns a 1 by 1 picture of four bytes, the first taken from the data, so an empty input
        /// throws.
        /// </summary>
        public Picture Decode(ReadOnlyMemory<byte> data, string formatHint) => new(1, 1, [data.Span[0], 0, 0, 255]);
    }

    /// <summary>
    /// The using block keeps the request alive across the wait and disposes it when the routine
    /// ends, so Text has to be read before that.
    /// </summary>
    private sealed class Loader : Component
    {
        public string? Result;
        public IEnumerator Load(string url, bool send = true)
        {
            using var req = WebRequest.Get(url);
            // Waiting on a request that was never sent sends it for the routine's engine.
            yield return send ? req.Send(Engine) : req;
            Result = req.Text;
        }
    }

    private sealed class Forgetful : Component
    {
        public string? Result;
        public IEnumerator Load(string url)
        {
            var req = WebRequest.Get(url);
            yield return req; // never sent by hand: waiting sends it
            Result = req.Text;
        }
    }

    [Fact]
    public void WaitingOnAnUnsentRequestSendsIt()
    {
        var path = WriteFile("f.txt", "sent anyway"u8.ToArray());
        var c = _engine.CreateObject("Forgetful").AddComponent<Forgetful>();
        _engine.Step();
        c.StartRoutine(c.Load("file://" + path));
        // Result stays null until the routine resumes after its wait, which makes it the sign that
        // the request has finished.
        StepUntilDone(() => c.Result != null);
        Assert.Equal("sent anyway", c.Result);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARoutineWaitsForTheRequestSentOrNot(bool send)
    {
        var path = WriteFile("t.txt", "from a routine"u8.ToArray());
        var loader = _engine.CreateObject("Loader").AddComponent<Loader>();
        _engine.Step();
        loader.StartRoutine(loader.Load("file://" + path, send));
        StepUntilDone(() => loader.Result != null);
        Assert.Equal("from a routine", loader.Result);
    }
}
