/*
 * Turns host commands for speech, listening, one-shot sounds and music into calls on scene
 * components found by tag or path. Quick commands act at once; those that read files start a
 * routine that loads over several frames and then hands a voice with its timing text to the
 * lip-sync player, or a clip to the sound or music player. Talking and listening share the
 * engine's parallaxStatus: starts other than a streamed talk set it to 2, stops set it to 1. They
 * also read the conversation flag that the stage commands set. FindSoundPlayer must have run
 * before a one-shot sound can be heard.
 */
using System.Collections;
using Lilypad.Engine;
using Lilypad.Engine.Audio;
using Lilypad.Engine.Web;
using Lilypad.Game.Audio;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;

namespace Lilypad.Game.Bridge;

/// <summary>Speech, listening, one-shot sound and music commands of the bridge.</summary>
public partial class AndroidNativeBridge
{
    public FrogLipSync? frogLipSync;
    /// <summary>
    /// Cache filled by FrogAnimation(); go through that method, since the cached controller may be
    /// unset or gone.
    /// </summary>
    private FrogAnimationStateController? _frogAnimationStateController;
    private SoundPlayer? _soundPlayer;

    internal SoundPlayer? FoundSoundPlayer => _soundPlayer;

    /// <summary>
    /// Leaves the field null when the object or its component is missing; PlayOneShotRoutine then
    /// loads the file but plays nothing.
    /// </summary>
    private void FindSoundPlayer() => _soundPlayer = Engine.Find(Globals.Objects.SoundManagerPath)?.GetComponent<SoundPlayer>();

    private void SetFrogAnimatorEnabled(bool enabled)
    {
        var controller = FrogAnimation();
        // A missing controller makes the left side null, which is not equal to true, so one test
        // covers both a missing controller and a missing animator.
        if (controller?.frogAnimator.Exists() == true) controller.frogAnimator!.Enabled = enabled;
    }

    // ---------------- speech and listening ----------------

    internal void StartTalkingAnimation()
    {
        var lipSync = FindLipSync();
        // Leaving before the status is written keeps parallaxStatus at its old value when there is
        // nothing to animate.
        if (lipSync == null) return;
        StaticDataController.Of(Engine).parallaxStatus = 2;
        Log.Info("StaticDataController.parallaxStatus " + StaticDataController.Of(Engine).parallaxStatus);
        lipSync.Speak();
    }

    internal void StopTalkingAnimation()
    {
        var lipSync = FindLipSync();
        if (lipSync == null) return;
        StaticDataController.Of(Engine).parallaxStatus = 1;
        lipSync.StopTalking();
    }

    /// <summary>
    /// Same steps as StopTalkingAnimation, but the look-up also replaces the public frogLipSync
    /// field, with null when none is found.
    /// </summary>
    internal void StopTalking()
    {
        frogLipSync = FindLipSync();
        if (frogLipSync == null) return;
        StaticDataController.Of(Engine).parallaxStatus = 1;
        frogLipSync.StopTalking();
    }

    /// <summary>DynamicTalk, and DynamicTalkIos (<paramref name="streamed"/>), whose voice plays while it loads.</summary>
    internal void Talk(TalkRequest talk, bool streamed) => StartRoutine(DynamicTalkRoutine(talk, streamed));

    /// <summary>
    /// Returns before the sound is loaded; failures show up in the log, not at the caller.
    /// </summary>
    internal void PlayOneShot(MediaPath sound) => StartRoutine(PlayOneShotRoutine(sound));

    internal void OnListening()
    {
        var controller = FrogAnimation();
        if (controller == null) return;
        // The blur is asked for outside conversation mode only. StopListening reads the flag
        // again, so it passes the mode of that moment, not the one in force when listening began.
        controller.ListenStart(showBlurEffect: !_isInConvoMode);
        StaticDataController.Of(Engine).parallaxStatus = 2;
    }

    internal void StopListening()
    {
        var controller = FrogAnimation();
        if (controller == null) return;
        controller.ListenStop(showBlurEffect: !_isInConvoMode);
        StaticDataController.Of(Engine).parallaxStatus = 1;
    }

    // ---------------- music ----------------

    internal void InitializeMusic(MusicRequest music) => StartRoutine(InitMusic(music));

    /// <summary>The music rows of <see cref="HostProtocol"/>: the player is looked up at the moment of the command.</summary>
    internal void WithMusic(Action<MusicPlayer> operation)
    {
        if (FindMusicPlayer() is { } player) operation(player);
    }

