using Lilypad.Engine;
using Lilypad.Game.Bridge;
using Lilypad.Testing;

namespace Lilypad.Game.Tests.Bridge;

public class AndroidCallbackTests
{
    public static TheoryData<string, string, string?> PassedCalls => new()
    {
        { nameof(AndroidCallback.OnGamePaused), "onGamePaused", "Trying to call android callback onGamePaused..." },
        { nameof(AndroidCallback.OnGameResumed), "onGameResumed", "Trying to call android callback onGameResumed..." },
        { nameof(AndroidCallback.OnUnityMusicLoaded), "onUnityMusicLoaded", "Trying to call android callback onUnityMusicLoaded..." },
        { nameof(AndroidCallback.OnVideoPlaybackEnd), "onVideoPlaybackEnd", "Trying to call android callback onVideoPlaybackEnd..." },
        { nameof(AndroidCallback.OnVideoPlaybackStarted), "onVideoPlaybackStarted", "Trying to call android callback onVideoPlaybackStarted..." },
        { nameof(AndroidCallback.OnVideoPlaybackErrorOccurred), "onVideoPlaybackErrorOccurred", "Trying to call android callback onVideoPlaybackErrorOccurred..." },
        { nameof(AndroidCallback.OnImageLoaded), "onImageLoaded", "Trying to call android callback onImageLoaded..." },
        { nameof(AndroidCallback.OnMediaDownloadErrorOccurred), "onMediaDownloadErrorOccurred", "Trying to call android callback onMediaDownloadErrorOccurred..." },
        { nameof(AndroidCallback.OnPlaybackEnd), "onPlaybackEnd", "Trying to call android callback onPlaybackEnd..." },
        { nameof(AndroidCallback.OnZoomInComplete), "onZoomInComplete", "Trying to call android callback onZoomInComplete..." },
        { nameof(AndroidCallback.OnZoomOutComplete), "onZoomOutComplete", "Trying to call android callback onZoomOutComplete..." },
        { nameof(AndroidCallback.OnTextToSpeech), "onTextToSpeech", null },
        { nameof(AndroidCallback.OnSearchVideo), "onSearchVideo", null },
        { nameof(AndroidCallback.OnChatError), "onChatError", null },
    };

    public static TheoryData<string, string, string> CaughtCalls => new()
    {
        { nameof(AndroidCallback.OnARSceneCalled), "onARSceneCalled", "Trying to call android callback OnARSceneCalled..." },
        { nameof(AndroidCallback.OnHomeSceneCalled), "onHomeSceneCalled", "Trying to call android callback OnHomeSceneCalled..." },
        { nameof(AndroidCallback.OnARSupportCalled), "onARSupportCalled", "Trying to call android callback onARSupportCalled..." },
        { nameof(AndroidCallback.OnTakeScreenshotComplete), "onTakeScreenshotComplete", "Trying to call android callback OnTakeScreenshotComplete..." },
        { nameof(AndroidCallback.OnTakingScreenshot), "onTakingScreenshot", "Trying to call android callback OnTakingScreenshot..." },
        { nameof(AndroidCallback.OnFrogTouch), "onFrogTouch", "Trying to call android callback OnFrogTouch..." },
        { nameof(AndroidCallback.OnZoneBtnClick), "onZoneBtnClick", "Trying to call android callback OnZoneBtnClick..." },
    };

    private static void Invoke(GameEngine engine, string operation)
    {
        var m = typeof(AndroidCallback).GetMethod(operation)!;
        object?[] args = m.GetParameters() switch
        {
            [_] => [engine],
            [_, var p] when p.ParameterType == typeof(bool) => [engine, false],
            _ => [engine, ""],
        };
        try { m.Invoke(null, args); }
        catch (System.Reflection.TargetInvocationException ex) { throw ex.InnerException!; }
    }

    [Theory]
    [MemberData(nameof(PassedCalls))]
    public void Passed_operations_log_call_the_host_and_let_a_missing_method_reach_the_caller(string operation, string hostMethod, string? logLine)
    {
        using var game = new GameHarness();
        game.Log.Clear();
        Invoke(game.Engine, operation);
        Assert.Equal(1, game.Host.Count(hostMethod));
        Assert.Equal(logLine == null ? Array.Empty<string>() : new[] { logLine }, game.Log.Texts);

        game.Host.Lack(hostMethod);
        Assert.Throws<HostCallException>(() => Invoke(game.Engine, operation));
        game.Host.Restore(hostMethod);
        game.Host.Fail(hostMethod);
        Assert.Throws<HostCallException>(() => Invoke(game.Engine, operation));
        game.HostAvailable = false;
        Assert.Throws<HostCallException>(() => Invoke(game.Engine, operation));
    }

    [Theory]
    [MemberData(nameof(CaughtCalls))]
    public void Caught_operations_log_their_fixed_line_without_the_error_text(string operation, string hostMethod, string logLine)
    {
        using var game = new GameHarness();
        foreach (var breakHost in new Action[] { () => game.Host.Lack(hostMethod), () => game.Host.Fail(hostMethod), () => game.HostAvailable = false })
        {
            game.Host.Restore(hostMethod);
            game.HostAvailable = true;
            breakHost();
            game.Log.Clear();
            Invoke(game.Engine, operation);
            Assert.Equal(new[] { logLine, $"Native method {hostMethod} call error." }, game.Log.Texts);
        }
        game.Host.Restore(hostMethod);
        game.HostAvailable = true;
        game.Log.Clear();
        Invoke(game.Engine, operation);
        Assert.Equal(new[] { logLine }, game.Log.Texts);
    }

    [Fact]
    public void Arguments_keep_their_types()
    {
        using var game = new GameHarness();
        AndroidCallback.OnARSupportCalled(game.Engine, false);
        AndroidCallback.OnTextToSpeech(game.Engine, "");
        var calls = game.Host.Calls.Where(c => c.Method is "onARSupportCalled" or "onTextToSpeech").ToArray();
        Assert.False(Assert.IsType<bool>(calls[0].Args.Single()));
        Assert.Equal("", Assert.IsType<string>(calls[1].Args.Single()));
    }

    [Fact]
    public void Scene_start_reaches_the_host_once_even_when_that_call_failed()
    {
        using var game = new GameHarness(scene: null);
        game.Host.Fail("onUnitySceneStart");
        Assert.Throws<HostCallException>(() => AndroidCallback.OnUnitySceneStart(game.Engine));
        Assert.True(StaticDataController.Of(game.Engine).onUnitySceneFirstTimeStart);
        game.Log.Clear();
        AndroidCallback.OnUnitySceneStart(game.Engine);
        Assert.Empty(game.Log.Texts);
        Assert.Equal(1, game.Host.Count("onUnitySceneStart"));
    }
}
