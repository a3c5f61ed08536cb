using Lilypad.Engine;
using Lilypad.Game.Audio;
using OpenAIChat;
using static Lilypad.Engine.CallbackFailure;

namespace Lilypad.Game.Bridge;

/// <summary>
/// The host protocol: every command the host can send (its name, its payload and the operation it
/// runs) and every callback the scene makes to the host (its name, what it takes, the line logged
/// before it and whether a failure is passed on to the caller or swallowed). The host channel, the
/// command bar, the companion, the host activity and the tests all read these rows, so a command or
/// a callback exists once it has its row here and in no other way. The engine's message channel
/// reaches a component only through its table, so a lifecycle method or a helper can never be called
/// by name from outside.
/// </summary>
public static class HostProtocol
{
    /// <summary>The commands of "AndroidNativeBridge", the object the host addresses by default.</summary>
    public static readonly CommandTable<AndroidNativeBridge> Bridge = new();

    /// <summary>The chat bot's own commands, for a host that addresses its object ("object":"ChatBot").</summary>
    public static readonly CommandTable<ChatBot> ChatBot = new CommandTable<ChatBot>()
        .AddText("SetChatLanguage", (bot, locale) => bot.SetChatLanguage(locale))
        .Add("ResetChat", bot => bot.ResetChat());

    // ---------------- speech and listening ----------------

    public static readonly Command StartTalkingAnimation = Bridge.Declare("StartTalkingAnimation", b => b.StartTalkingAnimation());
    public static readonly Command StopTalkingAnimation = Bridge.Declare("StopTalkingAnimation", b => b.StopTalkingAnimation());
    public static readonly Command StopTalking = Bridge.Declare("StopTalking", b => b.StopTalking());
    /// <summary>Accepted so the host may send it; the mood has no effect on the scene.</summary>
    public static readonly Command ChangeMood = Bridge.Declare("ChangeMood", _ => { });
    public static readonly Command<TalkRequest> DynamicTalk = Bridge.Declare<TalkRequest>("DynamicTalk", (b, talk) => b.Talk(talk, streamed: false));
    public static readonly Command<TalkRequest> DynamicTalkIos = Bridge.Declare<TalkRequest>("DynamicTalkIos", (b, talk) => b.Talk(talk, streamed: true));
    public static readonly Command<MediaPath> PlayOneShot = Bridge.Declare<MediaPath>("PlayOneShot", (b, sound) => b.PlayOneShot(sound));
    public static readonly Command OnListening = Bridge.Declare("OnListening", b => b.OnListening());
    public static readonly Command StopListening = Bridge.Declare("StopListening", b => b.StopListening());

    // ---------------- music ----------------

    public static readonly Command<MusicRequest> OnInitializeMusic = Bridge.Declare<MusicRequest>("OnInitializeMusic", (b, music) => b.InitializeMusic(music));
    public static readonly Command<MusicRequest> InitializeMusic = Bridge.Declare<MusicRequest>("InitializeMusic", (b, music) => b.InitializeMusic(music));
    public static readonly Command<MusicChoice> SetMusicType = Bridge.Declare<MusicChoice>("SetMusicType", (b, choice) => b.WithMusic(p => p.SetMusicType(choice.Type)));
    public static readonly Command PlayMusic = Bridge.Declare("PlayMusic", b => b.WithMusic(p => p.PlayMusic()));
    public static readonly Command StopMusic = Bridge.Declare("StopMusic", b => b.WithMusic(p => p.StopMusic()));

    // ---------------- stage: presentation modes, media, the frog's visibility ----------------
    // A row says which mode a command asks for from the camera scene (which goes home instead), how it
    // sets the conversation and night flags (null leaves one alone) and what it does to the stage.

    public static readonly Command ZoomIn = Stage("ZoomIn", 0, convo: false, night: false, z => z.SetToOriginal());
    public static readonly Command ZoomOut = Stage("ZoomOut", 2, convo: false, night: false, z => z.ZoomOut());
    public static readonly Command ConvoNoMedia = Stage("ConvoNoMedia", 1, convo: true, night: false, z => z.ConvoNoMedia());
    public static readonly Command<MediaPath> ConvoPlayVideo = Bridge.Declare<MediaPath>("ConvoPlayVideo", (b, video) => b.ConvoPlayVideo(video));
    public static readonly Command<MediaPath> ConvoShowImage = Bridge.Declare<MediaPath>("ConvoShowImage", (b, picture) => b.ConvoShowImage(picture));
    public static readonly Command ConvoPauseVideo = Stage("ConvoPauseVideo", null, convo: true, night: false, z => z.ConvoMediaPauseVideo());
    public static readonly Command ConvoStopVideo = Stage("ConvoStopVideo", null, convo: true, night: false, z => z.ConvoMediaStopVideo());
    public static readonly Command ConvoCancelMedia = Stage("ConvoCancelMedia", null, convo: null, night: null, z => z.ConvoCancelMediaDownload());
    public static readonly Command FadeInEveryThing = Stage("FadeInEveryThing", null, convo: false, night: false, z => z.FadeInEveryThing());
    public static readonly Command FadeOutEveryThing = Stage("FadeOutEveryThing", null, convo: false, night: false, z => z.FadeOutEveryThing(true));
    public static readonly Command ShowFrog = Stage("ShowFrog", null, convo: null, night: null, z => z.ShowFrog());
    public static readonly Command HideFrog = Stage("HideFrog", null, convo: null, night: null, z => z.HideFrog());
    public static readonly Command ShowGreetings = Stage("ShowGreetings", null, convo: false, night: false, z => z.ShowGreetings());
    public static readonly Command EnableNightMode = Stage("EnableNightMode", null, convo: false, night: true, z => z.EnableNightMode());
    public static readonly Command ChangeOrientation = Stage("ChangeOrientation", null, convo: null, night: null, z => z.ChangeOrientation());

