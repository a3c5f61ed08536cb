namespace Lilypad.Game.Frog;

/// <summary>
/// The frog's mouth shapes (Preston Blair set). A shape's name is also the name of the mouth
/// state machine's trigger that shows it, so the names must not change.
/// </summary>
public enum MouthShape
{
    Idle = 0,
    A = 1,
    B = 2,
    C = 3,
    D = 4,
    E = 5,
    F = 6,
    G = 7,
    H = 8,
    X = 9,
}
