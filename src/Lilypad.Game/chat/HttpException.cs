using System.Net;

namespace OpenAIChat.Chat;

/// <summary>
/// The value every failed chat request is reported as. It travels through an event, never thrown
/// across frames. <see cref="StatusCode"/> is 0 when no answer came at all.
/// </summary>
public sealed class HttpException : Exception
{
    public HttpException(HttpStatusCode statusCode)
    {
        StatusCode = statusCode;
    }

    public HttpException(HttpStatusCode statusCode, string? message) : base(message)
    {
        StatusCode = statusCode;
        _hasMessage = message is not null;
    }

    public HttpException(HttpStatusCode statusCode, string? message, Exception? innerException)
        : base(message, innerException)
    {
        StatusCode = statusCode;
        _hasMessage = message is not null;
    }

    private readonly bool _hasMessage;

    public HttpStatusCode StatusCode { get; }

    /// <summary>
    /// The text logged for this error: the status as a number and a name (so a log reader sees a
    /// time-out's 0 next to a server's 500), then the message when one was given, then the inner
    /// cause if any.
    /// </summary>
    public override string ToString()
    {
        var code = (int)StatusCode;
        var name = Enum.IsDefined(StatusCode) ? " " + StatusCode : "";
        var text = $"{nameof(HttpException)} ({code}{name})" + (_hasMessage ? ": " + Message : "");
        return InnerException is null ? text : text + " ---> " + InnerException.Message;
    }
}
