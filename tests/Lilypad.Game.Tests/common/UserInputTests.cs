/*
 * Pins two operations on a chat command's JSON payload: masking the token for the log, and parsing
 * the payload into named fields. The masking cases compare whole output strings, so they fix the
 * output's spacing and escaping as well as the mask. The parsing cases separate absent input,
 * which gives null, from malformed input, which throws.
 */
using Lilypad.Game.Common;

namespace Lilypad.Game.Tests.Common;

/// <summary>The chat commands' payload: read by name, and logged only with the token masked.</summary>
public class UserInputTests
{
    [Theory]
    [InlineData("""{"text":"hi","access_token":"abc","profile_id":"p"}""", """{"text":"hi","access_token":"*****","profile_id":"p"}""")]
    [InlineData("""{"access_token" : "a\"b\\c","text":"x"}""", """{"access_token":"*****","text":"x"}""")]
    [InlineData("""{"text":"hi","access\u005ftoken":"SECRET"}""", """{"text":"hi","access_token":"*****"}""")]
    [InlineData("""{"outer":[{"access_token":"SECRET"}],"text":"é <b>"}""", """{"outer":[{"access_token":"*****"}],"text":"é <b>"}""")]
    [InlineData("{\"access_token\":\"unterminated", "(not JSON, 29 characters)")]
    [InlineData("""{"access_token":SECRET,"text":"x"}""", "(not JSON, 34 characters)")]
    [InlineData("""{"access_token":12345,"text":"x"}""", """{"access_token":"*****","text":"x"}""")]
    [InlineData("""{"text":"no token"}""", """{"text":"no token"}""")]
    [InlineData("", "")]
    public void TheTokenIsMaskedInTheLoggedPayloadWhateverItsShape(string payload, string logged)
    {
        Assert.Equal(logged, UserInput.MaskToken(payload));
    }

    [Fact]
    public void FieldsAreReadByNameAndMissingOnesStayEmpty()
    {
        var input = UserInput.Parse("""{"profile_id":"p","text":"hi","extra":1,"access_token":null}""")!;
        // An explicit null reads as null, and the unknown field extra is ignored.
        Assert.Equal(("hi", null, "p"), (input.text, input.access_token, input.profile_id));
        Assert.Null(UserInput.Parse(""));
        Assert.Null(UserInput.Parse(null));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => UserInput.Parse("{oops"));
        // Valid JSON is not enough: a bare string where an object is expected throws too.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => UserInput.Parse("\"text\""));
        // The escape is half of a surrogate pair, which cannot become text.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => UserInput.Parse("{\"text\":\"\\udfff\"}"));
    }
}
