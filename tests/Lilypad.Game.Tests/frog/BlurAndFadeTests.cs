/*
 * Checks the frog camera's blur routines and the full-screen fade overlay frame by frame. For the
 * blur, a routine is wrapped so that the effect's values are noted at each of its waits, and the
 * lists are compared with the expected steps and total time. Other tests send listening commands
 * through the bridge and watch the blur, the parallax status and the frog's animator together. The
 * overlay tests use a small scene of their own with a canvas. Both parts run at 10 ms a frame, so
 * frame counts turn directly into seconds.
 */
using System.Collections;
using Lilypad.Engine;
using Lilypad.Engine.UI;
using Lilypad.Game.Bridge;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
using Lilypad.Testing;

namespace Lilypad.Game.Tests.Frog;

public sealed class BlurAndFadeTests
{
    /// <summary>10 ms frames, so every 0.02 s wait lasts exactly two frames.</summary>
    private static FrogStage Stage() => new(frameSeconds: 0.01);

    private static BlurController Blur(FrogStage stage) => stage.Engine.Find("IslandCamera")!.GetComponent<BlurController>()!;

    /// <summary>Runs the routine and notes (pass count, spread, enabled) each time it waits, and how long it took.</summary>
    private static (List<(int Passes, float Spread, bool On)> Steps, double Seconds) Trace(FrogStage stage, IEnumerator routine)
    {
        // The effect object is captured once, and the callback reads its current values whenever
        // the routine waits.
        var effect = Blur(stage).Blur!;
        var steps = new List<(int, float, bool)>();
        var start = stage.Engine.Time.TimeExact;
        var handle = Blur(stage).StartRoutine(Recording(routine, () => steps.Add((effect.PassCount, effect.Spread, effect.Enabled))));
        // The cap of 1000 frames, 10 s of game time, stops a routine that never ends from hanging
        // the test run.
        var guard = 0;
        while (handle.IsRunning && guard++ < 1000) stage.Game.Step();
        return (steps, stage.Engine.Time.TimeExact - start);
    }

    /// <summary>
    /// Passes on what the inner routine yields unchanged, so its timing is kept. The note is taken
    /// after the inner code has run up to its wait and before the wait begins.
    /// </summary>
    private static IEnumerator Recording(IEnumerator inner, Action note)
    {
        while (inner.MoveNext())
        {
            note();
            yield return inner.Current;
        }
    }

    [Fact]
    public void BlurInStepsUpOverNineWaitsAndStaysOn()
    {
        using var stage = Stage();
        var (steps, seconds) = Trace(stage, Blur(stage).FadeInToFullBlurTalk());
        // The pass count is already 0 at the first wait and stays there for three waits before it
        // climbs by one at a time to 6.
        Assert.Equal([0, 0, 0, 1, 2, 3, 4, 5, 6], steps.Select(s => s.Passes));
        // The first wait still sees the spread the effect began with, 0.6; from the second on it
        // rises by 0.05 a wait, up to 0.40.
        float[] spreads = [0.6f, 0.05f, 0.10f, 0.15f, 0.20f, 0.25f, 0.30f, 0.35f, 0.40f];
        Assert.All(steps.Zip(spreads), p => Assert.Equal(p.Second, p.First.Spread, 4));
        Assert.All(steps, s => Assert.True(s.On));
        // Nine waits of 0.02 s make 0.18 s.
        Assert.Equal(0.18, seconds, 6);
    }

    [Fact]
    public void BlurOutStepsDownFromWhereItStandsThenSwitchesOff()
    {
        using var stage = Stage();
        // The fade-out starts from the values it finds, so a full fade-in must run first to leave
        // 6 passes and a spread of 0.40.
        Trace(stage, Blur(stage).FadeInToFullBlurTalk());
        var (steps, seconds) = Trace(stage, Blur(stage).FullBlurToOriginalTalk());
        Assert.Equal([6, 5, 4, 3, 2, 1, 0, 0, 0], steps.Select(s => s.Passes));
        // Seven steps of 0.05 bring 0.40 down to 0.05, the eighth wait sees no change, and the
        // last sees 0.
        float[] spreads = [0.35f, 0.30f, 0.25f, 0.20f, 0.15f, 0.10f, 0.05f, 0.05f, 0f];
        Assert.All(steps.Zip(spreads), p => Assert.Equal(p.Second, p.First.Spread, 4));
        Assert.False(steps[^1].On);
        Assert.True(steps[^2].On);
        // That is 17 frames for nine waits, one fewer than nine full waits of two frames would
        // take.
        Assert.Equal(0.17, seconds, 6);
    }

    [Fact]
    public void ABlurOutWithoutABlurInGoesBelowZeroThenEndsAtZeroAndOff()
    {
        using var stage = Stage();
        // Stands for a blur that was never faded in: the steps down now begin at zero.
        Blur(stage).Blur!.Spread = 0;
        var (steps, _) = Trace(stage, Blur(stage).FullBlurToOriginalTalk());
        // Seven steps of 0.05 below 0 give -0.35, as the steps are not clamped; the routine's end
        // is what sets the spread to exactly 0.
        Assert.Equal(-0.35f, steps[6].Spread, 4);
        Assert.Equal(0f, steps[^1].Spread);
        Assert.False(Blur(stage).Blur!.Enabled);
    }

