/*
 * Pins down when routines resume, what they can wait for and what ends them. Each test gets a
 * Runner in a loaded scene, starts local iterator methods on it and steps the engine by hand. The
 * iterators call Mark or store frame numbers, and the assertions compare these with the frame in
 * which the routine began. Starting a routine runs it up to its first yield at once, so the first
 * mark exists before the next step.
 */
using System.Collections;

namespace Lilypad.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// The builder hands the component out through the captured local, which is set by the time
    /// WithScene returns. One frame is then stepped, so tests begin with a component that has
    /// already started.
    /// </summary>
    private static Runner MakeRunner(out GameEngine engine)
    {
        Runner? runner = null;
        (engine, _) = TestEngines.WithScene(s => runner = s.Create("R").AddComponent<Runner>());
        engine.Step();
        return runner!;
    }

    [Theory]
    [InlineData(0.001f)]
    [InlineData(0.01f)]
    [InlineData(0.0f)]
    public void TimedWaitNeverEndsOnTheFrameThatStartedIt(float seconds)
    {
        var r = MakeRunner(out var engine);
        IEnumerator Body() { r.Mark("before"); yield return new WaitSeconds(seconds); r.Mark("after"); }
        r.Run(Body());
        // Run has already executed the body up to its yield, so the first mark can be read without
        // stepping.
        var started = r.Steps[0].frame;
        engine.StepFrames(3);
        // The positive waits are shorter than a frame of 1/60 s and the zero wait is over at once,
        // yet all three resume on the next frame, not on the starting one.
        Assert.Equal(started + 1, r.Steps[1].frame);
    }

    /// <summary>
    /// A single-precision 0.1 is a little more than 0.1 once widened, by more than the frame sums
    /// are off: the wait must still end on the frame whose time reaches the seconds as written.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 6)]
    [InlineData(0.5f, 30)]
    [InlineData(0.8f, 48)]
    [InlineData(1f, 60)]
    [InlineData(2.3f, 138)]
    public void TimedWaitsAtSixtyFramesASecondTakeTheirExactFrameCount(float seconds, int frames)
    {
        var r = MakeRunner(out var engine);
        // A routine that never finishes leaves -1 here, which makes its difference from the start
        // negative and fails the comparison.
        long gameDone = -1, realDone = -1;
        IEnumerator Game() { yield return new WaitSeconds(seconds); gameDone = engine.Time.FrameCount; }
        IEnumerator Real() { yield return new WaitRealSeconds(seconds); realDone = engine.Time.FrameCount; }
        var start = engine.Time.FrameCount;
        r.Run(Game()); r.Run(Real());
        // The five spare frames let a late wait finish, so a failure shows by how many frames it
        // was off.
        engine.StepFrames(frames + 5);
        Assert.Equal(frames, gameDone - start);
        Assert.Equal(frames, realDone - start);
    }

    [Fact]
    public void WaitSecondsCountsScaledGameTimeAndRealSecondsIgnoreTheScale()
    {
        var r = MakeRunner(out var engine);
        // Each frame now adds 1/120 s of game time, so 0.5 s takes about 60 frames, against 30 in
        // real time.
        engine.Time.TimeScale = 0.5f;
        long gameDone = -1, realDone = -1;
        IEnumerator Game() { yield return new WaitSeconds(0.5f); gameDone = engine.Time.FrameCount; }
        IEnumerator Real() { yield return new WaitRealSeconds(0.5f); realDone = engine.Time.FrameCount; }
        var start = engine.Time.FrameCount;
        r.Run(Game()); r.Run(Real());
        engine.StepFrames(70);
        Assert.InRange(realDone - start, 30, 31);   // 0.5 s of real time at 60 frames a second
        Assert.InRange(gameDone - start, 60, 61);   // half speed: twice as many frames
    }

    [Fact]
    public void NullWaitsOneFrameAndEndOfFrameRunsAfterDrawingTheSameFrame()
    {
        var r = MakeRunner(out var engine);
        var drawn = new List<long>();
        engine.AddSystem(new DrawSpy(drawn));
        IEnumerator Body()
        {
            r.Mark("a"); yield return null;
            r.Mark("b"); yield return Wait.EndOfFrame;
            r.Mark("c"); yield return Wait.EndOfFrame;
            r.Mark("d");
        }
        r.Run(Body());
        engine.StepFrames(3);
        var f0 = r.Steps[0].frame;
        // "a" runs inside Run, and the null wait brings "b" one frame later. The first
        // end-of-frame wait is met in that same frame, but the second is asked for during the
        // end-of-frame phase and so has to wait for the next one.
        Assert.Equal(new[] { f0, f0 + 1, f0 + 1, f0 + 2 }, r.Steps.Select(s => s.frame));
        Assert.Equal(FramePhase.Routines, r.Steps[1].phase);
        Assert.Equal(FramePhase.EndOfFrame, r.Steps[2].phase);
        Assert.Contains(f0 + 1, drawn); // the frame had been drawn before "c" ran
    }

    /// <summary>
    /// Records the number of each frame that reaches the drawing stage.
    /// </summary>
    private sealed class DrawSpy(List<long> drawn) : IEngineSystem
    {
        public void Draw(GameEngine engine) => drawn.Add(engine.Time.FrameCount);
    }

    [Fact]
    public void NestedRoutineRunsToItsEndBeforeTheCallerGoesOn()
    {
        var r = MakeRunner(out var engine);
        IEnumerator Inner() { r.Mark("inner1"); yield return null; r.Mark("inner2"); }
        // Yielding the bare iterator, without Run, nests it in this routine.
        IEnumerator Outer() { r.Mark("outer1"); yield return Inner(); r.Mark("outer2"); }
        r.Run(Outer());
        engine.StepFrames(3);
        Assert.Equal(new[] { "outer1", "inner1", "inner2", "outer2" }, r.Steps.Select(s => s.step));
        Assert.Equal(r.Steps[2].frame, r.Steps[3].frame); // the caller resumes as soon as the inner one ends
    }

    [Fact]
    public void WaitsOnConditionsLoadsAndOtherRoutines()
    {
        var r = MakeRunner(out var engine);
        var flag = false;
        var load = new FakeLoad();
        IEnumerator Child() { yield return new WaitSeconds(0.1f); r.Mark("child"); }
        IEnumerator Body()
        {
            yield return new WaitUntil(() => flag); r.Mark("flag");
            yield return load; r.Mark("load");
            // Run returns a handle, and yielding that handle waits for the separately started
            // routine to finish.
            yield return r.Run(Child()); r.Mark("joined");
        }
        r.Run(Body());
        engine.StepFrames(5);
        Assert.Empty(r.Steps);
        flag = true; engine.Step();
        Assert.Equal("flag", r.Steps.Last().step);
        // The routine now hangs on the load, so more frames add nothing until IsDone is set.
        engine.StepFrames(3);
        Assert.Equal("flag", r.Steps.Last().step);
        // The child's 0.1 s takes 6 frames at 60 a second, so 20 frames leave ample room for the
        // join.
        load.IsDone = true; engine.StepFrames(20);
        Assert.Equal(new[] { "flag", "load", "child", "joined" }, r.Steps.Select(s => s.step));
    }

    private sealed class FakeLoad : IWaitable { public bool IsDone { get; set; } }

    [Fact]
    public void StoppedAndOwnerlessRoutinesNeverResume()
    {
        var r = MakeRunner(out var engine);
        IEnumerator Forever(string name) { while (true) { r.Mark(name); yield return null; } }
        var handle = r.Run(Forever("h"));
        r.Run(Forever("owned"));
        engine.Step();
        handle.Stop();
        Assert.False(handle.IsRunning);
        r.SceneObject.SetActive(false);   // deactivation ends the routines the object's components own
        // The count is taken once both routines have ended, one through its handle and one through
        // its owner, so any later mark means that one of them resumed.
        var before = r.Steps.Count;
        engine.StepFrames(3);
        Assert.Equal(before, r.Steps.Count);
        r.SceneObject.SetActive(true);
        engine.StepFrames(2);
        Assert.Equal(before, r.Steps.Count);  // they do not come back with the object
    }

    [Fact]
    public void DisablingTheComponentAloneLeavesItsRoutinesRunning()
    {
        var r = MakeRunner(out var engine);
        IEnumerator Forever() { while (true) { r.Mark("x"); yield return null; } }
        r.Run(Forever());
        r.Enabled = false;
        engine.StepFrames(2);
        // One mark comes from the start inside Run and one from each of the two frames.
        Assert.Equal(3, r.Steps.Count);
    }

    [Fact]
    public void AnExceptionEndsOnlyThatRoutineAndIsLogged()
    {
        Runner? runner = null;
        var (engine, log) = TestEngines.WithScene(s => runner = s.Create("R").AddComponent<Runner>());
        engine.Step();
        // The throw comes on the first resume, in a frame where the other routine still has work
        // to do.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("kaput"); }
        IEnumerator Good() { for (var i = 0; i < 3; i++) { runner!.Mark("g"); yield return null; } }
        var bad = runner!.Run(Bad());
        runner.Run(Good());
        engine.StepFrames(4);
        Assert.False(bad.IsRunning);
        // Good marks once inside Run and once in each of the next two frames; the third frame ends
        // its loop, so four frames are enough.
        Assert.Equal(3, runner.Steps.Count);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("kaput"));
    }

    [Fact]
    public void StartingARoutineOnAnInactiveObjectFails()
    {
        var r = MakeRunner(out _);
        r.SceneObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => r.Run(Empty()));
        // The body throws nothing itself, so the exception can only come from the attempt to start
        // it.
        static IEnumerator Empty() { yield break; }
    }
}
