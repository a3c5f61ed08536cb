using Lilypad.Engine;
using OpenAIChat;

namespace Lilypad.Game.Bridge;

/// <summary>
/// Every command the host can send, with its payload and the operation it runs. The engine's
/// message channel, the host channel and the window's command bar reach the game only through these
/// tables (each component hands its own out as <see cref="ICommandReceiver.Commands"/>), so a
/// lifecycle method or a helper can never be called by name from outside. A new command is one line here.
/// </summary>
public static class HostCommands
{
    /// <summary>The commands of "AndroidNativeBridge", the object the host addresses by default.</summary>
    public static readonly CommandTable<AndroidNativeBridge> Bridge = new CommandTable<AndroidNativeBridge>()
        // speech and listening
        .Add("StartTalkingAnimation", b => b.StartTalkingAnimation())
        .Add("StopTalkingAnimation", b => b.StopTalkingAnimation())
        .Add("StopTalking", b => b.StopTalking())
        .Add("ChangeMood", b => b.ChangeMood())
        .AddText("DynamicTalk", (b, hash) => b.DynamicTalk(hash))
        .AddText("DynamicTalkIos", (b, hash) => b.DynamicTalkIos(hash))
        .AddText("PlayOneShot", (b, hash) => b.PlayOneShot(hash))
        .Add("OnListening", b => b.OnListening())
        .Add("StopListening", b => b.StopListening())
        // music
        .AddText("OnInitializeMusic", (b, hash) => b.OnInitializeMusic(hash))
        .AddText("InitializeMusic", (b, hash) => b.InitializeMusic(hash))
        .AddText("SetMusicType", (b, type) => b.SetMusicType(type))
        .Add("PlayMusic", b => b.PlayMusic())
        .Add("StopMusic", b => b.StopMusic())
        // stage
        .Add("ZoomIn", b => b.ZoomIn())
        .Add("ZoomOut", b => b.ZoomOut())
        .Add("ConvoNoMedia", b => b.ConvoNoMedia())
        .AddText("ConvoPlayVideo", (b, hash) => b.ConvoPlayVideo(hash))
        .AddText("ConvoShowImage", (b, hash) => b.ConvoShowImage(hash))
        .Add("ConvoPauseVideo", b => b.ConvoPauseVideo())
        .Add("ConvoStopVideo", b => b.ConvoStopVideo())
        .Add("ConvoCancelMedia", b => b.ConvoCancelMedia())
        .Add("FadeInEveryThing", b => b.FadeInEveryThing())
        .Add("FadeOutEveryThing", b => b.FadeOutEveryThing())
        .Add("ShowFrog", b => b.ShowFrog())
        .Add("HideFrog", b => b.HideFrog())
        .Add("ShowGreetings", b => b.ShowGreetings())
        .Add("EnableNightMode", b => b.EnableNightMode())
        .Add("ChangeOrientation", b => b.ChangeOrientation())
        // scenes, AR, screenshots
        .AddText("ChangeScene", (b, scene) => b.ChangeScene(scene))
        .Add("GoToARScene", b => b.GoToARScene())
        .Add("GoToHomeScene", b => b.GoToHomeScene())
        .Add("ARCoreSupport", b => b.ARCoreSupport())
        .Add("TakeScreenshot", b => b.TakeScreenshot())
        .AddInteger("OnSaveOrCancelBtnClick", (b, save) => b.OnSaveOrCancelBtnClick(save))
        // pause, resume and the ambient animations
        .Add("PauseGame", b => b.PauseGame())
        .Add("ResumeGame", b => b.ResumeGame())
        .Add("EnableAllAnimations", b => b.EnableAllAnimations())
        .Add("DisableAllAnimations", b => b.DisableAllAnimations())
        .Add("EnableWaterRipple", b => b.EnableWaterRipple())
        .Add("DisableWaterRipple", b => b.DisableWaterRipple())
        .Add("EnableInsectAnimation", b => b.EnableInsectAnimation())
        .Add("DisableInsectAnimation", b => b.DisableInsectAnimation())
        // chat
        .AddText("InitChatBot", (b, json) => b.InitChatBot(json))
        .AddText("VoiceInput", (b, json) => b.VoiceInput(json))
        .AddText("SetChatLanguage", (b, locale) => b.SetChatLanguage(locale))
        .Add("ResetChat", b => b.ResetChat())
        // developer commands with the sample files
        .Add("Test", b => b.Test())
        .Add("TestConvoVideo", b => b.TestConvoVideo())
        .Add("TestConvoShowImage", b => b.TestConvoShowImage())
        .Add("DummyVoice", b => b.DummyVoice())
        .Add("TestMusicInit", b => b.TestMusicInit())
        .Add("TestBackgroundMusic", b => b.TestBackgroundMusic())
        .Add("TestTimesUpMusic", b => b.TestTimesUpMusic())
        .Add("TestMusicPlay", b => b.TestMusicPlay())
        .Add("TestMusicPause", b => b.TestMusicPause());

    /// <summary>The chat bot's own commands, for a host that addresses its object ("object":"ChatBot").</summary>
    public static readonly CommandTable<ChatBot> ChatBot = new CommandTable<ChatBot>()
        .AddText("SetChatLanguage", (bot, locale) => bot.SetChatLanguage(locale))
        .Add("ResetChat", bot => bot.ResetChat());
}
