using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
using Lilypad.Engine;

namespace Lilypad.Game.Bridge;

/// <summary>
/// The only way the scene speaks to the host: each operation calls one host activity method by name
/// on the engine it is given (the caller's <see cref="Component.Engine"/>). The activity is looked up
/// afresh on every call. Some operations swallow a failing call and log a
/// fixed line; the rest let the error reach their caller, which reports it in its own words.
/// </summary>
public static class AndroidCallback
{
    public static void OnGamePaused(GameEngine engine) => Passed(engine, "Trying to call android callback onGamePaused...", "onGamePaused");
    public static void OnGameResumed(GameEngine engine) => Passed(engine, "Trying to call android callback onGameResumed...", "onGameResumed");
    public static void OnUnityMusicLoaded(GameEngine engine) => Passed(engine, "Trying to call android callback onUnityMusicLoaded...", "onUnityMusicLoaded");
    public static void OnVideoPlaybackEnd(GameEngine engine) => Passed(engine, "Trying to call android callback onVideoPlaybackEnd...", "onVideoPlaybackEnd");
    public static void OnVideoPlaybackStarted(GameEngine engine) => Passed(engine, "Trying to call android callback onVideoPlaybackStarted...", "onVideoPlaybackStarted");
    public static void OnVideoPlaybackErrorOccurred(GameEngine engine) => Passed(engine, "Trying to call android callback onVideoPlaybackErrorOccurred...", "onVideoPlaybackErrorOccurred");
    public static void OnImageLoaded(GameEngine engine) => Passed(engine, "Trying to call android callback onImageLoaded...", "onImageLoaded");
    public static void OnMediaDownloadErrorOccurred(GameEngine engine) => Passed(engine, "Trying to call android callback onMediaDownloadErrorOccurred...", "onMediaDownloadErrorOccurred");
    public static void OnPlaybackEnd(GameEngine engine) => Passed(engine, "Trying to call android callback onPlaybackEnd...", "onPlaybackEnd");
    public static void OnZoomInComplete(GameEngine engine) => Passed(engine, "Trying to call android callback onZoomInComplete...", "onZoomInComplete");
    public static void OnZoomOutComplete(GameEngine engine) => Passed(engine, "Trying to call android callback onZoomOutComplete...", "onZoomOutComplete");

    /// <summary>Tells the host the scene has started, once per process: the flag is set before the call, so a failed call is not repeated either.</summary>
    public static void OnUnitySceneStart(GameEngine engine)
    {
        if (StaticDataController.onUnitySceneFirstTimeStart) return;
        engine.Log.Info("Trying to call android callback onUnitySceneStart...");
        StaticDataController.onUnitySceneFirstTimeStart = true;
        engine.Host.Call("onUnitySceneStart");
    }

    public static void OnARSceneCalled(GameEngine engine) => Caught(engine, "Trying to call android callback OnARSceneCalled...", "onARSceneCalled", null);
    public static void OnHomeSceneCalled(GameEngine engine) => Caught(engine, "Trying to call android callback OnHomeSceneCalled...", "onHomeSceneCalled", null);
    public static void OnARSupportCalled(GameEngine engine, bool support) => Caught(engine, "Trying to call android callback onARSupportCalled...", "onARSupportCalled", support);
    public static void OnTakeScreenshotComplete(GameEngine engine) => Caught(engine, "Trying to call android callback OnTakeScreenshotComplete...", "onTakeScreenshotComplete", null);
    public static void OnTakingScreenshot(GameEngine engine) => Caught(engine, "Trying to call android callback OnTakingScreenshot...", "onTakingScreenshot", null);
    public static void OnFrogTouch(GameEngine engine) => Caught(engine, "Trying to call android callback OnFrogTouch...", "onFrogTouch", null);
    public static void OnZoneBtnClick(GameEngine engine) => Caught(engine, "Trying to call android callback OnZoneBtnClick...", "onZoneBtnClick", null);

    public static void OnTextToSpeech(GameEngine engine, string text) => engine.Host.Call("onTextToSpeech", text ?? "");
    public static void OnSearchVideo(GameEngine engine, string text) => engine.Host.Call("onSearchVideo", text ?? "");
    public static void OnChatError(GameEngine engine, string text) => engine.Host.Call("onChatError", text ?? "");

    private static void Passed(GameEngine engine, string line, string method)
    {
        engine.Log.Info(line);
        engine.Host.Call(method);
    }

    private static void Caught(GameEngine engine, string line, string method, bool? argument)
    {
        engine.Log.Info(line);
        try
        {
            if (argument is { } b) engine.Host.Call(method, b);
            else engine.Host.Call(method);
        }
        catch (Exception)
        {
            // The host only needs to know the call failed; the error's own text stays out of the log.
            engine.Log.Info($"Native method {method} call error.");
        }
    }
}
