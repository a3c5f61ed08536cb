using Lilypad.Engine;
using Lilypad.Game.Ambient;

namespace Lilypad.Game.Tests.Spine.Fakes;

/// <summary>
/// The test classes that read <see cref="RecordingTarget.Journal"/>: it is one list for the process,
/// so they take turns instead of running beside each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class AmbientJournalCollection
{
    public const string Name = "ambient journal";
}

/// <summary>Stands in for the ambient components the bridge reaches; records what it was asked.</summary>
public abstract class RecordingTarget : Component
{
    public static readonly List<string> Journal = new();
    public string? ThrowFrom;

    protected void Note(string what)
    {
        Journal.Add(what);
        if (ThrowFrom == what) throw new InvalidOperationException("boom in " + what);
    }
}

public sealed class RecordingInsects : RecordingTarget, IInsectAnimation
{
    public void EnableInsectAnimation() => Note("insects on");
    public void DisableAnimation() => Note("insects off");
}

public sealed class RecordingRipples : RecordingTarget, IRippleAnimation
{
    public void EnableRippleAnimation() => Note("ripples on");
    public void DisableRippleAnimation() => Note("ripples off");
}

public static class FakeStage
{
    /// <summary>Destroys the scene's own object of that name and puts a fresh one carrying the fake in its place.</summary>
    public static T Replace<T>(GameEngine engine, string objectName) where T : RecordingTarget, new()
    {
        engine.Find(objectName)?.Destroy();
        var stand = engine.CreateObject(objectName);
        return stand.AddComponent<T>();
    }
}
