using System.Collections;
using Lilypad.Engine;
using Lilypad.Engine.Web;
using HttpStatusCode = System.Net.HttpStatusCode;

namespace OpenAIChat.Chat;

/// <summary>The HTTP methods a service request can use.</summary>
public enum RequestMethod
{
    Get,
    Post,
    Put,
    Delete,
    Head,
}

/// <summary>
/// Builds and sends the HTTP requests of one service: a base address and a time-out shared by all
/// of its requests. Sending is a frame-stepped routine, so the transfer runs off the main thread
/// and its outcome is reported on it.
/// </summary>
public abstract class ServiceBase
{
    protected ServiceBase(string? baseAddress, int timeout)
    {
        BaseAddress = baseAddress;
        Timeout = timeout;
    }

    /// <summary>Absolute address of the service, without a trailing slash; endpoint paths are appended as text.</summary>
    public string? BaseAddress { get; }

    /// <summary>Time-out in seconds given to every request this service builds.</summary>
    public int Timeout { get; private set; }

    public void SetTimeout(int seconds) => Timeout = seconds;

    /// <summary>The largest reply body taken in, in bytes; a larger one fails the request. 0: no limit.</summary>
    public long MaxReplyBytes { get; set; }

    /// <summary>
    /// The engine request for <paramref name="uri"/>, ready to send: POST and PUT carry the body as
    /// raw bytes, DELETE and HEAD none, anything else is a plain GET. "Content-Type" comes first,
    /// then the given headers in their order. Throws for an address that is not http(s) or a file.
    /// </summary>
    public WebRequest BuildRequest(RequestMethod method, string uri, IReadOnlyList<KeyValuePair<string, string>>? headers, byte[]? body)
    {
        var request = method switch
        {
            RequestMethod.Post => new WebRequest(uri, "POST", body ?? []),
            RequestMethod.Put => new WebRequest(uri, "PUT", body ?? []),
            RequestMethod.Delete => WebRequest.Delete(uri),
            RequestMethod.Head => WebRequest.Head(uri),
            _ => WebRequest.Get(uri),
        };
        try
        {
            request.SetRequestHeader("Content-Type", "application/json");
            if (headers is { Count: > 0 })
            {
                foreach (var (name, value) in headers)
                {
                    request.SetRequestHeader(name, value);
                }
            }
            request.TimeoutSeconds = Timeout;
            request.MaxBodyBytes = MaxReplyBytes;
        }
        catch
        {
            request.Dispose();
            throw;
        }
        return request;
    }

    /// <summary>
    /// Sends <paramref name="request"/> for the engine, waits frame by frame until it has finished, reports exactly
    /// one outcome and releases the request. If the owning routine is stopped first, the request is
    /// aborted and released and nothing is reported.
    /// </summary>
    public static IEnumerator SendRequest(GameEngine engine, WebRequest request, Action<string?>? callback, Action<HttpException> errorCallback)
    {
        try
        {
            request.Send(engine);
            while (!request.IsDone)
            {
                yield return null;
            }
            if (IsNetworkError(request))
            {
                errorCallback(new HttpException((HttpStatusCode)request.ResponseCode, request.Error));
            }
            else if (IsHttpError(request))
            {
                errorCallback(new HttpException((HttpStatusCode)request.ResponseCode, request.Text));
            }
            else
            {
                callback?.Invoke(request.Text);
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>The transfer itself failed: no connection, unknown host, time-out, aborted.</summary>
    public static bool IsNetworkError(WebRequest request) => request.IsNetworkError;

    /// <summary>An answer came with a status of 400 or higher.</summary>
    public static bool IsHttpError(WebRequest request) => request.IsHttpError;
}
