/*
 * Exercises the engine's frame loop from outside: fixed steps, time scale, queued messages, host
 * calls and per-frame input. Most tests build a small scene through TestEngines, queue or set
 * something between frames, call Step and then read what the components recorded. Messages,
 * main-thread posts and raw input take effect when a frame is stepped, so checks made before and
 * after Step mean different things. Small private components and a scripted host activity do the
 * recording.
 */
namespace Lilypad.Engine.Tests.Core;

public class FrameLoopTests
{
    /// <summary>
    /// FixedUpdate counts and LateUpdate files the count and resets it, so PerFrame gets one entry
    /// per frame. This depends on a frame's fixed steps running before its LateUpdate.
    /// </summary>
    private sealed class StepCounter : Component
    {
        public readonly List<int> PerFrame = new();
        private int _steps;
        protected internal override void FixedUpdate() => _steps++;
        protected internal override void LateUpdate() { PerFrame.Add(_steps); _steps = 0; }
    }

    /// <summary>
    /// Each row covers 1 s of game time, which at 0.02 s a step makes 50 steps. One fewer is
    /// accepted, because summed frame times may fall just short of the last step.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 60, 50)]   // five steps in six frames
    [InlineData(0.1, 10, 50)]        // long frames hold several steps each
    [InlineData(0.005, 200, 50)]     // short frames hold none most of the time
    public void FixedStepsFollowTheAccumulator(double frameSeconds, int frames, int expectedSteps)
    {
        StepCounter? counter = null;
        var (engine, _) = TestEngines.WithScene(s => counter = s.Create("C").AddComponent<StepCounter>(), new ManualClock(frameSeconds));
        engine.StepFrames(frames);
        Assert.InRange(counter!.PerFrame.Sum(), expectedSteps - 1, expectedSteps);
        Assert.InRange(engine.Time.FixedTime, (expectedSteps - 1) * 0.02f - 1e-4f, expectedSteps * 0.02f + 1e-4f);
        // 0.1 / 0.02 gives exactly five steps in each long frame, with no remainder building up
        // between frames. Frames shorter than a step can hold one at most.
        if (frameSeconds >= 0.1) Assert.All(counter.PerFrame, n => Assert.Equal(5, n));
        if (frameSeconds < 0.02) Assert.All(counter.PerFrame, n => Assert.InRange(n, 0, 1));
    }

    [Fact]
    public void TimeScaleZeroFreezesGameTimeAndFixedStepsButNotRealTime()
    {
        StepCounter? counter = null;
        var (engine, _) = TestEngines.WithScene(s => counter = s.Create("C").AddComponent<StepCounter>());
        engine.StepFrames(6);
        engine.Time.TimeScale = 0;
        var t = engine.Time.Time; var real = engine.Time.UnscaledTime;
        // Drops the entries of the first six frames, so the sum below covers frozen frames alone.
        counter!.PerFrame.Clear();
        engine.StepFrames(30);
        Assert.Equal(t, engine.Time.Time);
        Assert.Equal(0, counter.PerFrame.Sum());
        // 30 frames are 0.5 s of real time; the bound sits slightly lower to allow for float
        // rounding. Frames are counted even while frozen: 6 + 30 = 36.
        Assert.True(engine.Time.UnscaledTime > real + 0.49f);
        Assert.Equal(36, engine.Time.FrameCount);
    }

