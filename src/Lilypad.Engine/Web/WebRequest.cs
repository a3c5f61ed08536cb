using System.Text;
using Lilypad.Engine.Audio;

namespace Lilypad.Engine.Web;

/// <summary>How a finished request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress,
    /// <summary>An answer arrived with a status below 400 (or the file was read).</summary>
    Success,
    /// <summary>The transfer itself failed: no connection, unknown host, time-out, missing file, aborted.</summary>
    ConnectionError,
    /// <summary>An answer arrived with a status of 400 or higher; its body is still readable.</summary>
    ProtocolError,
    /// <summary>The data arrived but could not be turned into what was asked for (e.g. a picture).</summary>
    DataProcessingError,
}

/// <summary>
/// One request to a "file://" / "file:///" address or an http(s) address. Build it, set headers and
/// <see cref="TimeoutSeconds"/>, call <see cref="Send"/> and wait for <see cref="IsDone"/> — in a routine
/// simply <c>yield return request.Send(Engine);</c>. The transfer runs on a worker thread; its outcome is handed
/// to the main thread and becomes visible at the start of a frame, so the main thread never blocks and
/// every field is read consistently there.
/// <example><code>
/// var req = WebRequest.Post(url, json, "application/json");  // UTF-8 body
/// req.SetRequestHeader("Authorization", "Bearer " + token);
/// req.TimeoutSeconds = 60;
/// yield return req.Send(Engine);
/// if (req.IsNetworkError) Log(req.Error);             // no answer (ResponseCode 0 when none came)
/// else if (req.IsHttpError) Log(req.ResponseCode + " " + req.Text);
/// else Use(req.Text);
/// req.Dispose();
/// </code></example>
/// </summary>
public sealed partial class WebRequest : IWaitable, IStartsOnWait, IDisposable
{
    [Secret] // the chat token travels in a header
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly CancellationTokenSource _cancel = new();
    private Action<Action>? _post;
    // The engine the outcome is handed to; null when it lands on the worker.
    private GameEngine? _engine;
    private WorkInFlight.Ticket? _ticket;
    private bool _sent;
    private bool _disposed;
    private volatile bool _isDone;
    private byte[] _data = [];
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private AudioClip? _clipWhole, _clipStreamed;
    private string? _text;

