using Lilypad.Engine.Audio;

namespace Lilypad.Game.Bridge;

/// <summary>
/// A spoken line handed over in memory by a host that lives in the same process (the desktop
/// companion): the decoded clip and its timing text go straight to the lip-sync player, on the same
/// frame, without the voice and timing files a remote host writes for DynamicTalk.
/// </summary>
public interface ILineSpeaker
{
    /// <summary>Speaks <paramref name="clip"/> (loaded) with <paramref name="timingData"/>, as DynamicTalk does once both files are read.</summary>
    void SpeakLine(string timingData, AudioClip clip);
}
