/*
 * Drives HostActivity directly, without a game, to fix the behaviour that the callback tests lean
 * on. It is built from the callback catalog, which decides which names and argument types it
 * accepts, and its Called event reports the calls that were really made. Fail, Lack and Restore
 * set the state of one method, and the latest of them wins. The audio part registers listeners
 * through the system service and checks how a focus change is handed out.
 */
using Lilypad.Engine;
using Lilypad.Game.Bridge;

namespace Lilypad.Game.Tests.Bridge;

/// <summary>The one host activity outside Android: the host methods it offers and how it fails on purpose.</summary>
public class HostActivityTests
{
    /// <summary>
    /// A call has to match in name, argument count and argument type; a null text does not count as
    /// a text.
    /// </summary>
    public static TheoryData<string, object?[]> NotOffered => new()
    {
        { "onNoSuchThing", [] },
        { "OnGamePaused", [] },                // names are exact
        { HostProtocol.OnGamePaused.Name, [true] },  // takes nothing
        { HostProtocol.OnARSupportCalled.Name, [] },
        { HostProtocol.OnARSupportCalled.Name, ["false"] },
        { HostProtocol.OnTextToSpeech.Name, [null] },
        { HostProtocol.OnTextToSpeech.Name, ["a", "b"] },
    };

    [Theory]
    [MemberData(nameof(NotOffered))]
    public void A_method_it_does_not_offer_fails_as_missing_and_is_not_made(string method, object?[] args)
    {
        var host = new HostActivity(HostProtocol.Callbacks);
        var made = 0;
        // Counts calls that got through. A refused call must throw without raising the event.
        host.Called += _ => made++;
        var error = Assert.Throws<HostCallException>(() => host.Invoke(method, args));
        Assert.StartsWith($"java.lang.NoSuchMethodError: no non-static method \"{method}\"", error.Message);
        Assert.Equal(0, made);
    }

    [Fact]
    public void Every_host_method_is_offered_with_its_argument_and_the_last_of_lack_fail_restore_holds()
    {
        // The clock is a fixed pair, so each recorded call must carry frame 7 and time 0.5.
        var host = new HostActivity(HostProtocol.Callbacks, () => (7, 0.5));
        var made = new List<HostCall>();
        host.Called += made.Add;
        foreach (var m in HostProtocol.Callbacks)
            host.Invoke(m.Name, m.Argument switch { HostArgument.None => [], HostArgument.Boolean => [true], _ => ["hi"] });
        Assert.Equal(HostProtocol.Callbacks.Select(m => m.Name), made.Select(c => c.Method));
        Assert.All(made, c => Assert.Equal((7L, 0.5), (c.Frame, c.Time)));

        made.Clear();
        // Fail comes first and Lack second, so the missing state must replace the failing one.
        host.Fail(HostProtocol.OnPlaybackEnd.Name);
        host.Lack(HostProtocol.OnPlaybackEnd.Name);
        Assert.Throws<HostCallException>(() => host.Invoke(HostProtocol.OnPlaybackEnd.Name, []));
        Assert.Empty(made);                                   // lacking: not made
        host.Fail(HostProtocol.OnPlaybackEnd.Name);
        Assert.Contains("failed in the host", Assert.Throws<HostCallException>(() => host.Invoke(HostProtocol.OnPlaybackEnd.Name, [])).Message);
        Assert.Single(made);                                  // failing: made, then throws
        host.Restore(HostProtocol.OnPlaybackEnd.Name);
        host.Invoke(HostProtocol.OnPlaybackEnd.Name, []);
        // One call was made while failing and one after Restore; the lacking attempt added none.
        Assert.Equal(2, made.Count);
    }

    [Fact]
    public void Audio_focus_reaches_every_listener_on_a_platform_thread_even_past_a_faulty_one()
    {
        var host = new HostActivity(HostProtocol.Callbacks);
        var manager = (IAudioManager)host.GetSystemService("audio")!;
        var faulty = new FocusSpy { Throws = true };
        var spy = new FocusSpy();
        // The faulty listener is registered ahead of the spy, so its exception comes up before the
        // spy has been reached if listeners are told in that order.
        manager.RequestAudioFocus(faulty, 3, 1);
        manager.RequestAudioFocus(spy, 3, 1);
        manager.RequestAudioFocus(spy, 3, 1);                 // asking twice registers once
        // Three requests leave two listeners, and the one that throws is still counted.
        Assert.Equal(2, host.ChangeAudioFocus(-1));
        Assert.Equal(-1, spy.Last);
        // The spy is read straight after the call, so the notification has to be finished by the
        // time ChangeAudioFocus returns, although it ran on another thread.
        Assert.NotEqual(Environment.CurrentManagedThreadId, spy.Thread);

        host.HasAudioManager = false;
        Assert.Null(host.GetSystemService("audio"));
    }

    private sealed class FocusSpy : IAudioFocusChangeListener
    {
        public bool Throws;
        public int Last;
        public int Thread;
        public void onAudioFocusChange(int focusChange)
        {
            // Throwing comes before the fields are written, so a faulty spy records nothing.
            if (Throws) throw new InvalidOperationException("listener fault");
            Last = focusChange;
            Thread = Environment.CurrentManagedThreadId;
        }
    }
}
