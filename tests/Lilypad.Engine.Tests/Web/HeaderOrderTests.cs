/*
 * Checks the stream filter that moves a request's Content-Type header to where a marker header
 * stands and removes the marker. Wire passes text through one HeaderOrderStream as a series of
 * writes and returns what would be sent, which the tests compare with the expected bytes. They
 * cover bodies, heads cut across writes, several requests on one connection, and a body whose
 * length is not declared.
 */
using System.Text;
using Lilypad.Engine.Web;

namespace Lilypad.Engine.Tests.Web;

public class HeaderOrderTests
{
    private const string M = HeaderOrderStream.Marker;

    /// <summary>
    /// One stream takes all the writes, because the filter has to remember between them whether it
    /// is in a head or a body. Latin1 maps each byte to one character and back, so nothing changes
    /// in the conversion. The output is taken from Rewrite directly and not from the memory stream.
    /// </summary>
    private static string Wire(params string[] writes)
    {
        var stream = new HeaderOrderStream(new MemoryStream());
        var sb = new StringBuilder();
        foreach (var w in writes)
            foreach (var chunk in stream.Rewrite(Encoding.Latin1.GetBytes(w))) sb.Append(Encoding.Latin1.GetString(chunk));
        return sb.ToString();
    }

    [Fact]
    public void ContentTypeTakesTheMarkersPlaceAndTheBodyIsLeftAlone()
    {
        // The body contains a blank line of its own, which must not be taken for the end of a
        // head.
        var sent = $"POST /chat/ HTTP/1.1\r\nHost: h\r\n{M}: 1\r\nAuthorization: Bearer t\r\nX-PROFILE-ID: p\r\nContent-Type: application/json\r\nContent-Length: 14\r\n\r\n" +
                   "{\"a\":\"\r\n\r\nb\"}";
        Assert.Equal("POST /chat/ HTTP/1.1\r\nHost: h\r\nContent-Type: application/json\r\nAuthorization: Bearer t\r\nX-PROFILE-ID: p\r\nContent-Length: 14\r\n\r\n" +
                     "{\"a\":\"\r\n\r\nb\"}", Wire(sent));
    }

    [Fact]
    public void HeadersSplitAcrossWritesAndTwoRequestsOnOneConnectionAreEachRewritten()
    {
        var one = $"POST /a HTTP/1.1\r\nHost: h\r\n{M}: 1\r\nX: 1\r\nContent-Type: text/plain\r\nContent-Length: 3\r\n\r\nabc";
        var two = "GET /b HTTP/1.1\r\nHost: h\r\nY: 2\r\n\r\n";
        // The cuts fall inside the first head, and the third write carries the end of the first
        // request together with the first ten characters of the second. Content-Length: 3 is what
        // tells the filter where the second head begins. That one has no marker and must come
        // through unchanged.
        var wire = Wire(one[..20], one[20..50], one[50..] + two[..10], two[10..]);
        Assert.Equal("POST /a HTTP/1.1\r\nHost: h\r\nContent-Type: text/plain\r\nX: 1\r\nContent-Length: 3\r\n\r\nabc" + two, wire);
    }

    [Fact]
    public void ABodyOfUnknownLengthTurnsTheFilterIntoAPassThrough()
    {
        var chunked = $"POST /a HTTP/1.1\r\n{M}: 1\r\nContent-Type: x\r\nTransfer-Encoding: chunked\r\n\r\n3\r\nabc\r\n0\r\n\r\n";
        // With chunked encoding no Content-Length says where the body ends, so the filter can't
        // find the next head. The first head is still rewritten, but the later request keeps its
        // marker.
        var wire = Wire(chunked, $"GET / HTTP/1.1\r\n{M}: 1\r\n\r\n");
        Assert.StartsWith("POST /a HTTP/1.1\r\nContent-Type: x\r\nTransfer-Encoding: chunked\r\n\r\n3\r\nabc", wire);
        Assert.EndsWith($"GET / HTTP/1.1\r\n{M}: 1\r\n\r\n", wire); // after that nothing is touched
    }
}
