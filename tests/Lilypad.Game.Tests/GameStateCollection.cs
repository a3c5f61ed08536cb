namespace Lilypad.Game.Tests;

/// <summary>
/// The test classes that run the game's scenes. The game keeps class-level state of its own (the
/// flags of StaticDataController, the orbit of ParallaxRotation, the shared sound volume) and a
/// window is one per process, so these classes take turns; every other class runs in parallel.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameStateCollection
{
    public const string Name = "Class-level game state";
}
