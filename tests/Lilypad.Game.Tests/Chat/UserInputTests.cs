/*
 * Checks that a chat payload is logged without its access token, even when it is malformed, and
 * that parsing picks fields by name.
 */
using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;

namespace Lilypad.Game.Tests.Chat;

/// <summary>The chat commands' payload: read by name, and logged only with the token masked.</summary>
public class UserInputTests
{
    [Theory]
    [InlineData("""{"text":"hi","access_token":"abc","profile_id":"p"}""", """{"text":"hi","access_token":"*****","profile_id":"p"}""")]
    [InlineData("""{"access_token" : "a\"b\\c","text":"x"}""", """{"access_token" : "*****","text":"x"}""")]
    [InlineData("{\"access_token\":\"unterminated", "{\"access_token\":\"*****\"")]
    [InlineData("""{"access_token":12345,"text":"x"}""", """{"access_token":"*****","text":"x"}""")]
    [InlineData("""{"text":"no token"}""", """{"text":"no token"}""")]
    [InlineData("", "")]
    public void TheTokenIsMaskedInTheLoggedPayloadWhateverItsShape(string payload, string logged)
    {
        // Masking works on the text, not on parsed JSON: spacing survives, escaped quotes do not
        // end the value early, a number becomes a quoted mask, and an unterminated value is masked
        // to its end.
        Assert.Equal(logged, UserInput.MaskToken(payload));
    }

    [Fact]
    public void FieldsAreReadByNameAndMissingOnesStayEmpty()
    {
        var input = UserInput.Parse("""{"profile_id":"p","text":"hi","extra":1,"access_token":null}""")!;
        // The unknown field is ignored and an explicit null stays null.
        Assert.Equal(("hi", null, "p"), (input.text, input.access_token, input.profile_id));
        Assert.Null(UserInput.Parse(""));
        Assert.Null(UserInput.Parse(null));
        // Empty or null input gives null, but broken JSON, or valid JSON that is not an object,
        // throws.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => UserInput.Parse("{oops"));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => UserInput.Parse("\"text\""));
    }
}