    // ---------------- developer test commands ----------------

    internal void Test() => Talk(new TalkRequest(GameSettings.Of(Engine).SampleVoicePath, GameSettings.Of(Engine).SampleTimingPath, 1), streamed: false);

    internal void DummyVoice() => StartRoutine(DummyVoiceRoutine());

    /// <summary>
    /// Uses the player's blocking load, so the calling thread waits: up to 30 s per piece, about 60
    /// s for both. A failure of the first piece throws, which skips the second and ends in the log
    /// line. Unlike the InitializeMusic command, it sends the host no music-loaded callback.
    /// </summary>
    internal void TestMusicInit()
    {
        try
        {
            var player = FindMusicPlayer();
            if (player == null) return;
            var music = GameSettings.Of(Engine).SampleMusicPath;
            player.InitializeMusic(MusicType.Background, music, loop: false);
            player.InitializeMusic(MusicType.TimesUp, music, loop: false);
        }
        catch (Exception ex)
        {
            Log.Info("Error when initialize music: " + ex);
        }
    }

    // ---------------- routines ----------------

    /// <summary>
    /// After the payload's own checks (field count, mood: <see cref="TalkRequest"/>), checks the voice
    /// file, loads the voice, then the timing text, and hands both to the lip-sync player. A voice that
    /// cannot be read or decoded ends the request with an error line instead of waiting for a load that
    /// never comes.
    /// </summary>
    private IEnumerator DynamicTalkRoutine(TalkRequest talk, bool streamed)
    {
        var prefix = streamed ? "file://" : "file:///";
        var voiceUrl = prefix + talk.VoicePath;
        var timingUrl = prefix + talk.TimingPath;
        if (!File.Exists(talk.VoicePath))
        {
            Log.Info("No audio file exists!");
            yield break;
        }

        var limits = LoadLimits.Of(Engine);
        var voiceRequest = WebRequest.Get(voiceUrl);
        voiceRequest.MaxBodyBytes = limits.MaxAudioBytes;
        yield return voiceRequest.Send(Engine);
        var clip = voiceRequest.GetAudioClip(streamed);
        // A complete load is awaited here, one check per frame; a streamed voice goes on while its
        // state may still be Loading.
        if (!streamed)
            while (clip.LoadState == AudioDataLoadState.Loading) yield return null;
        voiceRequest.Dispose();
        // Tests for Failed rather than "not Loaded", because a streamed clip that is still loading
        // must pass.
        if (clip.LoadState == AudioDataLoadState.Failed)
        {
            Log.Error($"Voice could not be loaded from '{voiceUrl}': {clip.Error}");
            yield break;
        }

        // Checked after the voice has been loaded, so a missing timing file means nothing is
        // spoken. The streamed variant ends here without a log line.
        if (!File.Exists(talk.TimingPath))
        {
            if (!streamed) Log.Info("No timing file exists!");
            yield break;
        }
        var timingRequest = WebRequest.Get(timingUrl);
        timingRequest.MaxBodyBytes = limits.MaxTimingBytes;
        yield return timingRequest.Send(Engine);
        // Text has no load state that would reveal a failure, as the clip has, so the request's
        // own result is tested before the text is read.
        if (timingRequest.Result != WebRequestResult.Success)
        {
            Log.Error($"Timing could not be loaded from '{timingUrl}': {timingRequest.Error}");
            timingRequest.Dispose();
            yield break;
        }
        var timingData = timingRequest.Text;
        timingRequest.Dispose();

        // A streamed talk leaves parallaxStatus as it is.
        HandToLipSync(timingData, clip, setParallax: !streamed);
    }

    /// <inheritdoc/>
    public void SpeakLine(string timingData, AudioClip clip) => HandToLipSync(timingData, clip, setParallax: true);

    private void HandToLipSync(string timingData, AudioClip clip, bool setParallax)
    {
        // Looked up after loading, so the mouth present now gets the voice; if there is none, the
        // voice is dropped without a log line.
        var lipSync = Engine.FindWithTag(Globals.Tags.FrogMouth)?.GetComponent<FrogLipSync>();
        if (lipSync == null) return;
        if (setParallax)
        {
            StaticDataController.Of(Engine).parallaxStatus = 2;
            Log.Info("StaticDataController.parallaxStatus " + StaticDataController.Of(Engine).parallaxStatus);
        }
        lipSync.Speak(timingData, clip, _isInConvoMode);
    }

