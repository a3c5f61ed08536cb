/*
 * Follows a tap from the input queue through the scene's colliders to the host call. World points
 * are projected to screen pixels by the main camera, touches are queued there and a few frames are
 * run. The results are read from the log, the host's call record and the frog's animator. A rock
 * stands in the scene throughout, so the same setup serves for taps on the frog, on something
 * nearer and on nothing.
 */
using Lilypad.Engine;
using Lilypad.Engine.Physics;
using Lilypad.Engine.Rendering;

namespace Lilypad.Game.Tests.Frog;

public sealed class FrogTouchTests
{
    private static Vec2 ScreenPointOf(FrogStage stage, Vec3 world)
    {
        // Viewport coordinates run from 0 to 1 across the picture, so they are scaled by the
        // camera's pixel size to give touch positions.
        var camera = Camera.Main(stage.Engine)!;
        var v = camera.WorldToViewportPoint(world);
        return new Vec2(v.X * camera.PixelWidth, v.Y * camera.PixelHeight);
    }

    private static FrogStage WithBlocker() => new(extra: scene =>
    {
        var blocker = scene.Create("Rock");
        // At z = -2 the rock lies between the main camera at z = -5 and the frog, a little to the
        // right.
        blocker.Transform.Position = new Vec3(0.25f, 0.3f, -2f);
        blocker.AddComponent<BoxCollider>().Size = new Vec3(0.3f, 0.3f, 0.3f);
    });

    [Fact]
    public void ATapOnTheFrogReachesTheHostOnceOnTheFrameTheFingerGoesDown()
    {
        using var stage = WithBlocker();
        // Remembers the log's length, so that lines from the scene's start are not counted.
        var mark = stage.Game.Log.Texts.Count;
        var point = ScreenPointOf(stage, new Vec3(-0.2f, 0.8f, -0.3f));
        var body = stage.Engine.FindFirst<Lilypad.Game.Frog.FrogAnimationStateController>()!.frogAnimator!;
        stage.Engine.Input.QueueTouch(TouchPhase.Began, point);
        // The finger moves and is held for six frames before its release is queued. A single host
        // call at the end shows that neither the hold, the move nor the release sends another.
        stage.Engine.Input.QueueTouch(TouchPhase.Moved, point + new Vec2(3, 0));
        stage.Game.Step(6);
        // The frog answers with its hop, and goes back to idle once it has landed.
        Assert.Equal("Tickle", body.CurrentStateName());
        stage.Engine.Input.QueueTouch(TouchPhase.Ended, point);
        stage.Game.Step(2);
        Assert.Equal(1, stage.Game.Host.Count("onFrogTouch"));
        Assert.True(stage.Game.StepUntil(() => body.CurrentStateName() == "Idle", 120));
        Assert.Equal(1, stage.Game.Log.Texts.Skip(mark).Count(t => t == "Something Hit"));
        // The second log line is the tag of the object hit.
        Assert.Equal(1, stage.Game.Log.Texts.Skip(mark).Count(t => t == "FrogPlayer"));
    }

    [Fact]
    public void ATapOnSomethingInFrontOfTheFrogIsAHitButNoFrogTouch()
    {
        using var stage = WithBlocker();
        var mark = stage.Game.Log.Texts.Count;
        stage.Engine.Input.QueueTap(ScreenPointOf(stage, new Vec3(0.25f, 0.3f, -2f)));
        stage.Game.Step(3);
        // The filter keeps the order and repeats of both lines, so this demands one hit and no tag
        // line after it.
        Assert.Equal(["Something Hit"], stage.Game.Log.Texts.Skip(mark).Where(t => t is "Something Hit" or "FrogPlayer"));
        Assert.Equal(0, stage.Game.Host.Count("onFrogTouch"));
    }

    [Fact]
    public void ATapOnNothingSaysNothing()
    {
        using var stage = WithBlocker();
        var mark = stage.Game.Log.Texts.Count;
        // This point lies up and to the right, clear of both the frog and the rock.
        stage.Engine.Input.QueueTap(ScreenPointOf(stage, new Vec3(3f, 3f, 0f)));
        stage.Game.Step(3);
        Assert.DoesNotContain("Something Hit", stage.Game.Log.Texts.Skip(mark));
        Assert.Equal(0, stage.Game.Host.Count("onFrogTouch"));
    }

    [Fact]
    public void AFailingHostCallIsCaughtByTheCallback()
    {
        using var stage = WithBlocker();
        // Makes the host call fail, so the expected log line shows that the error was handled and
        // did not escape from the frame.
        stage.Game.Host.Fail("onFrogTouch");
        stage.Engine.Input.QueueTap(ScreenPointOf(stage, new Vec3(-0.2f, 0.8f, -0.3f)));
        stage.Game.Step(3);
        Assert.Contains("Native method onFrogTouch call error.", stage.Game.Log.Texts);
    }
}