    // ---------------- scenes, AR, screenshots ----------------

    public static readonly Command<string> ChangeScene = Bridge.DeclareText("ChangeScene", (b, scene) => b.Engine.Scenes.Load(scene));
    public static readonly Command GoToARScene = Bridge.Declare("GoToARScene", b => b.GoToARScene());
    public static readonly Command GoToHomeScene = Bridge.Declare("GoToHomeScene", b => b.GoToHomeScene());
    public static readonly Command ARCoreSupport = Bridge.Declare("ARCoreSupport", b => b.ARCoreSupport());
    public static readonly Command TakeScreenshot = Bridge.Declare("TakeScreenshot", b => b.FirstScreenshotController("TakeScreenshot")?.TakeScreenshot());
    public static readonly Command<int> OnSaveOrCancelBtnClick = Bridge.DeclareInteger("OnSaveOrCancelBtnClick", (b, save) => b.OnSaveOrCancelBtnClick(save));

    // ---------------- pause, resume and the ambient animations ----------------

    public static readonly Command PauseGame = Bridge.Declare("PauseGame", b => b.PauseGame());
    public static readonly Command ResumeGame = Bridge.Declare("ResumeGame", b => b.ResumeGame());
    public static readonly Command EnableAllAnimations = Bridge.Declare("EnableAllAnimations", b => b.EnableAllAnimations());
    public static readonly Command DisableAllAnimations = Bridge.Declare("DisableAllAnimations", b => b.DisableAllAnimations());
    public static readonly Command EnableWaterRipple = Bridge.Declare("EnableWaterRipple", b => b.EnableWaterRipple());
    public static readonly Command DisableWaterRipple = Bridge.Declare("DisableWaterRipple", b => b.DisableWaterRipple());
    public static readonly Command EnableInsectAnimation = Bridge.Declare("EnableInsectAnimation", b => b.EnableInsectAnimation());
    public static readonly Command DisableInsectAnimation = Bridge.Declare("DisableInsectAnimation", b => b.DisableInsectAnimation());

    // ---------------- chat (JSON payloads, read by the bridge so a broken one is logged without its token) ----------------

    public static readonly Command<string> InitChatBot = Bridge.DeclareText("InitChatBot", (b, json) => b.InitChatBot(json));
    public static readonly Command<string> VoiceInput = Bridge.DeclareText("VoiceInput", (b, json) => b.VoiceInput(json));
    public static readonly Command<string> SetChatLanguage = Bridge.DeclareText("SetChatLanguage", (b, locale) => b.SetChatLanguage(locale));
    public static readonly Command ResetChat = Bridge.Declare("ResetChat", b => b.ResetChat());

    // ---------------- developer commands with the sample files ----------------

    public static readonly Command Test = Bridge.Declare("Test", b => b.Test());
    public static readonly Command TestConvoVideo = Bridge.Declare("TestConvoVideo", b => b.TestConvoVideo());
    public static readonly Command TestConvoShowImage = Bridge.Declare("TestConvoShowImage", b => b.TestConvoShowImage());
    public static readonly Command DummyVoice = Bridge.Declare("DummyVoice", b => b.DummyVoice());
    public static readonly Command TestMusicInit = Bridge.Declare("TestMusicInit", b => b.TestMusicInit());
    public static readonly Command TestBackgroundMusic = Bridge.Declare("TestBackgroundMusic", b => b.WithMusic(p => p.SetMusicType(MusicType.Background)));
    public static readonly Command TestTimesUpMusic = Bridge.Declare("TestTimesUpMusic", b => b.WithMusic(p => p.SetMusicType(MusicType.TimesUp)));
    public static readonly Command TestMusicPlay = Bridge.Declare("TestMusicPlay", b => b.WithMusic(p => p.PlayMusic()));
    public static readonly Command TestMusicPause = Bridge.Declare("TestMusicPause", b => b.WithMusic(p => p.StopMusic()));

