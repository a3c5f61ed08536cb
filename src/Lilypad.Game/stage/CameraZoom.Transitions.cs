using System.Collections;
using Lilypad.Engine;
using Lilypad.Game.Ambient;
using Lilypad.Game.Bridge;
using Lilypad.Game.Frog;

namespace Lilypad.Game.Stage;

public partial class CameraZoom
{
    private const float LockPollSeconds = 0.01f;
    private const float BlurWaitSeconds = 0.001f;
    // Waits hold only their length, so one of each serves every transition.
    private static readonly WaitSeconds LockPoll = new(LockPollSeconds);
    private static readonly WaitSeconds BlurWait = new(BlurWaitSeconds);

    // ---------------- public operations ----------------

    public void SetToOriginal()
    {
        lock (SharedLock) { StartVideoStop(); StartRoutine(BlurToOriginal()); }
    }

    public void ZoomOut()
    {
        lock (SharedLock) { StartVideoStop(); StartRoutine(BlurToZoomOut()); }
    }

    public void ConvoNoMedia()
    {
        lock (SharedLock) { HideImage(); StartVideoStop(); StartRoutine(ConvoWithoutMedia()); }
    }

    public void FadeInEveryThing()
    {
        lock (SharedLock) { StartVideoStop(); StartRoutine(BlurToFadeIn()); }
    }

    public void FadeOutEveryThing(bool fadeout)
    {
        lock (SharedLock) { StartVideoStop(); StartRoutine(BlurToFadeOut(fadeout)); }
    }

    public void EnableNightMode()
    {
        lock (SharedLock) { StartVideoStop(); StartRoutine(BlurToNightMode()); }
    }

    public void ShowGreetings()
    {
        lock (SharedLock) { StartVideoStop(); StartRoutine(GreetingsMode()); }
    }

    public void ShowFrog()
    {
        lock (SharedLock) StartRoutine(ShowFrogInView());
    }

    public void HideFrog()
    {
        lock (SharedLock) StartRoutine(HideFrogInView());
    }

    public void ChangeOrientation()
    {
        lock (SharedLock)
        {
            SetOrthoSizeForIsland();
            SetPosition(_currentMode);
        }
    }

    /// <summary>Frees the mode lock. The routines free it themselves; nothing in the game calls this.</summary>
    public void Release() => _modeLocked = false;

    // ---------------- lock ownership ----------------

    // A transition stopped half way (its object switched off or destroyed) would keep the mode lock for
    // ever and every later transition would wait on it. The lock is only ever taken by this component's
    // own routines, and those all end with the component's object, so an orphaned lock is freed here.
    protected override void OnDisable()
    {
        if (!SceneObject.ActiveInHierarchy) FreeOrphanedModeLock();
    }

    protected override void OnDestroy()
    {
        FreeOrphanedModeLock();
        if (_videoPlayer != null)
        {
            _videoPlayer.PlaybackEnded -= VideoPlayer_PlaybackEnded;
            _videoPlayer.Started -= VideoPlayer_Started;
            _videoPlayer.ErrorOccurred -= VideoPlayer_ErrorOccurred;
        }
    }

    private void FreeOrphanedModeLock()
    {
        if (!_modeLocked) return;
        _modeLocked = false;
        Log.Warning("The stage's mode lock was held by a stopped transition; it has been freed.");
    }

    // ---------------- routines ----------------

    private IEnumerator Lock()
    {
        while (_modeLocked) yield return LockPoll;
        _modeLocked = true;
    }

    private IEnumerator BlurToOriginal() => Transition(
        "Current Operation: SetToOriginal", OperationMode.ZoomIn,
        before: () => { ParallaxRotation.Shared(Engine).timeCounter = 0f; FindPlacement()?.SetCurrentFrogZone(5f); },
        after: ReleaseUnusedAssets,
        notice: HostProtocol.OnZoomInComplete.Call, noticeFailure: "COULD NOT CALL onZoomInComplete METHOD. Error: ");

    private IEnumerator BlurToZoomOut() => Transition(
        "Current Operation: ZoomOut", OperationMode.ZoomOut,
        notice: HostProtocol.OnZoomOutComplete.Call, noticeFailure: "COULD NOT CALL onZoomOutComplete METHOD. Error: ");

    private IEnumerator ConvoWithoutMedia() => Transition(
        "Current Operation: ConvoNoMedia", OperationMode.ConvoNoMedia,
        before: () => { ParallaxRotation.Shared(Engine).timeCounter = 0f; FindPlacement()?.SetCurrentFrogZone(2.5f); });

    private IEnumerator BlurToFadeIn() => Transition("Current Operation: FadeInEveryThing", OperationMode.FadeInEverything);

    // Both values of fadeout run the same steps; the parameter is kept for the host command's shape.
    private IEnumerator BlurToFadeOut(bool fadeout) => Transition("Current Operation: FadeOutEveryThing", OperationMode.FadeoutEverything);

    private IEnumerator BlurToNightMode() => Transition("Current Operation: EnableNightMode", OperationMode.NightMode);

    private IEnumerator GreetingsMode() => Transition(null, OperationMode.Greetings);

    /// <summary>
    /// The shape every transition shares: take the mode lock, log, and unless the stage already is in
    /// the target, blur wait, place, blur wait and record the mode; then free the lock and tell the host.
    /// </summary>
    private IEnumerator Transition(string? operationLine, OperationMode target,
        Action? before = null, Action? after = null, Action<GameEngine>? notice = null, string? noticeFailure = null)
    {
        yield return Lock();
        if (operationLine != null)
        {
            Log.Info(operationLine);
            Log.Info("Current Operation Mode: " + _currentMode);
        }
        if (_currentMode != target)
        {
            yield return BlurIn();
            before?.Invoke();
            SetPosition(target);
            yield return BlurOut();
            after?.Invoke();
            _currentMode = target;
        }
        _modeLocked = false;
        if (notice == null) yield break;
        try { notice(Engine); }
        catch (Exception ex) { Log.Info(noticeFailure + ex.Message); }
    }

    /// <summary>The media transitions: logs, and unless already there, blur wait, place, blur wait, record. No mode lock.</summary>
    private IEnumerator MediaTransition(OperationMode target)
    {
        Log.Info("Current Operation: ConvoWithMedia");
        Log.Info("Current Operation Mode: " + _currentMode);
        if (_currentMode == target) yield break;
        yield return BlurIn();
        SetPosition(target);
        yield return BlurOut();
        _currentMode = target;
    }

    private IEnumerator ShowFrogInView()
    {
        yield return Lock();
        _mainCameraObj?.SetActive(true);
        if (_currentMode != OperationMode.ConvoWithMedia) StartVideoStop();
        _modeLocked = false;
    }

    private IEnumerator HideFrogInView()
    {
        yield return Lock();
        _mainCameraObj?.SetActive(false);
        _modeLocked = false;
    }

    // Without a blur controller on the island camera the transitions still take their two short waits.
    private IEnumerator BlurIn() => _blurControllerIsland.OrNull()?.FadeInToFullBlur() ?? ShortWait();

    private IEnumerator BlurOut() => _blurControllerIsland.OrNull()?.FullBlurToOriginal() ?? ShortWait();

    private static IEnumerator ShortWait()
    {
        yield return BlurWait;
    }

    private PlayerRandomPositions? FindPlacement() => Engine.FindFirst<PlayerRandomPositions>();

    /// <summary>
    /// Pictures and clips here are plain managed objects: once the stage drops its references the runtime
    /// reclaims them, so there is nothing further to release by hand.
    /// </summary>
    private void ReleaseUnusedAssets() { }
}