    private IEnumerator PlayOneShotRoutine(MediaPath sound)
    {
        var url = "file:///" + sound.Path;
        if (!File.Exists(sound.Path))
        {
            Log.Info("No audio file exists!");
            yield break;
        }
        var request = WebRequest.Get(url);
        request.MaxBodyBytes = LoadLimits.Of(Engine).MaxAudioBytes;
        yield return request.Send(Engine);
        // Tested after the load because the player may have disappeared during the frames spent
        // waiting.
        if (!_soundPlayer.Exists())
        {
            request.Dispose();
            yield break;
        }
        var clip = request.GetAudioClip(streamed: true);
        request.Dispose();
        if (clip.LoadState != AudioDataLoadState.Failed) _soundPlayer!.PlayOneShot(clip);
        // The sound starts as soon as its header is read; a file that turns out not to be audio is
        // named here rather than staying silent without a word.
        while (clip.LoadState == AudioDataLoadState.Loading) yield return null;
        if (clip.LoadState == AudioDataLoadState.Failed) Log.Error($"Sound could not be loaded from '{url}': {clip.Error}");
    }

    /// <summary>
    /// Loads a piece of music. Each field that fails its check costs one frame and the load goes on
    /// with a default; a missing field ends the load where it is needed.
    /// </summary>
    private IEnumerator InitMusic(MusicRequest music)
    {
        // The fields are checked in order. With two fields, the path check passes and the routine
        // stops at the loop check; with three fields, of which type and loop are unreadable, it
        // waits two frames and still loads.
        if (music.TypeUnread) yield return null;
        if (music.FieldCount < 2)
        {
            Log.Info("Invalid hash!");
            yield break;
        }
        if (music.Path.Length == 0) yield return null;
        if (music.FieldCount < 3)
        {
            Log.Info("Invalid hash!");
            yield break;
        }
        if (music.LoopUnread) yield return null;
        var player = FindMusicPlayer();
        if (player == null) yield break;
        yield return player.InitializeMusicIE(music.Type, music.Path, music.Loop);
    }

    /// <summary>
    /// Exercises loading without playing: neither the clip nor the timing text reaches the lip-sync
    /// player.
    /// </summary>
    private IEnumerator DummyVoiceRoutine()
    {
        var voiceUrl = "file:///" + GameSettings.Of(Engine).SampleVoicePath;
        var voiceRequest = WebRequest.Get(voiceUrl);
        yield return voiceRequest.Send(Engine);
        var clip = voiceRequest.GetAudioClip(streamed: false);
        while (clip.LoadState == AudioDataLoadState.Loading) yield return null;
        voiceRequest.Dispose();
        if (clip.LoadState == AudioDataLoadState.Failed)
        {
            Log.Error($"Voice could not be loaded from '{voiceUrl}': {clip.Error}");
            yield break;
        }
        var timingRequest = WebRequest.Get("file:///" + GameSettings.Of(Engine).SampleTimingPath);
        yield return timingRequest.Send(Engine);
        _ = timingRequest.Text;
        timingRequest.Dispose();
    }

    // ---------------- look-ups and parsing ----------------

    private FrogLipSync? FindLipSync()
    {
        var lipSync = Engine.FindWithTag(Globals.Tags.FrogMouth)?.GetComponent<FrogLipSync>();
        if (lipSync == null) Log.Info("No FrogLipSync found on a scene object tagged FrogMouth.");
        return lipSync;
    }

    private FrogAnimationStateController? FrogAnimation()
    {
        // Searches the scene on first use and again once the cached controller no longer exists;
        // otherwise the cached one is reused.
        if (!_frogAnimationStateController.Exists())
            _frogAnimationStateController = Engine.Find(Globals.Player.FrogModelPath)?.GetComponent<FrogAnimationStateController>();
        if (_frogAnimationStateController == null) Log.Info("No FrogAnimationStateController found on /Player/PuddlewickFrog.");
        return _frogAnimationStateController.OrNull();
    }

    private MusicPlayer? FindMusicPlayer()
    {
        var player = Engine.Find(Globals.Objects.MusicPlayer)?.GetComponent<MusicPlayer>();
        if (player == null) Log.Info("No MusicPlayer found on the scene object MusicPlayer.");
        return player;
    }
}
