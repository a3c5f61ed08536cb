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
    public static void OnGamePaused(GameEngine engine) => Passed(engine, "Trying to call android callback onGamePaused...", HostMethods.OnGamePaused);
    public static void OnGameResumed(GameEngine engine) => Passed(engine, "Trying to call android callback onGameResumed...", HostMethods.OnGameResumed);
    public static void OnUnityMusicLoaded(GameEngine engine) => Passed(engine, "Trying to call android callback onUnityMusicLoaded...", HostMethods.OnUnityMusicLoaded);
    public static void OnVideoPlaybackEnd(GameEngine engine) => Passed(engine, "Trying to call android callback onVideoPlaybackEnd...", HostMethods.OnVideoPlaybackEnd);
    public static void OnVideoPlaybackStarted(GameEngine engine) => Passed(engine, "Trying to call android callback onVideoPlaybackStarted...", HostMethods.OnVideoPlaybackStarted);
    public static void OnVideoPlaybackErrorOccurred(GameEngine engine) => Passed(engine, "Trying to call android callback onVideoPlaybackErrorOccurred...", HostMethods.OnVideoPlaybackErrorOccurred);
    public static void OnImageLoaded(GameEngine engine) => Passed(engine, "Trying to call android callback onImageLoaded...", HostMethods.OnImageLoaded);
    public static void OnMediaDownloadErrorOccurred(GameEngine engine) => Passed(engine, "Trying to call android callback onMediaDownloadErrorOccurred...", HostMethods.OnMediaDownloadErrorOccurred);
    public static void OnPlaybackEnd(GameEngine engine) => Passed(engine, "Trying to call android callback onPlaybackEnd...", HostMethods.OnPlaybackEnd);
    public static void OnZoomInComplete(GameEngine engine) => Passed(engine, "Trying to call android callback onZoomInComplete...", HostMethods.OnZoomInComplete);
    public static void OnZoomOutComplete(GameEngine engine) => Passed(engine, "Trying to call android callback onZoomOutComplete...", HostMethods.OnZoomOutComplete);

    /// <summary>Tells the host the scene has started, once per game (the app runs one): the flag is set before the call, so a failed call is not repeated either.</summary>
    public static void OnUnitySceneStart(GameEngine engine)
    {
        if (StaticDataController.Of(engine).onUnitySceneFirstTimeStart) return;
        engine.Log.Info("Trying to call android callback onUnitySceneStart...");
        StaticDataController.Of(engine).onUnitySceneFirstTimeStart = true;
        engine.Host.Call(HostMethods.OnUnitySceneStart);
    }

    public static void OnARSceneCalled(GameEngine engine) => Caught(engine, "Trying to call android callback OnARSceneCalled...", HostMethods.OnARSceneCalled, null);
    public static void OnHomeSceneCalled(GameEngine engine) => Caught(engine, "Trying to call android callback OnHomeSceneCalled...", HostMethods.OnHomeSceneCalled, null);
    public static void OnARSupportCalled(GameEngine engine, bool support) => Caught(engine, "Trying to call android callback onARSupportCalled...", HostMethods.OnARSupportCalled, support);
    public static void OnTakeScreenshotComplete(GameEngine engine) => Caught(engine, "Trying to call android callback OnTakeScreenshotComplete...", HostMethods.OnTakeScreenshotComplete, null);
    public static void OnTakingScreenshot(GameEngine engine) => Caught(engine, "Trying to call android callback OnTakingScreenshot...", HostMethods.OnTakingScreenshot, null);
    public static void OnFrogTouch(GameEngine engine) => Caught(engine, "Trying to call android callback OnFrogTouch...", HostMethods.OnFrogTouch, null);
    public static void OnZoneBtnClick(GameEngine engine) => Caught(engine, "Trying to call android callback OnZoneBtnClick...", HostMethods.OnZoneBtnClick, null);

    public static void OnTextToSpeech(GameEngine engine, string text) => engine.Host.Call(HostMethods.OnTextToSpeech, text ?? "");
    public static void OnSearchVideo(GameEngine engine, string text) => engine.Host.Call(HostMethods.OnSearchVideo, text ?? "");
    public static void OnChatError(GameEngine engine, string text) => engine.Host.Call(HostMethods.OnChatError, text ?? "");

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
