using Lilypad.Game.Common;
using Lilypad.Game.Stage;

namespace Lilypad.Game.Bridge;

/// <summary>
/// How a stage command of <see cref="HostProtocol"/> treats the bridge: the mode it asks for from the
/// camera scene (null: it runs there too), and what it sets the conversation and night flags to (null
/// leaves one as it is).
/// </summary>
internal readonly record struct StageStep(int? CameraSceneMode, bool? Convo, bool? Night);

/// <summary>The stage's host commands: presentation modes, conversation media and the frog's visibility.</summary>
public partial class AndroidNativeBridge
{
    /// <summary>
    /// One stage row: from the camera scene the requested mode is recorded and the island loaded
    /// instead; otherwise the flags are set, then the stage camera is looked up and told.
    /// </summary>
    internal void OnStage(string command, StageStep step, Action<CameraZoom> operation)
    {
        if (step.CameraSceneMode is { } mode && RedirectFromCameraScene(mode, command)) return;
        if (step.Convo is { } convo) _isInConvoMode = convo;
        if (step.Night is { } night) _isNightMode = night;
        if (Stage(command) is { } stage) operation(stage);
    }

    internal void ConvoPlayVideo(MediaPath video)
    {
        _isInConvoMode = true;
        Stage(nameof(ConvoPlayVideo))?.ConvoWithMediaPlayVideo(video.Path, false);
    }

    /// <summary>The fade of the picture depends on whether the conversation was already on, so the flag is set after.</summary>
    internal void ConvoShowImage(MediaPath picture)
    {
        Stage(nameof(ConvoShowImage))?.ConvoWithMediaShowImage(picture.Path, !_isInConvoMode);
        _isInConvoMode = true;
    }

    internal void TestConvoVideo() => ConvoPlayVideo(MediaPath.ReadHostText(GameSettings.Of(Engine).SampleVideoUrl).Value!);

    internal void TestConvoShowImage()
    {
        if (RedirectFromCameraScene(3, nameof(TestConvoShowImage))) return;
        ConvoShowImage(MediaPath.ReadHostText(GameSettings.Of(Engine).SamplePictureUrl).Value!);
    }

    private CameraZoom? Stage(string command)
    {
        var zoom = Engine.Find(Globals.Camera.CameraObj)?.GetComponent<CameraZoom>();
        if (zoom == null) LookupFailed(command, "no CameraZoom on an active \"Camera\" object");
        return zoom;
    }
}
