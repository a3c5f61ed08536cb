using Lilypad.Engine;

namespace Lilypad.Game;

/// <summary>
/// The one entry point of the host's commands. Each area of the game adds its commands in its own
/// partial file (AndroidNativeBridge.Speech.cs, .Stage.cs, .Chat.cs); the slots below let the
/// shared steps reach an area without knowing its types.
/// </summary>
public partial class AndroidNativeBridge : Component
{
    /// <summary>Start-up step: find the sound player on "/SoundManager".</summary>
    partial void FindSoundPlayer();

    /// <summary>Pause and resume switch the frog's body animation off and on.</summary>
    partial void SetFrogAnimatorEnabled(bool enabled);
}
