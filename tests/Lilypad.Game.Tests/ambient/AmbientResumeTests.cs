/*
 * Sends messages through the bridge and reads the controllers' routine records to show what a
 * resume brings back. After EnableAllAnimations the bridge's _animationStarted is true and both
 * routines are replaced by new ones; after EnableInsectAnimation alone it is false and nothing
 * starts again.
 */
using Lilypad.Engine;
using Lilypad.Game.Ambient;
using Lilypad.Testing;

namespace Lilypad.Game.Tests.Ambient;

/// <summary>Pause and resume with the real insects and ripples behind the bridge.</summary>
public class AmbientResumeTests
{
    [Fact]
    public void Resume_after_EnableAllAnimations_restarts_both_with_fresh_routines()
    {
        using var game = new GameHarness();
        var insects = game.Get<InsectController>("Insects")!;
        var water = game.Get<WaterRippleController>("WaterRipple")!;
        game.Send("EnableAllAnimations");
        game.Step(10);
        var (flight, ripples) = (insects._animationCO!, water._animationCO!);

        game.Send("PauseGame");
        game.Step(2);
        // Hiding the objects ended the routines, but their records stay: enabling alone would not restart them.
        Assert.False(flight.IsRunning);
        Assert.Same(flight, insects._animationCO);

        game.Send("ResumeGame");
        Assert.True(game.Bridge!._animationStarted);
        Assert.NotSame(flight, insects._animationCO);
        Assert.NotSame(ripples, water._animationCO);
        Assert.True(insects._animationCO!.IsRunning && water._animationCO!.IsRunning);
        // Taken straight after the resume and checked five frames later, so the new insect is
        // shown to outlive its first step.
        var first = insects._insect;
        game.Step(5);
        Assert.True(first.Exists() && insects._ladyBug.Exists() && water._ripples != null);
    }

    [Fact]
    public void Resume_after_only_EnableInsectAnimation_leaves_the_insects_stopped()
    {
        using var game = new GameHarness();
        var insects = game.Get<InsectController>("Insects")!;
        game.Send("EnableInsectAnimation");
        game.Step(10);
        game.Send("PauseGame");
        game.Send("ResumeGame");
        // Thirty frames give a late restart time to show. The record is then null, not just a
        // finished routine as it was after the pause in the case above.
        game.Step(30);
        Assert.False(game.Bridge!._animationStarted);
        Assert.Null(insects._animationCO);
        Assert.False(insects._insect.Exists());
        Assert.False(insects._ladyBug.Exists());
        Assert.Null(game.Get<WaterRippleController>("WaterRipple")!._animationCO);
    }
}