    private static Command Stage(string name, int? cameraSceneMode, bool? convo, bool? night, Action<Stage.CameraZoom> operation) =>
        Bridge.Declare(name, b => b.OnStage(name, new StageStep(cameraSceneMode, convo, night), operation));

    // ---------------- callbacks: the host activity methods the scene calls ----------------

    /// <summary>Every callback, in the order declared; the host activity offers exactly these.</summary>
    public static readonly HostCallbacks Callbacks = new();

    public static readonly PlainHostCallback OnGamePaused = Callbacks.Plain("onGamePaused", "Trying to call android callback onGamePaused...", FailurePassedOn);
    public static readonly PlainHostCallback OnGameResumed = Callbacks.Plain("onGameResumed", "Trying to call android callback onGameResumed...", FailurePassedOn);
    public static readonly PlainHostCallback OnUnityMusicLoaded = Callbacks.Plain("onUnityMusicLoaded", "Trying to call android callback onUnityMusicLoaded...", FailurePassedOn);
    public static readonly PlainHostCallback OnVideoPlaybackEnd = Callbacks.Plain("onVideoPlaybackEnd", "Trying to call android callback onVideoPlaybackEnd...", FailurePassedOn);
    public static readonly PlainHostCallback OnVideoPlaybackStarted = Callbacks.Plain("onVideoPlaybackStarted", "Trying to call android callback onVideoPlaybackStarted...", FailurePassedOn);
    public static readonly PlainHostCallback OnVideoPlaybackErrorOccurred = Callbacks.Plain("onVideoPlaybackErrorOccurred", "Trying to call android callback onVideoPlaybackErrorOccurred...", FailurePassedOn);
    public static readonly PlainHostCallback OnImageLoaded = Callbacks.Plain("onImageLoaded", "Trying to call android callback onImageLoaded...", FailurePassedOn);
    public static readonly PlainHostCallback OnMediaDownloadErrorOccurred = Callbacks.Plain("onMediaDownloadErrorOccurred", "Trying to call android callback onMediaDownloadErrorOccurred...", FailurePassedOn);
    public static readonly PlainHostCallback OnPlaybackEnd = Callbacks.Plain("onPlaybackEnd", "Trying to call android callback onPlaybackEnd...", FailurePassedOn);
    public static readonly PlainHostCallback OnZoomInComplete = Callbacks.Plain("onZoomInComplete", "Trying to call android callback onZoomInComplete...", FailurePassedOn);
    public static readonly PlainHostCallback OnZoomOutComplete = Callbacks.Plain("onZoomOutComplete", "Trying to call android callback onZoomOutComplete...", FailurePassedOn);
    /// <summary>Made once per process (<see cref="AndroidNativeBridge.NoticeSceneStart"/>).</summary>
    public static readonly PlainHostCallback OnUnitySceneStart = Callbacks.Plain("onUnitySceneStart", "Trying to call android callback onUnitySceneStart...", FailurePassedOn);
    public static readonly PlainHostCallback OnARSceneCalled = Callbacks.Plain("onARSceneCalled", "Trying to call android callback OnARSceneCalled...", FailureSwallowed);
    public static readonly PlainHostCallback OnHomeSceneCalled = Callbacks.Plain("onHomeSceneCalled", "Trying to call android callback OnHomeSceneCalled...", FailureSwallowed);
    public static readonly HostCallback<bool> OnARSupportCalled = Callbacks.Boolean("onARSupportCalled", "Trying to call android callback onARSupportCalled...", FailureSwallowed);
    public static readonly PlainHostCallback OnTakeScreenshotComplete = Callbacks.Plain("onTakeScreenshotComplete", "Trying to call android callback OnTakeScreenshotComplete...", FailureSwallowed);
    public static readonly PlainHostCallback OnTakingScreenshot = Callbacks.Plain("onTakingScreenshot", "Trying to call android callback OnTakingScreenshot...", FailureSwallowed);
    public static readonly PlainHostCallback OnFrogTouch = Callbacks.Plain("onFrogTouch", "Trying to call android callback OnFrogTouch...", FailureSwallowed);
    public static readonly PlainHostCallback OnZoneBtnClick = Callbacks.Plain("onZoneBtnClick", "Trying to call android callback OnZoneBtnClick...", FailureSwallowed);
    public static readonly HostCallback<string> OnTextToSpeech = Callbacks.Text("onTextToSpeech", null, FailurePassedOn);
    public static readonly HostCallback<string> OnSearchVideo = Callbacks.Text("onSearchVideo", null, FailurePassedOn);
    public static readonly HostCallback<string> OnChatError = Callbacks.Text("onChatError", null, FailurePassedOn);
    /// <summary>The back key: the host decides whether the app closes.</summary>
    public static readonly PlainHostCallback OnGameQuit = Callbacks.Plain("onGameQuit", null, FailurePassedOn);
}
