namespace Lilypad.Engine.Audio;

/// <summary>How a voice sounds: its final volume (the source's volume, one-shot factor and mute applied) and looping.</summary>
public readonly record struct VoiceSettings(float Volume, bool Loop);

/// <summary>
/// The device side of audio. The engine's audio sources turn play, pause, stop and one-shots into
/// <em>voices</em>: one playing instance of a clip each. A mixer renders voices and is the clock of
/// their playback position.
/// <para>
/// Contract (every member is called on the engine's main thread):
/// <list type="bullet">
/// <item><see cref="Start"/> returns a handle greater than zero, never reused while the mixer lives.
/// A clip that is still <see cref="AudioDataLoadState.Loading"/> starts when it has loaded (its position
/// stays 0 until then); a clip that failed ends at once.</item>
/// <item>A voice plays until it is stopped, or, when not looping, until its position reaches the clip's
/// length; from then on <see cref="IsPlaying"/> is false and the handle is forgotten. Calls with an
/// unknown or ended handle do nothing and report "not playing", position 0.</item>
/// <item><see cref="SetPaused"/> freezes one voice at its position; <see cref="GlobalPause"/> freezes every
/// voice (also those started while it holds) without ending any: <see cref="IsPlaying"/> stays true for a
/// voice that only the global pause holds.</item>
/// <item><see cref="Tick"/> is called once at the start of every frame with the engine's audio time
/// (unscaled seconds since start). A mixer without a device keeps its clock from these values, so
/// positions are the same on every run with a manual clock.</item>
/// <item>A streamed clip carries its encoded file in <see cref="AudioClip.EncodedData"/> (format in
/// <see cref="AudioClip.Format"/>); a decoded one its samples in <see cref="AudioClip.Samples"/>.</item>
/// <item>After <see cref="IDisposable.Dispose"/> (engine shutdown) every call must be harmless.</item>
/// <item>Register the mixer with <c>engine.Services.Set&lt;IAudioMixer&gt;(mixer)</c> before the first audio
/// source plays; the engine falls back to <see cref="SilentMixer"/> when none is registered by then.</item>
/// </list>
/// </para>
/// </summary>
public interface IAudioMixer : IDisposable
{
    /// <summary>Starts <paramref name="clip"/> at <paramref name="startSeconds"/> into it; returns the voice handle.</summary>
    int Start(AudioClip clip, VoiceSettings settings, double startSeconds);

    /// <summary>Changes volume and looping of a playing voice.</summary>
    void Configure(int voice, VoiceSettings settings);

    /// <summary>Pauses (true) or resumes (false) one voice; its position is kept.</summary>
    void SetPaused(int voice, bool paused);

    /// <summary>Ends a voice at once.</summary>
    void Stop(int voice);

    /// <summary>True while the voice exists (running, paused by itself, or held by the global pause).</summary>
    bool IsPlaying(int voice);

    /// <summary>Playback position in seconds into the clip (wrapped for a looping voice).</summary>
    double GetPosition(int voice);

    /// <summary>Moves a voice to <paramref name="seconds"/> into its clip (clamped to the clip).</summary>
    void Seek(int voice, double seconds);

    /// <summary>Pauses or resumes all audio at once.</summary>
    bool GlobalPause { get; set; }

    /// <summary>The mixer's clock in seconds, as of the last <see cref="Tick"/>.</summary>
    double Time { get; }

    /// <summary>Advances the mixer to <paramref name="audioTime"/>; ended voices are retired here.</summary>
    void Tick(double audioTime);
}
