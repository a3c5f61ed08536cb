using System.Collections;
using Lilypad.Game.Common;
using Lilypad.Game.Stage;

namespace Lilypad.Game.Bridge;

/// <summary>The stage's host commands: presentation modes, conversation media and the frog's visibility.</summary>
public partial class AndroidNativeBridge
{
    public void ZoomIn()
    {
        if (RedirectFromCameraScene(0, nameof(ZoomIn))) return;
        _isInConvoMode = false;
        _isNightMode = false;
        Stage(nameof(ZoomIn))?.SetToOriginal();
    }

    public void ZoomOut()
    {
        if (RedirectFromCameraScene(2, nameof(ZoomOut))) return;
        _isInConvoMode = false;
        _isNightMode = false;
        Stage(nameof(ZoomOut))?.ZoomOut();
    }

    public void ConvoNoMedia()
    {
        if (RedirectFromCameraScene(1, nameof(ConvoNoMedia))) return;
        _isInConvoMode = true;
        _isNightMode = false;
        Stage(nameof(ConvoNoMedia))?.ConvoNoMedia();
    }

    public void ConvoPlayVideo(string payload) => StartRoutine(ConvoPlayVideoRoutine(payload));

    private IEnumerator ConvoPlayVideoRoutine(string payload)
    {
        _isInConvoMode = true;
        Stage(nameof(ConvoPlayVideo))?.ConvoWithMediaPlayVideo(FirstHashField(payload), false);
        yield break;
    }

    public void ConvoShowImage(string payload)
    {
        Stage(nameof(ConvoShowImage))?.ConvoWithMediaShowImage(FirstHashField(payload), !_isInConvoMode);
        _isInConvoMode = true;
    }

    public void ConvoPauseVideo()
    {
        _isInConvoMode = true;
        _isNightMode = false;
        Stage(nameof(ConvoPauseVideo))?.ConvoMediaPauseVideo();
    }

    public void ConvoStopVideo()
    {
        _isInConvoMode = true;
        _isNightMode = false;
        Stage(nameof(ConvoStopVideo))?.ConvoMediaStopVideo();
    }

    public void ConvoCancelMedia() => Stage(nameof(ConvoCancelMedia))?.ConvoCancelMediaDownload();

    public void FadeInEveryThing()
    {
        _isInConvoMode = false;
        _isNightMode = false;
        Stage(nameof(FadeInEveryThing))?.FadeInEveryThing();
    }

    public void FadeOutEveryThing()
    {
        _isInConvoMode = false;
        _isNightMode = false;
        Stage(nameof(FadeOutEveryThing))?.FadeOutEveryThing(true);
    }

    public void ShowFrog() => Stage(nameof(ShowFrog))?.ShowFrog();

    public void HideFrog() => Stage(nameof(HideFrog))?.HideFrog();

    public void ShowGreetings()
    {
        _isInConvoMode = false;
        _isNightMode = false;
        Stage(nameof(ShowGreetings))?.ShowGreetings();
    }

    public void EnableNightMode()
    {
        _isInConvoMode = false;
        _isNightMode = true;
        Stage(nameof(EnableNightMode))?.EnableNightMode();
    }

    public void ChangeOrientation() => Stage(nameof(ChangeOrientation))?.ChangeOrientation();

    public void TestConvoVideo() => StartRoutine(ConvoPlayVideoRoutine(GameSettings.Of(Engine).SampleVideoUrl));

    public void TestConvoShowImage()
    {
        if (RedirectFromCameraScene(3, nameof(TestConvoShowImage))) return;
        ConvoShowImage(GameSettings.Of(Engine).SamplePictureUrl);
    }

    private CameraZoom? Stage(string command)
    {
        var zoom = Engine.Find(Globals.Camera.CameraObj)?.GetComponent<CameraZoom>();
        if (zoom == null) LookupFailed(command, "no CameraZoom on an active \"Camera\" object");
        return zoom;
    }

    /// <summary>The media address of a stage payload: its first '#'-separated field (a payload always has one).</summary>
    private static string FirstHashField(string? payload)
    {
        var text = payload ?? "";
        var hash = text.IndexOf('#');
        return hash < 0 ? text : text[..hash];
    }
}
