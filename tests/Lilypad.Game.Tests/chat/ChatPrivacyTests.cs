/*
 * Runs one whole voice turn through a ChatRig against a local HTTP server, then reads what was
 * logged and what was sent. The masking tests compare the same turn with MaskChildWords on and
 * with default settings. The header test makes two turns on one server, with and without a
 * configured service header, and tells them apart by their order of arrival.
 */
using Lilypad.Game.Common;
using Lilypad.Testing;

namespace Lilypad.Game.Tests.Chat;

/// <summary>What the log and the wire carry of a child's words and of the app's own service secret.</summary>
public class ChatPrivacyTests
{
    /// <summary>
    /// The name and the street occur in both the utterance and the answer, so a search for either
    /// one covers both directions of the turn.
    /// </summary>
    private const string Words = "my name is Mia and I live on Elm Street";
    private const string Answer = "Hello Mia from Elm Street!";

    /// <summary>
    /// Returns only after the host has heard one callback, so the request and reply lines are
    /// already in the log. The caller owns the rig and must dispose it.
    /// </summary>
    private static ChatRig Turn(TestHttpServer server, GameSettings settings)
    {
        var rig = new ChatRig(server.BaseUrl, settings);
        rig.Send("VoiceInput", $$"""{"text":"{{Words}}","access_token":"{{ChatRig.Token}}"}""");
        rig.StepUntilCallbacks(1);
        return rig;
    }

    [Fact]
    public void WithTheChildsWordsMaskedTheLogShowsOnlyTheirLength()
    {
        using var server = new TestHttpServer(new ServerAction.Reply(200, ChatWireTests.ReplyJson("S1", Answer)));
        using var rig = Turn(server, new GameSettings { MaskChildWords = true });
        var lines = rig.Log.Texts;
        Assert.DoesNotContain(lines, l => l.Contains("Mia", StringComparison.Ordinal) || l.Contains("Elm", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("VoiceInput payload: (", StringComparison.Ordinal) && l.EndsWith(" characters)", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Chat request: (", StringComparison.Ordinal) && l.EndsWith(" characters)", StringComparison.Ordinal));
        // Answer has 26 characters, so the expected line is "Says: (26 characters)".
        Assert.Contains($"Says: ({Answer.Length} characters)", lines);
        // The host still hears the whole answer: only the log is masked.
        Assert.Equal(Answer, Assert.Single(rig.ChatCallbacks).Args[0]);
    }

    [Fact]
    public void UnmaskedTheLogLinesStayAsTheyAre()
    {
        using var server = new TestHttpServer(new ServerAction.Reply(200, ChatWireTests.ReplyJson("S1", Answer)));
        using var rig = Turn(server, new GameSettings());
        Assert.Contains(rig.Log.Texts, l => l.StartsWith("Chat request: {", StringComparison.Ordinal) && l.Contains(Words, StringComparison.Ordinal));
        Assert.Contains("Says: " + Answer, rig.Log.Texts);
    }

    [Fact]
    public void TheAppsServiceHeaderIsSentOnlyWhenTheAppSetsOne()
    {
        using var server = new TestHttpServer(new ServerAction.Reply(200, ChatWireTests.ReplyJson("S1", Answer)));
        // The blocks are empty because Turn has already finished the exchange. Disposing the first
        // rig before the second starts fixes the order, so requests[0] is the one with the header.
        using (Turn(server, new GameSettings { ChatServiceHeader = new("X-Lilypad-Assistant-Secret", "s3cret") }))
        {
        }
        using (Turn(server, new GameSettings()))
        {
        }
        var requests = server.Requests.ToArray();
        Assert.Equal(2, requests.Length);
        Assert.Equal("s3cret", requests[0].Header("X-Lilypad-Assistant-Secret"));
        Assert.Null(requests[1].Header("X-Lilypad-Assistant-Secret"));
        Assert.DoesNotContain(requests[1].HeaderNames, n => n.StartsWith("X-Lilypad", StringComparison.OrdinalIgnoreCase));
    }
}
