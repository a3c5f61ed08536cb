namespace Lilypad.Engine.Audio;

/// <summary>
/// The engine's audio service: owns the mixer, feeds it the audio clock at the start of every frame and
/// mirrors the global pause (<see cref="Engine.AudioPaused"/>) into it. Audio sources reach it through
/// <see cref="Of"/>; the first use installs it. The mixer is the <see cref="IAudioMixer"/> registered in
/// <c>engine.Services</c> (the desktop backend sets one for the real device) or else a <see cref="SilentMixer"/>.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    private readonly GameEngine _engine;

    private AudioSystem(GameEngine engine, IAudioMixer mixer)
    {
        _engine = engine;
        Mixer = mixer;
        mixer.Tick(engine.Time.AudioTime);
    }

    /// <summary>The mixer voices go to.</summary>
    public IAudioMixer Mixer { get; }

    /// <summary>The audio service of <paramref name="engine"/>, installed on first use.</summary>
    public static AudioSystem Of(GameEngine engine)
    {
        var existing = engine.Services.Get<AudioSystem>();
        if (existing != null) return existing;
        var mixer = engine.Services.Get<IAudioMixer>();
        if (mixer == null)
        {
            mixer = new SilentMixer();
            engine.Services.Set<IAudioMixer>(mixer);
        }
        var system = new AudioSystem(engine, mixer);
        engine.Services.Set(system);
        engine.AddSystem(system);
        return system;
    }

    /// <summary>Audio clock in seconds (unscaled; runs on while the game's time scale is 0).</summary>
    public double Time => Mixer.Time;

    /// <inheritdoc/>
    public void FrameStart(GameEngine engine)
    {
        Mixer.GlobalPause = engine.AudioPaused;
        Mixer.Tick(engine.Time.AudioTime);
    }

    // The global pause is usually switched in a fixed step (audio focus); apply it before the frame's
    // updates read playback state.
    /// <inheritdoc/>
    public void AfterStep(GameEngine engine, bool fixedStep) => Mixer.GlobalPause = engine.AudioPaused;

    /// <inheritdoc/>
    public void Shutdown(GameEngine engine) => Mixer.Dispose();

    internal bool Owns(GameEngine engine) => ReferenceEquals(engine, _engine);
}
