/*
 * Pairs the name of each host callback with the kind of argument it carries, so that a call can be
 * checked before it is made. HostActivity.Invoke looks the name up through this class and tests
 * the arguments against the entry found; if either check fails it throws a HostCallException and
 * Called is not raised. HostProtocol spells the same names as literals of its own, so a rename has
 * to be made in both places and in the host.
 */
using Lilypad.Engine;

namespace Lilypad.Game.Bridge;

/// <summary>
/// Every method the scene calls on the host activity, with what it takes. <see cref="AndroidCallback"/>
/// calls them, the game's <see cref="HostActivity"/> offers exactly these, and a host application must offer them.
/// </summary>
public static class HostMethods
{
    /// <summary>
    /// PauseGame sends this even when the stage camera is already inactive, but not when no camera
    /// was found at start.
    /// </summary>
    public const string OnGamePaused = "onGamePaused";
    public const string OnGameResumed = "onGameResumed";
    public const string OnUnityMusicLoaded = "onUnityMusicLoaded";
    public const string OnVideoPlaybackEnd = "onVideoPlaybackEnd";
    public const string OnVideoPlaybackStarted = "onVideoPlaybackStarted";
    public const string OnVideoPlaybackErrorOccurred = "onVideoPlaybackErrorOccurred";
    public const string OnImageLoaded = "onImageLoaded";
    public const string OnMediaDownloadErrorOccurred = "onMediaDownloadErrorOccurred";
    public const string OnPlaybackEnd = "onPlaybackEnd";
    public const string OnZoomInComplete = "onZoomInComplete";
    public const string OnZoomOutComplete = "onZoomOutComplete";
    /// <summary>
    /// NoticeSceneStart sets its flag before calling, so a host that fails here gets no second
    /// notice.
    /// </summary>
    public const string OnUnitySceneStart = "onUnitySceneStart";
    public const string OnARSceneCalled = "onARSceneCalled";
    public const string OnHomeSceneCalled = "onHomeSceneCalled";
    /// <summary>
    /// Carries the arCoreSupport flag, in answer to the ARCoreSupport command.
    /// </summary>
    public const string OnARSupportCalled = "onARSupportCalled";
    public const string OnTakeScreenshotComplete = "onTakeScreenshotComplete";
    public const string OnTakingScreenshot = "onTakingScreenshot";
    public const string OnFrogTouch = "onFrogTouch";
    public const string OnZoneBtnClick = "onZoneBtnClick";
    public const string OnTextToSpeech = "onTextToSpeech";
    public const string OnSearchVideo = "onSearchVideo";
    public const string OnChatError = "onChatError";
    /// <summary>The back key: the host decides whether the app closes.</summary>
    public const string OnGameQuit = "onGameQuit";

    /// <summary>
    /// A constant gives only a name; the row here adds its argument kind, so a new callback needs
    /// both. For example, onChatError takes one text, while onFrogTouch takes nothing.
    /// </summary>
    public static readonly IReadOnlyList<HostMethod> All =
    [
        new(OnGamePaused, HostArgument.None),
        new(OnGameResumed, HostArgument.None),
        new(OnUnityMusicLoaded, HostArgument.None),
        new(OnVideoPlaybackEnd, HostArgument.None),
        new(OnVideoPlaybackStarted, HostArgument.None),
        new(OnVideoPlaybackErrorOccurred, HostArgument.None),
        new(OnImageLoaded, HostArgument.None),
        new(OnMediaDownloadErrorOccurred, HostArgument.None),
        new(OnPlaybackEnd, HostArgument.None),
        new(OnZoomInComplete, HostArgument.None),
        new(OnZoomOutComplete, HostArgument.None),
        new(OnUnitySceneStart, HostArgument.None),
        new(OnARSceneCalled, HostArgument.None),
        new(OnHomeSceneCalled, HostArgument.None),
        new(OnARSupportCalled, HostArgument.Boolean),
        new(OnTakeScreenshotComplete, HostArgument.None),
        new(OnTakingScreenshot, HostArgument.None),
        new(OnFrogTouch, HostArgument.None),
        new(OnZoneBtnClick, HostArgument.None),
        new(OnTextToSpeech, HostArgument.Text),
        new(OnSearchVideo, HostArgument.Text),
        new(OnChatError, HostArgument.Text),
        new(OnGameQuit, HostArgument.None),
    ];
}
