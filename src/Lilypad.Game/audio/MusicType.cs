using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
namespace Lilypad.Game.Audio;

/// <summary>Which of the two pieces of music the host selects.</summary>
public enum MusicType
{
    Background = 0,
    TimesUp = 1,
}
