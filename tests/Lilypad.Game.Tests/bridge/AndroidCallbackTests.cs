/*
 * Checks how the game's callbacks to the Android host behave when the host answers, lacks the
 * method, fails in it or is not there. Two tables split the callbacks by error policy: the passed
 * ones let HostCallException reach the caller, the caught ones swallow it and log a fixed line.
 * Invoke looks each name up in the HostProtocol catalog, so both theories go through the same call
 * path as the game. The remaining tests cover argument types and the scene-start notice, which is
 * sent a single time.
 */
using Lilypad.Engine;
using Lilypad.Game.Bridge;
using Lilypad.Testing;

namespace Lilypad.Game.Tests.Bridge;

public class AndroidCallbackTests
{
    /// <summary>
    /// A null log line marks a callback that must call the host without logging anything.
    /// </summary>
    public static TheoryData<string, string?> PassedCalls => new()
    {
        { "onGamePaused", "Trying to call android callback onGamePaused..." },
        { "onGameResumed", "Trying to call android callback onGameResumed..." },
        { "onUnityMusicLoaded", "Trying to call android callback onUnityMusicLoaded..." },
        { "onVideoPlaybackEnd", "Trying to call android callback onVideoPlaybackEnd..." },
        { "onVideoPlaybackStarted", "Trying to call android callback onVideoPlaybackStarted..." },
        { "onVideoPlaybackErrorOccurred", "Trying to call android callback onVideoPlaybackErrorOccurred..." },
        { "onImageLoaded", "Trying to call android callback onImageLoaded..." },
        { "onMediaDownloadErrorOccurred", "Trying to call android callback onMediaDownloadErrorOccurred..." },
        { "onPlaybackEnd", "Trying to call android callback onPlaybackEnd..." },
        { "onZoomInComplete", "Trying to call android callback onZoomInComplete..." },
        { "onZoomOutComplete", "Trying to call android callback onZoomOutComplete..." },
        { "onTextToSpeech", null },
        { "onSearchVideo", null },
        { "onChatError", null },
        { "onGameQuit", null },
    };

    /// <summary>
    /// The logged name can differ in case from the host method, as with OnFrogTouch and
    /// onFrogTouch, so both texts are written out and neither is derived from the other.
    /// </summary>
    public static TheoryData<string, string> CaughtCalls => new()
    {
        { "onARSceneCalled", "Trying to call android callback OnARSceneCalled..." },
        { "onHomeSceneCalled", "Trying to call android callback OnHomeSceneCalled..." },
        { "onARSupportCalled", "Trying to call android callback onARSupportCalled..." },
        { "onTakeScreenshotComplete", "Trying to call android callback OnTakeScreenshotComplete..." },
        { "onTakingScreenshot", "Trying to call android callback OnTakingScreenshot..." },
        { "onFrogTouch", "Trying to call android callback OnFrogTouch..." },
        { "onZoneBtnClick", "Trying to call android callback OnZoneBtnClick..." },
    };

    /// <summary>Calls the catalog's callback of that host method name, with a false or an empty text where it takes one.</summary>
    private static void Invoke(GameEngine engine, string hostMethod)
    {
        // A name missing from the catalog lands in the default case. Its InvalidOperationException
        // does not satisfy the HostCallException assertions, so a misspelled row cannot pass as a
        // host failure.
        switch (HostProtocol.Callbacks.Find(hostMethod))
        {
            case PlainHostCallback plain: plain.Call(engine); break;
            case HostCallback<bool> flag: flag.Call(engine, false); break;
            case HostCallback<string> text: text.Call(engine, ""); break;
            default: throw new InvalidOperationException($"no callback \"{hostMethod}\" in the catalog");
        }
    }

    [Theory]
    [MemberData(nameof(PassedCalls))]
    public void Passed_operations_log_call_the_host_and_let_a_missing_method_reach_the_caller(string hostMethod, string? logLine)
    {
        using var game = new GameHarness();
        // Starting the harness may log, and the comparison below is exact, so the log is emptied
        // first.
        game.Log.Clear();
        Invoke(game.Engine, hostMethod);
        Assert.Equal(1, game.Host.Count(hostMethod));
        Assert.Equal(logLine == null ? Array.Empty<string>() : new[] { logLine }, game.Log.Texts);

        game.Host.Lack(hostMethod);
        Assert.Throws<HostCallException>(() => Invoke(game.Engine, hostMethod));
        game.Host.Restore(hostMethod);
        game.Host.Fail(hostMethod);
        Assert.Throws<HostCallException>(() => Invoke(game.Engine, hostMethod));
        game.HostAvailable = false;
        Assert.Throws<HostCallException>(() => Invoke(game.Engine, hostMethod));
    }

    [Theory]
    [MemberData(nameof(CaughtCalls))]
    public void Caught_operations_log_their_fixed_line_without_the_error_text(string hostMethod, string logLine)
    {
        using var game = new GameHarness();
        // Each pass undoes the previous breakage before applying its own, so the three failures
        // are tried one at a time and must all give the same two lines.
        foreach (var breakHost in new Action[] { () => game.Host.Lack(hostMethod), () => game.Host.Fail(hostMethod), () => game.HostAvailable = false })
        {
            game.Host.Restore(hostMethod);
            game.HostAvailable = true;
            breakHost();
            game.Log.Clear();
            Invoke(game.Engine, hostMethod);
            Assert.Equal(new[] { logLine, $"Native method {hostMethod} call error." }, game.Log.Texts);
        }
        // With the host whole again only the first line may remain, which shows that the error
        // line comes from the failure and not from the call itself.
        game.Host.Restore(hostMethod);
        game.HostAvailable = true;
        game.Log.Clear();
        Invoke(game.Engine, hostMethod);
        Assert.Equal(new[] { logLine }, game.Log.Texts);
    }

    [Fact]
    public void Arguments_keep_their_types()
    {
        using var game = new GameHarness();
        HostProtocol.OnARSupportCalled.Call(game.Engine, false);
        // A null text must arrive as an empty string, because the host activity offers no
        // onTextToSpeech for a null argument.
        HostProtocol.OnTextToSpeech.Call(game.Engine, null!);
        var calls = game.Host.Calls.Where(c => c.Method is "onARSupportCalled" or "onTextToSpeech").ToArray();
        Assert.False(Assert.IsType<bool>(calls[0].Args.Single()));
        Assert.Equal("", Assert.IsType<string>(calls[1].Args.Single()));
    }

    [Fact]
    public void Scene_start_reaches_the_host_once_even_when_that_call_failed()
    {
        // No scene is loaded, so the notice below is the one the test itself sends.
        using var game = new GameHarness(scene: null);
        game.Host.Fail("onUnitySceneStart");
        Assert.Throws<HostCallException>(() => AndroidNativeBridge.NoticeSceneStart(game.Engine));
        // The flag is set although the call threw. That is why the second notice returns without a
        // log line or a host call, and the count stays at 1.
        Assert.True(StaticDataController.Of(game.Engine).onUnitySceneFirstTimeStart);
        game.Log.Clear();
        AndroidNativeBridge.NoticeSceneStart(game.Engine);
        Assert.Empty(game.Log.Texts);
        Assert.Equal(1, game.Host.Count("onUnitySceneStart"));
    }
}