    [Fact]
    public void TheTransitionWaitsLeaveTheEffectAloneAndEndOnTheNextFrame()
    {
        using var stage = Stage();
        var effect = Blur(stage).Blur!;
        foreach (var wait in new[] { Blur(stage).FadeInToFullBlur(), Blur(stage).FullBlurToOriginal() })
        {
            var handle = Blur(stage).StartRoutine(wait);
            Assert.True(handle.IsRunning);
            stage.Game.Step();
            Assert.False(handle.IsRunning);
        }
        Assert.False(effect.Enabled);
        // The 3 passes and 0.6 spread are the values the effect has before a routine touches it.
        Assert.Equal(3, effect.PassCount);
        Assert.Equal(0.6f, effect.Spread);
    }

    [Fact]
    public void ListeningBlursUnlessInAConversationAndMovesTheFrog()
    {
        using var stage = Stage();
        var effect = Blur(stage).Blur!;
        var animator = stage.Engine.Find("/Player/PuddlewickFrog")!.GetComponent<FrogAnimationStateController>()!.frogAnimator!;
        stage.Send("OnListening");
        Assert.Equal(2, StaticDataController.Of(stage.Engine).parallaxStatus);
        Assert.True(effect.Enabled);
        // 30 frames are 0.3 s, longer than the 0.18 s fade-in, so the blur has reached its full 6
        // passes.
        stage.Game.Step(30);
        Assert.Equal("Listen", animator.CurrentStateName());
        Assert.Equal(6, effect.PassCount);
        stage.Send("StopListening");
        Assert.Equal(1, StaticDataController.Of(stage.Engine).parallaxStatus);
        stage.Game.Step(30);
        Assert.False(effect.Enabled);
        Assert.Equal("Idle", animator.CurrentStateName());

        // In conversation mode the same command still moves the frog and sets the parallax status,
        // but the blur must stay off.
        stage.Bridge._isInConvoMode = true;
        stage.Send("OnListening");
        // Either form is accepted: the trigger still waiting, or the animator already in the state
        // it leads to.
        Assert.True(animator.IsTriggerSet("ListenStart") || animator.CurrentStateName() == "Listen");
        stage.Game.Step(30);
        Assert.False(effect.Enabled);
        Assert.Equal("Listen", animator.CurrentStateName());
        Assert.Equal(2, StaticDataController.Of(stage.Engine).parallaxStatus);
    }

    [Fact]
    public void EachBodyOperationResetsTheOppositeTrigger()
    {
        using var stage = Stage();
        var controller = stage.Engine.Find("/Player/PuddlewickFrog")!.GetComponent<FrogAnimationStateController>()!;
        var animator = controller.frogAnimator!;
        // The stop comes first so that its trigger is pending when the start is called. No frame
        // runs in between, so only the start call itself can have cleared it.
        controller.TalkStop();
        controller.TalkStart();
        Assert.True(animator.IsTriggerSet("TalkStart"));
        Assert.False(animator.IsTriggerSet("TalkStop"));
        controller.ListenStop(false);
        controller.ListenStart(false);
        Assert.True(animator.IsTriggerSet("ListenStart"));
        Assert.False(animator.IsTriggerSet("ListenStop"));
        // Both listening calls were given false, and the blur stayed off.
        Assert.False(Blur(stage).Blur!.Enabled);
        controller.EnableAnimator(false);
        Assert.False(animator.Enabled);
    }

    // ---- fade overlay ----

    private static (GameHarness World, FadeImageEffect Fade, UIImage? Image) Overlay(bool withImage)
    {
        // Filled in by the scene callback, which has run by the time WithScene returns, as the
        // fade is used straight after it.
        FadeImageEffect? fade = null;
        var world = GameHarness.WithScene(scene =>
        {
            var canvas = scene.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var o = scene.Create("FadeImage", canvas);
            o.AddComponent<UIRect>().Fill();
            if (withImage) o.AddComponent<UIImage>();
            fade = o.AddComponent<FadeImageEffect>();
        }, frameSeconds: 0.01);
        return (world, fade!, fade!.SceneObject.GetComponent<UIImage>());
    }

    [Fact]
    public void TheOverlayStartsInvisibleAndFadesToPaleBlueAndBackInRealTime()
    {
        var (world, fade, image) = Overlay(withImage: true);
        using var _ = world;
        world.Step(6);
        Assert.Equal(0f, image!.DisplayedTint.A, 3);
        // Stops scaled game time, so the fades below can only advance on unscaled time.
        world.Engine.Time.TimeScale = 0;
        fade.FadeToBlack();
        world.Step(6);
        var blue = Color.FromBytes(228, 245, 251);
        Assert.Equal(blue.R, image.DisplayedTint.R, 3);
        Assert.Equal(blue.B, image.DisplayedTint.B, 3);
        Assert.Equal(1f, image.DisplayedTint.A, 3);
        // The fade works on the displayed tint; the image's own colour keeps its value.
        Assert.Equal(Color.White, image.Color);
        fade.FadeFromBlack();
        // Two frames are 0.02 s, which catches the fade part of the way, so the next call reverses
        // a fade that is still running.
        world.Step(2);
        var midway = image.DisplayedTint.A;
        Assert.InRange(midway, 0.2f, 0.8f);
        fade.FadeToBlack();
        world.Step(1);
        Assert.InRange(image.DisplayedTint.A, midway, 1f); // starts from the partly faded tint
        world.Step(6);
        Assert.Equal(1f, image.DisplayedTint.A, 3);
    }

    [Fact]
    public void WithoutAnImageTheFadesDoNothing()
    {
        var (world, fade, image) = Overlay(withImage: false);
        using var _ = world;
        Assert.Null(image);
        fade.FadeToBlack();
        fade.FadeFromBlack();
        world.Step(3);
        // The calls must also be quiet: a missing image is no logged error.
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