    [Fact]
    public void MessagesReachEveryComponentOfTheNamedObjectBetweenFrames()
    {
        Probe? a = null, b = null;
        var (engine, log) = TestEngines.WithScene(s =>
        {
            var o = s.Create("Bridge");
            a = o.AddComponent<Probe>(); b = o.AddComponent<Probe>();
        });
        // Send queues the message and returns a handle at once; its Outcome is read after the Step
        // that delivers it. Both Probes on the object get the ping.
        var m = engine.Messages.Send("Bridge", "Ping");
        var say = engine.Messages.Send("Bridge", "Say", "hello#world");
        var count = engine.Messages.Send("Bridge", "Count", 7);
        Assert.Equal(0, a!.Pings);          // nothing happens until the next frame begins
        engine.Step();
        Assert.Equal(1, a.Pings); Assert.Equal(1, b!.Pings);
        Assert.Equal("hello#world", a.LastText);
        Assert.Equal(7, a.LastInt);
        Assert.Equal(MessageOutcome.Delivered, m.Outcome);
        Assert.Equal(MessageOutcome.Delivered, say.Outcome);
        Assert.Equal(MessageOutcome.Delivered, count.Outcome);

        // Two different failures: no object has the name, or the object exists but none of its
        // components takes the command. Both are logged as well as reported in the outcome.
        var lost = engine.Messages.Send("Nobody", "Ping");
        var unknown = engine.Messages.Send("Bridge", "NoSuchOperation");
        // The handler's failure must become an error line in the log and not escape from Step, or
        // the test would stop there.
        var boom = engine.Messages.Send("Bridge", "Boom");
        engine.Step();
        Assert.Equal(MessageOutcome.NoObject, lost.Outcome);
        Assert.Equal(MessageOutcome.NoReceiver, unknown.Outcome);
        Assert.Contains(log.Texts, t => t.Contains("Nobody"));
        Assert.Contains(log.Texts, t => t.Contains("NoSuchOperation"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
        engine.Messages.Send("Bridge", "Ping");
        engine.Step();
        Assert.Equal(2, a.Pings);  // the object is still usable after a failing handler
    }

    [Fact]
    public void OnlyTabledCommandsAreReachableByName()
    {
        var journal = new List<string>();
        var (engine, log) = TestEngines.WithScene(s => s.Create("Bridge").AddComponent<Probe>().Journal = journal);
        engine.Step();
        // The first Step runs lifecycle callbacks that write to the journal. Cleared here, it
        // stays empty unless one of the names below really calls a method.
        journal.Clear();
        // Deliver skips the queue and returns its outcome directly. These names must be refused
        // because commands are looked up in a table, not among a component's methods.
        foreach (var lifecycle in new[] { "OnEnable", "OnDisable", "Start", "Update", "OnDestroy", "Note", "ToString" })
            Assert.Equal(MessageOutcome.NoReceiver, engine.Messages.Deliver(new Message("Bridge", lifecycle, null, null)));
        Assert.Empty(journal);
        // An integer command needs an integer; a text command takes an integer as its digits.
        Assert.Equal(MessageOutcome.NoReceiver, engine.Messages.Deliver(new Message("Bridge", "Count", "7", null)));
        Assert.Equal(MessageOutcome.Delivered, engine.Messages.Deliver(new Message("Bridge", "Say", null, 7)));
        Assert.Equal("7", engine.FindFirst<Probe>()!.LastText);
        Assert.Contains(log.Texts, t => t == "Message 'OnDisable' has no receiver on 'Bridge'.");
    }

    [Fact]
    public void MessagesQueuedDuringAFrameAreDeliveredAtTheStartOfTheNext()
    {
        var journal = new List<string>();
        Probe? probe = null;
        var (engine, _) = TestEngines.WithScene(s =>
        {
            var o = s.Create("Bridge");
            probe = o.AddComponent<Probe>();
            probe.Journal = journal;
            o.AddComponent<Sender>();
        });
        engine.Step();
        journal.Clear();
        // The sender's second update happens in this frame, after messages were handled, so Pings
        // is still 0 when it ends.
        engine.Step(); // the sender queues a ping in this frame's update
        Assert.Equal(0, probe!.Pings);
        journal.Clear();
        engine.Step();
        Assert.Equal(1, probe.Pings);
        Assert.Equal(".Ping", journal[0]); // before anything else of the frame
        Assert.Contains(".Update", journal);
    }

    private sealed class Sender : Component
    {
        private int _frames;
        protected internal override void Update()
        {
            // The equality makes it send once, in its second update. Sending in the first would
            // put the ping into the frame that the test uses for start-up.
            if (++_frames == 2) Engine.Messages.Send("Bridge", "Ping");
        }
    }

    [Fact]
    public void MessagesFromAnotherThreadAreHandledOnTheStepThread()
    {
        var seen = new List<int>();
        var (engine, _) = TestEngines.WithScene(s => s.Create("X").AddComponent<ThreadSpy>().Seen = seen);
        var worker = new Thread(() => engine.Messages.Send("X", "Record"));
        // Joining guarantees that the message is queued before Step. The handler and the posted
        // action then each add a thread id, and both must be that of the thread calling Step.
        worker.Start(); worker.Join();
        engine.MainThread.Post(() => seen.Add(Environment.CurrentManagedThreadId));
        engine.Step();
        Assert.Equal(new[] { Environment.CurrentManagedThreadId, Environment.CurrentManagedThreadId }, seen);
    }

    private sealed class ThreadSpy : Component, ICommandReceiver
    {
        /// <summary>
        /// The entry receives the instance as an argument, so one static table can serve several
        /// spies while each writes to its own Seen list.
        /// </summary>
        private static readonly CommandTable<ThreadSpy> Table = new CommandTable<ThreadSpy>().Add("Record", s => s.Record());
        public CommandTable Commands => Table;
        public List<int>? Seen;
        public void Record() => Seen!.Add(Environment.CurrentManagedThreadId);
    }

    [Fact]
    public void HostBridgeLooksTheActivityUpOnEveryCallAndReportsMissingAndFailingMethods()
    {
        var (engine, _) = TestEngines.Make();
        Assert.Throws<HostCallException>(() => engine.Host.Call("onPlaybackEnd"));   // no activity yet
        var host = new ScriptedActivity();
        // The engine is given a function, not the activity itself, and asks it on each call. That
        // is why replacing the provider later takes effect without further setup.
        engine.Host.ActivityProvider = () => host;
        engine.Host.Call("onPlaybackEnd");
        engine.Host.Call("onARSupportCalled", false);
        engine.Host.Call("onTextToSpeech", "");
        Assert.Equal(new object?[] { false }, host.Calls[1].Args);
        Assert.IsType<bool>(host.Calls[1].Args[0]);
        host.Throwing = new InvalidOperationException("the host broke");
        var failure = Assert.Throws<HostCallException>(() => engine.Host.Call("onZoomInComplete"));
        Assert.Equal("the host broke", failure.Message);   // any host error reaches the caller as a failed call
        // The failing call is in the list too, because the activity records a call before it
        // throws.
        Assert.Equal(new[] { "onPlaybackEnd", "onARSupportCalled", "onTextToSpeech", "onZoomInComplete" }, host.Calls.Select(c => c.Method));

        var other = new ScriptedActivity();
        engine.Host.ActivityProvider = () => other;   // a new activity is used at once
        engine.Host.Call("onGamePaused");
        Assert.Single(other.Calls);
    }

    private sealed class ScriptedActivity : IHostActivity
    {
        public readonly List<(string Method, object?[] Args)> Calls = new();
        public Exception? Throwing;
        public void Invoke(string method, object?[] args)
        {
            // Recorded ahead of the throw, so a test can tell a call that failed from one that
            // never arrived.
            Calls.Add((method, args));
            if (Throwing != null) throw Throwing;
        }
        public object? GetSystemService(string name) => null;
        public object? GetContentResolver() => null;
    }

    [Fact]
    public void MemoryDeviceSettingsNeedAResolver()
    {
        // Any non-null object serves as the resolver here. A null resolver and an unknown setting
        // name both end in HostCallException, so neither passes for a value.
        Assert.Equal(1, new MemoryDeviceSettings().GetInt(new object(), "accelerometer_rotation"));
        Assert.Throws<HostCallException>(() => new MemoryDeviceSettings().GetInt(null, "accelerometer_rotation"));
        Assert.Throws<HostCallException>(() => new MemoryDeviceSettings().GetInt(new object(), "no_such_setting"));
    }

    [Fact]
    public void InputTurnsRawStateIntoPerFrameEdges()
    {
        var (engine, _) = TestEngines.WithScene(_ => { });
        // SetKey changes raw state, and Step compares it with the previous frame. GetKeyDown is
        // therefore true for one frame, while GetKey stays true until the release is stepped.
        engine.Input.SetKey("Escape", true);
        engine.Step();
        Assert.True(engine.Input.GetKeyDown("Escape"));
        engine.Step();
        Assert.False(engine.Input.GetKeyDown("Escape"));
        Assert.True(engine.Input.GetKey("Escape"));
        engine.Input.SetKey("Escape", false);
        engine.Step();
        Assert.True(engine.Input.GetKeyUp("Escape"));
        // One queued tap plays out over three frames: Began in the first, Ended in the second, and
        // no touch left in the third.
        engine.Input.QueueTap(new Vec2(5, 6));
        engine.Step();
        Assert.Equal(TouchPhase.Began, engine.Input.GetTouch(0).Phase);
        engine.Step();
        Assert.Equal(TouchPhase.Ended, engine.Input.GetTouch(0).Phase);
        engine.Step();
        Assert.Equal(0, engine.Input.TouchCount);
    }
}