    /// <summary>Makes a request; throws <see cref="ArgumentException"/> for an address that is neither a file nor an http(s) address.</summary>
    public WebRequest(string url, string method = "GET", byte[]? body = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        Method = method.Trim().ToUpperInvariant();
        IsFile = url.StartsWith("file:", StringComparison.OrdinalIgnoreCase);
        if (!IsFile && !(Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)))
            throw new ArgumentException($"'{url}' is not a file or http(s) address", nameof(url));
        Url = url;
        Body = body;
    }

    /// <summary>A GET request.</summary>
    public static WebRequest Get(string url) => new(url);

    /// <summary>A HEAD request (no body comes back).</summary>
    public static WebRequest Head(string url) => new(url, "HEAD");

    /// <summary>A DELETE request without body.</summary>
    public static WebRequest Delete(string url) => new(url, "DELETE");

    /// <summary>A POST with a raw body; sets "Content-Type" when <paramref name="contentType"/> is given.</summary>
    public static WebRequest Post(string url, byte[] body, string? contentType = null) => WithBody(url, "POST", body, contentType);

    /// <summary>A POST whose body is the UTF-8 text <paramref name="body"/>.</summary>
    public static WebRequest Post(string url, string body, string contentType = "application/json") =>
        WithBody(url, "POST", Encoding.UTF8.GetBytes(body), contentType);

    /// <summary>A GET whose result is also decoded as a picture (<see cref="Picture"/>) before the request counts as done.</summary>
    public static WebRequest GetPicture(string url) => new(url) { DecodesPicture = true };

    private static WebRequest WithBody(string url, string method, byte[] body, string? contentType)
    {
        var r = new WebRequest(url, method, body ?? []);
        if (contentType != null) r.SetRequestHeader("Content-Type", contentType);
        return r;
    }

    /// <summary>The address exactly as given.</summary>
    public string Url { get; }

    /// <summary>The method in capitals.</summary>
    public string Method { get; }

    /// <summary>True for "file:" addresses.</summary>
    public bool IsFile { get; }

    /// <summary>The raw body sent with POST/PUT (null: none).</summary>
    public byte[]? Body { get; set; }

    /// <summary>Seconds after which the request fails with a time-out; 0 or less means no limit of its own.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>The largest body accepted, in bytes; a larger file or answer fails with a connection error naming the limit. 0: no limit.</summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>The most pixels a <see cref="GetPicture"/> result may have; a larger picture is a data processing error. 0: no limit.</summary>
    public long MaxPicturePixels { get; set; }

    /// <summary>
    /// For a caller that blocks the main thread until the request is done (a blocking load): the outcome,
    /// and the loading of clips taken from it, are applied on the worker as soon as they are known instead
    /// of at the start of the next frame. Poll <see cref="IsDone"/> and <see cref="AudioClip.LoadState"/>
    /// with a time limit. Set before <see cref="Send"/>.
    /// </summary>
    public bool DeliverOnWorker { get; set; }

    /// <summary>True for requests made by <see cref="GetPicture"/>.</summary>
    public bool DecodesPicture { get; private init; }

    /// <summary>Decoder used for pictures; when null, the one registered on the engine is used.</summary>
    public IPictureDecoder? PictureDecoder { get; set; }

    /// <summary>Decoder used for non-WAV audio; when null, the one registered on the engine is used.</summary>
    public IAudioDecoder? AudioDecoder { get; set; }

    /// <summary>Headers in the order they were first set.</summary>
    [Secret]
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => _headers;

    /// <summary>Sets a header; setting a name again replaces its value and keeps its place. Only before <see cref="Send"/>.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (string.IsNullOrWhiteSpace(name) || name.Any(c => c <= ' ' || c == ':' || c > '~'))
            throw new ArgumentException($"'{name}' is not a valid header name", nameof(name));
        if (value.Contains('\r') || value.Contains('\n'))
            throw new ArgumentException($"the value of header '{name}' contains a line break", nameof(value));
        if (_sent) throw new InvalidOperationException("headers cannot change after the request was sent");
        int i = _headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        if (i >= 0) _headers[i] = new(_headers[i].Key, value);
        else _headers.Add(new(name, value));
    }

    /// <summary>True once the request has finished in any way (answered, failed, timed out, aborted).</summary>
    public bool IsDone => _isDone;

    /// <summary>How the request ended; <see cref="WebRequestResult.InProgress"/> until <see cref="IsDone"/>.</summary>
    public WebRequestResult Result { get; private set; }

    /// <summary>The transfer failed (no connection, unknown host, time-out, missing file, aborted).</summary>
    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;

    /// <summary>An answer came with a status of 400 or higher.</summary>
    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>What went wrong, or null when nothing did.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status of the answer; 0 when no answer came and for file addresses.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>A header of the answer, or null.</summary>
    public string? GetResponseHeader(string name)
    {
        ThrowIfDisposed();
        return _responseHeaders.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>The body bytes of the answer (empty until done and for HEAD).</summary>
    public byte[] Data
    {
        get { ThrowIfDisposed(); return _data; }
    }

    /// <summary>The body of the answer as text (UTF-8 unless the answer names another charset; a byte-order mark is dropped).</summary>
    public string Text
    {
        get
        {
            ThrowIfDisposed();
            return _text ??= DecodeText(_data, GetResponseHeader("Content-Type"));
        }
    }

    /// <summary>The decoded picture of a <see cref="GetPicture"/> request that succeeded, else null.</summary>
    public Picture? Picture { get; private set; }

    /// <summary>
    /// Starts the transfer for that engine and returns this request (so a routine can
    /// <c>yield return req.Send(Engine)</c>): the outcome reaches the engine's main thread at the start of
    /// a frame, and the engine's picture and audio decoders serve when none is set here. Sending twice
    /// does nothing more.
    /// </summary>
    public WebRequest Send(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ThrowIfDisposed();
        if (_sent || _isDone) return this;
        _sent = true;
        if (!DeliverOnWorker)
        {
            _engine = engine;
            _ticket = engine.Work.Begin(Describe());
            _post = engine.MainThread.Post;
        }
        PictureDecoder ??= engine.Services.Get<IPictureDecoder>();
        AudioDecoder ??= engine.Services.Get<IAudioDecoder>();
        var job = new Job(this, _cancel.Token);
        _ = Task.Run(job.RunAsync);
        return this;
    }

    // A routine that waits on a request it forgot to send would wait for ever; waiting sends it.
    void IStartsOnWait.StartFor(GameEngine engine)
    {
        if (!_sent && !_disposed) Send(engine);
    }

    /// <summary>Aborts the request: it is done at once with a connection error (sending it later does nothing).</summary>
    public void Abort()
    {
        if (_isDone) return;
        if (!_disposed) _cancel.Cancel();
        // Also an unsent request counts as done, so nothing that waits on it waits for ever.
        Apply(Outcome.Failed(WebRequestResult.ConnectionError, "Request aborted", 0));
        _ticket?.End();
    }

    /// <summary>Aborts any transfer and releases the buffers; reading the answer afterwards throws.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Abort();
        _disposed = true;
        _data = [];
        _text = null;
        _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
        _cancel.Dispose();
    }

    /// <summary>
    /// The answer as an audio clip for non-positional playback. Whole (<paramref name="streamed"/> false):
    /// decoded into memory off the main thread, <see cref="AudioDataLoadState.Loading"/> until then.
    /// Streamed: only the header is read, the mixer decodes while playing. A request that failed, or data
    /// that is not audio, gives a clip in the <see cref="AudioDataLoadState.Failed"/> state. Asking twice
    /// gives the same clip.
    /// </summary>
    public AudioClip GetAudioClip(bool streamed = false)
    {
        ThrowIfDisposed();
        if (!_isDone) throw new InvalidOperationException($"the request for '{Url}' has not finished");
        ref AudioClip? slot = ref streamed ? ref _clipStreamed : ref _clipWhole;
        if (slot != null) return slot;
        string name = Path.GetFileNameWithoutExtension(LocalPathOrUrl());
        var clip = AudioClip.CreatePending(name, streamed);
        slot = clip;
        if (Result != WebRequestResult.Success)
        {
            clip.SetFailed($"loading '{Url}' failed: {Error}");
            return clip;
        }
        byte[] data = _data;
        string hint = AudioDecoding.FormatHintOf(Url);
        var decoder = AudioDecoder;
        var post = _post;
        var decoding = post != null ? _engine?.Work.Begin("decoding " + name) : null;
        _ = Task.Run(() =>
        {
            Action finish;
            try
            {
                var decoded = AudioDecoding.Decode(data, hint, streamed, decoder);
                finish = streamed ? () => clip.SetStreamed(decoded, data, hint) : () => clip.SetDecoded(decoded);
            }
            catch (Exception e)
            {
                string why = $"cannot decode audio from '{Url}': {e.Message}";
                finish = () => clip.SetFailed(why);
            }
            if (post != null) post(finish); else finish();
            decoding?.End();
        });
        return clip;
    }

    private string LocalPathOrUrl() => IsFile ? FilePathOf(Url) : new Uri(Url).AbsolutePath;

    /// <summary>
    /// The local path of a file address: everything after "file://". "file:///data/a.wav" and
    /// "file:////data/a.wav" (the form made by putting "file:///" before an absolute path) both name
    /// "/data/a.wav"; percent escapes are decoded only when the literal path does not exist.
    /// </summary>
    public static string FilePathOf(string url)
    {
        string rest = url.Length >= 5 ? url[5..] : "";
        if (rest.StartsWith("//", StringComparison.Ordinal)) rest = rest[2..];
        while (rest.StartsWith("//", StringComparison.Ordinal)) rest = rest[1..];
        if (!File.Exists(rest) && rest.Contains('%'))
        {
            string unescaped = Uri.UnescapeDataString(rest);
            if (File.Exists(unescaped)) return unescaped;
        }
        return rest;
    }

    private static string DecodeText(byte[] data, string? contentType)
    {
        Encoding enc = Encoding.UTF8;
        int at = contentType?.IndexOf("charset=", StringComparison.OrdinalIgnoreCase) ?? -1;
        if (at >= 0)
        {
            string cs = contentType![(at + 8)..].Split(';')[0].Trim().Trim('"');
            try { enc = Encoding.GetEncoding(cs); } catch (ArgumentException) { enc = Encoding.UTF8; }
        }
        ReadOnlySpan<byte> span = data;
        var preamble = enc.Preamble;
        if (preamble.Length > 0 && span.StartsWith(preamble)) span = span[preamble.Length..];
        return enc.GetString(span);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private sealed record Outcome(WebRequestResult Result, string? Error, long Code, byte[] Data, Dictionary<string, string> Headers, Picture? Picture)
    {
        public static Outcome Failed(WebRequestResult r, string error, long code, byte[]? data = null, Dictionary<string, string>? headers = null) =>
            new(r, error, code, data ?? [], headers ?? new(StringComparer.OrdinalIgnoreCase), null);
    }

    // Runs on the main thread (or the worker when no engine runs); the first outcome wins, so an abort
    // is never overwritten by a transfer that finishes later.
    private void Apply(Outcome o)
    {
        if (_isDone) return;
        Result = o.Result;
        Error = o.Error;
        ResponseCode = o.Code;
        if (!_disposed)
        {
            _data = o.Data;
            _responseHeaders = o.Headers;
            Picture = o.Picture;
        }
        _isDone = true;
    }

    private void Finish(Outcome o)
    {
        var post = _post;
        if (post != null) post(() => Apply(o)); else Apply(o);
        _ticket?.End();
    }

    private string Describe() => (IsFile ? "loading " : "request to ") + (Url.Length > 120 ? Url[..120] + "…" : Url);
}
