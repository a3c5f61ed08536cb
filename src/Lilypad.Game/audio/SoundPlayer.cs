using Lilypad.Engine;
using Lilypad.Engine.Audio;

namespace Lilypad.Game.Audio;

/// <summary>Plays short sounds once on its object's audio source; several may overlap.</summary>
public sealed class SoundPlayer : Component
{
    /// <summary>Volume factor of every one-shot sound.</summary>
    public static float DefaultVolume = 1.0f;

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
        _audioSource!.PlayOneShot(clip, DefaultVolume);
    }
}
