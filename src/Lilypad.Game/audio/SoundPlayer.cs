using Lilypad.Engine;
using Lilypad.Engine.Audio;

namespace Lilypad.Game.Audio;

/// <summary>Plays short sounds once on its object's audio source; several may overlap.</summary>
[ClassLevelState(typeof(SoundPlayerDefaults))]
public sealed class SoundPlayer : Component
{
    /// <summary>What every sound player of the game shares.</summary>
    public static SoundPlayerDefaults Shared(GameEngine engine) => engine.Services.GetOrAdd<SoundPlayerDefaults>();

    private AudioSource? _audioSource;

    protected override void Awake() => _audioSource = GetComponent<AudioSource>();

    /// <summary>Starts <paramref name="clip"/> on top of whatever the source already plays.</summary>
    public void PlayOneShot(AudioClip clip)
    {
        if (!_audioSource.Exists())
        {
            Log.Warning($"SoundPlayer on '{Name}' has no audio source; the sound '{clip?.Name}' is not played.");
            return;
        }
        _audioSource!.PlayOneShot(clip, Shared(Engine).DefaultVolume);
    }
}

/// <summary>The settings every <see cref="SoundPlayer"/> of one game shares.</summary>
public sealed class SoundPlayerDefaults
{
    /// <summary>Volume factor of every one-shot sound.</summary>
    public float DefaultVolume = 1.0f;
}
