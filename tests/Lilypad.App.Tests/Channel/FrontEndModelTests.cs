/*
 * Exercises CommandBar and CallbackPanel directly, with no window and no child process. Text typed
 * into an open bar is parsed into a message, checked against the command catalog on Submit, and
 * either returned or refused with a Problem that is also logged. The Submit helper supplies a bar,
 * a captured log and the result for the refusal and masking tests. The panel is tested separately
 * for its capacity and its formatting.
 */
using Lilypad.App.Host;
using Lilypad.Engine;

namespace Lilypad.App.Tests.Channel;

/// <summary>The window's command bar and callback panel, without a window.</summary>
public class FrontEndModelTests
{
    /// <summary>
    /// Spaces before the name are dropped and one space after it acts as the separator, so
    /// "ConvoShowImage  #x " keeps its second space and the trailing one. Only a command that takes
    /// an integer has its text turned into a number: "0" does for OnSaveOrCancelBtnClick, while "1"
    /// stays text for SetMusicType. "zero" is kept as text, and refusing such a value is left to
    /// Submit.
    /// </summary>
    [Theory]
    [InlineData("ZoomOut", "ZoomOut", null, null)]
    [InlineData("  ZoomOut  ", "ZoomOut", null, null)]
    [InlineData("DynamicTalk /tmp/a b.wav#/tmp/t.txt#1", "DynamicTalk", "/tmp/a b.wav#/tmp/t.txt#1", null)]
    [InlineData("ConvoShowImage  #x ", "ConvoShowImage", " #x ", null)] // hash payloads are kept as typed
    [InlineData("OnSaveOrCancelBtnClick 0", "OnSaveOrCancelBtnClick", null, 0)]
    [InlineData("OnSaveOrCancelBtnClick zero", "OnSaveOrCancelBtnClick", "zero", null)]
    [InlineData("SetMusicType 1", "SetMusicType", "1", null)]
    public void Command_bar_splits_the_name_from_the_payload(string typed, string operation, string? text, int? integer)
    {
        var m = CommandBar.Parse(typed)!;
        Assert.Equal("AndroidNativeBridge", m.ObjectName);
        Assert.Equal(operation, m.Operation);
        Assert.Equal(text, m.Text);
        Assert.Equal(integer, m.Integer);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_command_bar_sends_nothing(string typed) => Assert.Null(CommandBar.Parse(typed));

    [Fact]
    public void Submitting_queues_the_command_for_the_next_frame_and_closes_the_bar()
    {
        var engine = new GameEngine(new ManualClock());
        var bar = new CommandBar();
        // Typing into a closed bar has no effect; otherwise this text would stand before "ZoomOut"
        // below.
        bar.Type("ignored while closed");
        bar.Show();
        bar.Type("Zoom");
        bar.Type("Outx");
        bar.Backspace();
        Assert.Equal("ZoomOut", bar.Text);
        var sent = bar.Submit(engine);
        Assert.Equal("ZoomOut", sent!.Operation);
        Assert.False(bar.Open);
        Assert.Equal("", bar.Text);
    }

    /// <summary>Types <paramref name="typed"/> into an open bar on a fresh engine and submits it.</summary>
    private static (CommandBar Bar, LogCapture Log, Message? Sent) Submit(string typed)
    {
        var engine = new GameEngine(new ManualClock());
        var log = new LogCapture();
        // The sink is attached before anything is submitted, so that messages from Submit are
        // captured.
        engine.Log.AddSink(log);
        var bar = new CommandBar();
        bar.Show();
        bar.Type(typed);
        // The bar and log are references, so callers see them as they are after Submit has run.
        return (bar, log, bar.Submit(engine));
    }

    [Theory]
    [InlineData("Dance", "unknown command \"Dance\"")]
    [InlineData("OnSaveOrCancelBtnClick yes", "command \"OnSaveOrCancelBtnClick\" takes an integer")]
    public void A_command_the_bridge_does_not_take_is_refused_in_the_bar(string typed, string problem)
    {
        var (bar, log, sent) = Submit(typed);
        Assert.Null(sent);
        Assert.Equal(problem, bar.Problem);
        Assert.Contains("Command bar: " + problem, log.Texts);
        // Showing the bar again clears the old problem.
        bar.Show();
        Assert.Null(bar.Problem);
    }

    /// <summary>
    /// Completion fills in the longest beginning shared by all matches. "DynamicT" becomes
    /// "DynamicTalk", which is itself a command, but no space follows because DynamicTalkIos
    /// matches too.
    /// </summary>
    [Theory]
    [InlineData("Zoom", "Zoom")]                  // ZoomIn and ZoomOut share "Zoom": it stays
    [InlineData("ZoomO", "ZoomOut")]              // one match that takes nothing: no space after it
    [InlineData("DynamicT", "DynamicTalk")]       // DynamicTalk and DynamicTalkIos
    [InlineData("ChangeSc", "ChangeScene ")]      // one match with a payload: ready for it
    [InlineData("OnSave", "OnSaveOrCancelBtnClick ")]
    [InlineData("zoom", "zoom")]                  // names match by case
    [InlineData("Nothing", "Nothing")]
    [InlineData("ChangeScene AR", "ChangeScene AR")] // the payload is never completed
    public void Tab_completes_a_command_name_from_the_catalog(string typed, string completed)
    {
        var bar = new CommandBar();
        bar.Show();
        bar.Type(typed);
        bar.Complete();
        Assert.Equal(completed, bar.Text);
    }

    [Fact]
    public void A_chat_command_typed_into_the_bar_is_logged_without_its_token()
    {
        var (_, log, sent) = Submit("VoiceInput {\"text\":\"hi\",\"access_token\":\"sekrit-42\",\"profile_id\":\"p\"}");
        Assert.Contains("sekrit-42", sent!.Text);   // the command itself carries the token on
        // The command must be logged exactly once; without this, the check below would also pass
        // if nothing were logged.
        Assert.Single(log.Texts, t => t.StartsWith("Command bar: VoiceInput "));
        Assert.DoesNotContain(log.Texts, t => t.Contains("sekrit-42"));
    }

    /// <summary>
    /// With no space after the name, the whole text is taken as the command name, and the refusal
    /// quotes it together with the token. The unquoted and backslashed rows show that masking must
    /// also work on text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("InitChatBot{\"access_token\":\"sekrit-42\"}")]
    [InlineData("VoiceInput{\"text\":\"hi\",\"access_token\":\"sekrit-42\",\"profile_id\":\"p\"}")]
    [InlineData("InitChatBot{access_token:sekrit-42}")]
    [InlineData("InitChatBot{\\\"access_token\\\"=sekrit-42}")]
    public void A_mistyped_chat_command_is_refused_without_showing_its_token(string typed)
    {
        var (bar, log, sent) = Submit(typed);
        Assert.Null(sent);
        Assert.StartsWith("unknown command", bar.Problem);
        Assert.Contains("*****", bar.Problem);
        Assert.DoesNotContain("sekrit", bar.Problem);
        Assert.Contains(log.Texts, t => t.StartsWith("Command bar: unknown command"));
        Assert.DoesNotContain(log.Texts, t => t.Contains("sekrit"));
    }

    [Fact]
    public void Panel_keeps_the_latest_callbacks_with_their_arguments()
    {
        var panel = new CallbackPanel();
        // With the two calls added below, Capacity + 5 calls go in, so the five oldest must be
        // dropped.
        for (var i = 0; i < CallbackPanel.Capacity + 3; i++) panel.Add(new HostCall("onZoomInComplete", [], i, i / 60.0));
        panel.Add(new HostCall("onARSupportCalled", [false], 99, 1.65));
        panel.Add(new HostCall("onTextToSpeech", [""], 100, 1.6667));
        Assert.Equal(CallbackPanel.Capacity, panel.Lines.Count);
        // Times are shown with three decimals, so 1.65 becomes 1.650 and 1.6667 becomes 1.667.
        // Booleans appear in lower case and text in quotes, which keeps an empty argument visible.
        Assert.Equal("frame 99  1.650s  onARSupportCalled(false)", panel.Lines[^2]);
        Assert.Equal("frame 100  1.667s  onTextToSpeech(\"\")", panel.Lines[^1]);
        Assert.False(panel.Visible); // a developer's view: it starts hidden
        panel.Toggle();
        Assert.True(panel.Visible);
        panel.Toggle();
        Assert.False(panel.Visible);
    }
}
