/*
 * Performs the transfer behind `Send`: a `Job` on a worker thread reads a file or sends an HTTP
 * request through one shared client and condenses the result into an `Outcome`. `RunAsync` picks
 * the path, decodes a picture if one was asked for, maps exceptions to failed outcomes and then
 * calls `Finish`, which posts the outcome to the engine's main thread or applies it directly. The
 * job reads its settings straight from the request while it runs, so they must be set before
 * `Send`.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Lilypad.Engine.Web;

public sealed partial class WebRequest
{
    // One client for every request of the process: it only pools connections and holds no request state.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.All,
        // A request without its own time-out still must not hang for ever on a silent host.
        ConnectTimeout = TimeSpan.FromSeconds(30),
        // Headers go on the wire in the order they were set, Content-Type included.
        PlaintextStreamFilter = (context, _) => ValueTask.FromResult<Stream>(new HeaderOrderStream(context.PlaintextStream)),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    private sealed class Job(WebRequest request, CancellationToken cancel)
    {
        /// <summary>
        /// `Send` discards this task, so an exception that escaped would go unseen and leave
        /// waiters hanging; transfer errors therefore become outcomes here.
        /// </summary>
        public async Task RunAsync()
        {
            Outcome outcome;
            CancellationTokenSource? timeout = null;
            try
            {
                timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                // The limit spans connecting, headers and body together. Picture decoding takes no
                // token, so it is not cut short.
                if (request.TimeoutSeconds > 0) timeout.CancelAfter(TimeSpan.FromSeconds(request.TimeoutSeconds));
                outcome = request.IsFile ? await ReadFileAsync(timeout.Token) : await SendHttpAsync(timeout.Token);
                // Only a success is decoded: the body of a 404, say, stays plain data under its
                // `ProtocolError`.
                if (outcome.Result == WebRequestResult.Success && request.DecodesPicture) outcome = DecodePicture(outcome);
            }
            catch (Exception e) when (cancel.IsCancellationRequested && e is OperationCanceledException or ObjectDisposedException)
            {
                // The `or` belongs to the type pattern, so both exception types count as an abort
                // only once `cancel` was signalled. This clause must precede the next one, which
                // would report an abort as a time-out.
                outcome = Outcome.Failed(WebRequestResult.ConnectionError, "Request aborted", 0);
            }
            catch (OperationCanceledException)
            {
                outcome = Outcome.Failed(WebRequestResult.ConnectionError, $"Request timeout after {request.TimeoutSeconds} s", 0);
            }
            catch (HttpRequestException e)
            {
                // `StatusCode` is null when no answer came, which gives 0.
                outcome = Outcome.Failed(WebRequestResult.ConnectionError, DescribeTransferError(e), (long?)e.StatusCode ?? 0);
            }
            catch (Exception e)
            {
                outcome = Outcome.Failed(WebRequestResult.ConnectionError, $"Request failed: {e.Message}", 0);
            }
            finally
            {
                timeout?.Dispose();
            }
            // After an abort this still runs, but `Apply` keeps the first outcome and drops this
            // one.
            request.Finish(outcome);
        }

        private async Task<Outcome> ReadFileAsync(CancellationToken token)
        {
            string path = FilePathOf(request.Url);
            if (request.Method is not ("GET" or "HEAD"))
                return Outcome.Failed(WebRequestResult.ConnectionError, $"{request.Method} is not possible on a file address ('{request.Url}')", 0);
            try
            {
                await using var file = RegularFile.OpenRead(path);
                long length = file.Length;
                // Checked before reading, so an oversized file costs no memory.
                if (request.MaxBodyBytes > 0 && length > request.MaxBodyBytes)
                    return Outcome.Failed(WebRequestResult.ConnectionError, $"Cannot read file '{path}': it holds {length} bytes, more than the limit of {request.MaxBodyBytes}", 0);
                // HEAD yields no bytes, yet the file has been opened by now, so a missing one
                // still fails. A null means the file grew after the length check; the exception is
                // caught just below and becomes a "Cannot read file" outcome.
                byte[] data = request.Method == "HEAD" ? [] : await ReadBoundedAsync(file, request.MaxBodyBytes, token)
                    ?? throw new IOException($"it grew beyond the limit of {request.MaxBodyBytes} bytes while being read");
                return new Outcome(WebRequestResult.Success, null, 0, data, new(StringComparer.OrdinalIgnoreCase), null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Outcome.Failed(WebRequestResult.ConnectionError, $"Cannot read file '{path}': {e.Message}", 0);
            }
        }

        private async Task<Outcome> SendHttpAsync(CancellationToken token)
        {
            using var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Url);
            string? contentType = null;
            foreach (var (name, value) in request._headers)
            {
                if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
                {
                    // .NET accepts Content-Type only on the content, not among the request
                    // headers. The value is held back until the content exists, and the marker
                    // header takes its place in the order.
                    contentType = value;
                    message.Headers.TryAddWithoutValidation(HeaderOrderStream.Marker, "1");
                    continue;
                }
                // False for names that .NET reserves for content, such as Content-Length; the
                // throw ends in `RunAsync` as a connection error with code 0.
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    throw new HttpRequestException($"header '{name}' cannot be sent on a request");
            }
            bool hasBody = request.Body != null && request.Method is not ("GET" or "HEAD");
            if (hasBody || contentType != null)
            {
                // A Content-Type without a body still needs a content object to carry it, hence
                // the empty array. A body set on GET or HEAD is not sent.
                message.Content = new ByteArrayContent(hasBody ? request.Body! : []);
                if (contentType != null) message.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            }
            // Returns once the headers are in, so the size limit can act before the body is
            // buffered.
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token);
            long max = request.MaxBodyBytes;
            // The length may be missing, as in a chunked answer, so `ReadBoundedAsync` counts the
            // real bytes as well.
            if (max > 0 && response.Content.Headers.ContentLength is { } announced && announced > max)
                return Outcome.Failed(WebRequestResult.ConnectionError, $"The answer holds {announced} bytes, more than the limit of {max}", 0);
            byte[] data = [];
            if (request.Method != "HEAD")
            {
                await using var body = await response.Content.ReadAsStreamAsync(token);
                var bounded = await ReadBoundedAsync(body, max, token);
                if (bounded == null)
                    return Outcome.Failed(WebRequestResult.ConnectionError, $"The answer is larger than the limit of {max} bytes", 0);
                data = bounded;
            }
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            Collect(headers, response.Headers);
            // .NET keeps Content-Type and its kin apart from the other response headers; without
            // this call `Text` would not find the charset.
            Collect(headers, response.Content.Headers);
            int code = (int)response.StatusCode;
            if (code >= 400)
            {
                // With no reason phrase the string would end in a space, hence the trim.
                string error = $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd();
                return Outcome.Failed(WebRequestResult.ProtocolError, error, code, data, headers);
            }
            return new Outcome(WebRequestResult.Success, null, code, data, headers, null);
        }

        /// <summary>The whole stream, or null as soon as it holds more than <paramref name="max"/> bytes (0: no limit).</summary>
        private static async Task<byte[]?> ReadBoundedAsync(Stream stream, long max, CancellationToken token)
        {
            using var into = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = await stream.ReadAsync(buffer, token)) > 0)
            {
                // Tested before writing, so the buffer never holds more than `max`. With a limit
                // of 100000 and 81920 stored, a chunk of 18080 just fits and one of 18081 returns
                // null.
                if (max > 0 && into.Length + n > max) return null;
                into.Write(buffer, 0, n);
            }
            return into.ToArray();
        }

        private Outcome DecodePicture(Outcome o)
        {
            var decoder = request.PictureDecoder;
            // `with` keeps the status code, headers and bytes, so the caller can still read the
            // answer.
            if (decoder == null)
                return o with { Result = WebRequestResult.DataProcessingError, Error = "Cannot decode picture: no picture decoder is registered" };
            try
            {
                // The size is peeked before the full decode, so an oversized picture is never
                // unpacked. The product is taken as long because 50000 x 50000 would overflow an
                // int.
                if (request.MaxPicturePixels > 0 && decoder.PeekSize(o.Data) is var (w, h) && (long)w * h > request.MaxPicturePixels)
                    return o with { Result = WebRequestResult.DataProcessingError, Error = $"Cannot decode picture from '{request.Url}': {w} x {h} pixels is more than the limit of {request.MaxPicturePixels}" };
                return o with { Picture = decoder.Decode(o.Data, Audio.AudioDecoding.FormatHintOf(request.Url)) };
            }
            catch (Exception e)
            {
                // Caught here because `RunAsync` would report a decoder's exception as a
                // connection error.
                return o with { Result = WebRequestResult.DataProcessingError, Error = $"Cannot decode picture from '{request.Url}': {e.Message}" };
            }
        }

        private static void Collect(Dictionary<string, string> into, HttpHeaders headers)
        {
            // A header that came several times becomes one string, such as "a, b".
            foreach (var h in headers) into[h.Key] = string.Join(", ", h.Value);
        }

        private static string DescribeTransferError(HttpRequestException e)
        {
            // The socket's own message is preferred where there is one, as it names the underlying
            // cause.
            string detail = e.InnerException is SocketException s ? s.Message : e.Message;
            return e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => $"Cannot resolve destination host: {detail}",
                HttpRequestError.ConnectionError => $"Cannot connect to destination host: {detail}",
                HttpRequestError.SecureConnectionError => $"Secure connection failed: {detail}",
                _ => $"Request failed: {detail}",
            };
        }
    }
}
