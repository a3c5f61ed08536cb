using Lilypad.Engine;

namespace Lilypad.Game.Bridge;

/// <summary>
/// Asks the platform for lasting music focus once and pauses all of the scene's audio while another
/// app holds it. The platform calls the listener on its own thread; the listener writes one boolean
/// that the fixed step reads.
/// </summary>
public class AndroidAudioFocusManager : Component
{
    private const int StreamMusic = 3;
    private const int AudioFocusGain = 1;

    public AudioFocusListener? m_FocusListener;

    protected override void Awake()
    {
        m_FocusListener ??= new AudioFocusListener();
        // Failures are not caught: without an audio manager no request is made and the listener keeps
        // reporting focus, so audio is never paused.
        var activity = Engine.Host.Activity ?? throw new HostCallException("The host activity is not available.");
        var audioManager = activity.GetSystemService("audio") as IAudioManager
            ?? throw new HostCallException("The host activity offers no audio manager.");
        audioManager.RequestAudioFocus(m_FocusListener, StreamMusic, AudioFocusGain);
    }

    protected override void FixedUpdate()
    {
        if (m_FocusListener != null) Engine.AudioPaused = !m_FocusListener.HasAudioFocus;
    }

    /// <summary>The platform's view of the scene as an audio focus listener.</summary>
    public sealed class AudioFocusListener : IAudioFocusChangeListener
    {
        public volatile bool m_HasAudioFocus = true;

        public bool HasAudioFocus => m_HasAudioFocus;

        /// <summary>Gains are positive, every kind of loss (ducking included) is negative.</summary>
        public void onAudioFocusChange(int focus) => m_HasAudioFocus = focus >= 0;

        public string toString() => "MyAwesomeAudioListener";
        public override string ToString() => toString();
    }
}
