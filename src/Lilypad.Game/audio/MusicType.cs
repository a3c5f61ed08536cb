namespace Lilypad.Game.Audio;

/// <summary>Which of the two pieces of music the host selects.</summary>
public enum MusicType
{
    Background = 0,
    TimesUp = 1,
}
