using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;

namespace Lilypad.Bench;

/// <summary>
/// Class-level game state a benchmark resets before each fresh scene, as a new process would have it:
/// the music player's singleton remembers that an earlier engine quit and would answer null (warning
/// each time it is asked) for every later one.
/// </summary>
internal static class ClassState
{
    public static void Reset()
    {
        StaticDataController.parallaxStatus = 1;
        Singleton<MusicPlayer>.ResetClassState();
    }
}
