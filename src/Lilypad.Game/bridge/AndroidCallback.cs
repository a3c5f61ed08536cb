using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
using Lilypad.Engine;

namespace Lilypad.Game.Bridge;

/// <summary>
/// The only way the scene speaks to the host: each operation calls one host activity method by name.
/// The activity is looked up afresh on every call. Some operations swallow a failing call and log a
/// fixed line; the rest let the error reach their caller, which reports it in its own words.
/// </summary>
public static class AndroidCallback
{
    public static void OnGamePaused() => Passed("Trying to call android callback onGamePaused...", "onGamePaused");
    public static void OnGameResumed() => Passed("Trying to call android callback onGameResumed...", "onGameResumed");
    public static void OnUnityMusicLoaded() => Passed("Trying to call android callback onUnityMusicLoaded...", "onUnityMusicLoaded");
    public static void OnVideoPlaybackEnd() => Passed("Trying to call android callback onVideoPlaybackEnd...", "onVideoPlaybackEnd");
    public static void OnVideoPlaybackStarted() => Passed("Trying to call android callback onVideoPlaybackStarted...", "onVideoPlaybackStarted");
    public static void OnVideoPlaybackErrorOccurred() => Passed("Trying to call android callback onVideoPlaybackErrorOccurred...", "onVideoPlaybackErrorOccurred");
    public static void OnImageLoaded() => Passed("Trying to call android callback onImageLoaded...", "onImageLoaded");
    public static void OnMediaDownloadErrorOccurred() => Passed("Trying to call android callback onMediaDownloadErrorOccurred...", "onMediaDownloadErrorOccurred");
    public static void OnPlaybackEnd() => Passed("Trying to call android callback onPlaybackEnd...", "onPlaybackEnd");
    public static void OnZoomInComplete() => Passed("Trying to call android callback onZoomInComplete...", "onZoomInComplete");
    public static void OnZoomOutComplete() => Passed("Trying to call android callback onZoomOutComplete...", "onZoomOutComplete");

    /// <summary>Tells the host the scene has started, once per process: the flag is set before the call, so a failed call is not repeated either.</summary>
    public static void OnUnitySceneStart()
    {
        if (StaticDataController.onUnitySceneFirstTimeStart) return;
        Log("Trying to call android callback onUnitySceneStart...");
        StaticDataController.onUnitySceneFirstTimeStart = true;
        Host.Call("onUnitySceneStart");
    }

    public static void OnARSceneCalled() => Caught("Trying to call android callback OnARSceneCalled...", "onARSceneCalled", null);
    public static void OnHomeSceneCalled() => Caught("Trying to call android callback OnHomeSceneCalled...", "onHomeSceneCalled", null);
    public static void OnARSupportCalled(bool support) => Caught("Trying to call android callback onARSupportCalled...", "onARSupportCalled", support);
    public static void OnTakeScreenshotComplete() => Caught("Trying to call android callback OnTakeScreenshotComplete...", "onTakeScreenshotComplete", null);
    public static void OnTakingScreenshot() => Caught("Trying to call android callback OnTakingScreenshot...", "onTakingScreenshot", null);
    public static void OnFrogTouch() => Caught("Trying to call android callback OnFrogTouch...", "onFrogTouch", null);
    public static void OnZoneBtnClick() => Caught("Trying to call android callback OnZoneBtnClick...", "onZoneBtnClick", null);

    public static void OnTextToSpeech(string text) => Host.Call("onTextToSpeech", text ?? "");
    public static void OnSearchVideo(string text) => Host.Call("onSearchVideo", text ?? "");
    public static void OnChatError(string text) => Host.Call("onChatError", text ?? "");

    private static HostBridge Host => GameEngine.Current.Host;
    private static void Log(string line) => GameEngine.Current.Log.Info(line);

    private static void Passed(string line, string method)
    {
        Log(line);
        Host.Call(method);
    }

    private static void Caught(string line, string method, bool? argument)
    {
        Log(line);
        try
        {
            if (argument is { } b) Host.Call(method, b);
            else Host.Call(method);
        }
        catch (Exception)
        {
            // The host only needs to know the call failed; the error's own text stays out of the log.
            Log($"Native method {method} call error.");
        }
    }
}
