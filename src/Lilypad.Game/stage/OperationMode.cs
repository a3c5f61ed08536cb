namespace Lilypad.Game.Stage;

/// <summary>The stage's presentation mode. Member names appear in the log, so they are part of its vocabulary.</summary>
public enum OperationMode
{
    None = 0,
    ZoomIn = 1,
    ZoomOut = 2,
    ConvoNoMedia = 3,
    ConvoWithMedia = 4,
    ConvoWithMediaImage = 5,
    FadeInEverything = 6,
    FadeoutEverything = 7,
    Greetings = 8,
    NightMode = 9,
}
