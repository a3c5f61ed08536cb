/*
 * Drives an Animator on a test object and checks both its state machine and the values its clips
 * write into Mouth. The constructor wires up an engine, a log capture, a Mouth and an Animator,
 * and Build supplies the starting controller; tests that need other states assign another
 * Controller before stepping. Parameters, Play and cross-fades are requested on the animator, then
 * Step or StepFrames moves the manual clock, evaluates transitions and writes the pose. A frame
 * lasts 1/60 s here, so 30 frames stand for 0.5 s.
 */
using Lilypad.Engine.Animation;

namespace Lilypad.Engine.Tests.Animation;

/// <summary>
/// Clips address these members by name, as in "WeightA". Having fields as well as a property
/// exercises both kinds of binding.
/// </summary>
public sealed class Mouth : Component
{
    public float WeightA;
    public float WeightB;
    public float Openness { get; set; }
}

public sealed class AnimatorTests
{
    private readonly GameEngine _engine = new(new ManualClock());
    private readonly LogCapture _log = new();
    private readonly Animator _animator;
    private readonly Mouth _mouth;

    public AnimatorTests()
    {
        // Attached before the animator exists, so the warnings it raises later end up in the lines
        // that the unknown-name test counts.
        _engine.Log.AddSink(_log);
        var o = _engine.CreateObject("Frog");
        _mouth = o.AddComponent<Mouth>();
        _animator = o.AddComponent<Animator>();
        _animator.Controller = Build();
    }

    // Idle (weights 0) ⇄ Talk (WeightA ramps 0→100 over 1 s); any state → A (WeightB 80) on trigger "A";
    // Idle → Run while speed > 0.5, back when below.
    private static AnimatorController Build()
    {
        var c = new AnimatorController("Frog").AddTrigger("TalkStart").AddTrigger("TalkStop").AddTrigger("A").AddFloat("speed");
        var layer = c.AddLayer("Base");
        // Idle poses both weights, so entering it pulls back what Talk or A left behind. The
        // cross-fade test relies on this for WeightB to fall from 80 to 0.
        var idle = layer.AddState("Idle", AnimationClip.Pose<Mouth>("idle", ("WeightA", 0), ("WeightB", 0)));
        var talk = layer.AddState("Talk", new AnimationClip("talk", loop: true).Animate<Mouth>("WeightA", new(0, 0), new(1, 100)));
        var run = layer.AddState("Run");
        var a = layer.AddState("A", AnimationClip.Pose<Mouth>("a", ("WeightB", 80)));
        idle.AddTransition(talk).When("TalkStart");
        talk.AddTransition(idle).When("TalkStop");
        idle.AddTransition(run).WhenGreater("speed", 0.5f);
        run.AddTransition(idle).WhenLess("speed", 0.5f);
        layer.AddAnyStateTransition(a).When("A");
        return c;
    }

    [Fact]
    public void TriggerTakesItsTransitionOnceAndIsUsedUp()
    {
        Assert.Equal("Idle", _animator.CurrentStateName());
        _animator.SetTrigger("TalkStart");
        _engine.Step();
        Assert.Equal("Talk", _animator.CurrentStateName());
        Assert.False(_animator.IsTriggerSet("TalkStart"));
        // Set and withdrawn between two steps, so no evaluation sees the trigger and Talk survives
        // the next three frames.
        _animator.SetTrigger("TalkStop");
        _animator.ResetTrigger("TalkStop");
        _engine.StepFrames(3);
        Assert.Equal("Talk", _animator.CurrentStateName());
    }

    [Fact]
    public void TriggerWithoutMatchingTransitionWaitsUntilOneMatches()
    {
        // Idle has no transition on TalkStop, so the trigger stays set. Once TalkStart leads to
        // Talk, the waiting TalkStop matches there and brings the machine back to Idle; the two
        // steps leave a frame for each transition.
        _animator.SetTrigger("TalkStop");
        _engine.StepFrames(5);
        Assert.Equal("Idle", _animator.CurrentStateName());
        Assert.True(_animator.IsTriggerSet("TalkStop"));
        _animator.SetTrigger("TalkStart");
        _engine.Step();
        _engine.Step();
        Assert.Equal("Idle", _animator.CurrentStateName());
    }

    /// <summary>
    /// A speed of 0.5 is the threshold itself and stays in Idle, because the comparison is strict.
    /// The value reads back as set whether or not a transition was taken.
    /// </summary>
    [Theory]
    [InlineData(0.6f, "Run")]
    [InlineData(0.5f, "Idle")]
    [InlineData(-1f, "Idle")]
    public void FloatConditionsCompareWithTheirThreshold(float speed, string expected)
    {
        _animator.SetFloat("speed", speed);
        _engine.Step();
        Assert.Equal(expected, _animator.CurrentStateName());
        Assert.Equal(speed, _animator.GetFloat("speed"));
    }

    [Fact]
    public void AnyStateTransitionDoesNotRestartItsOwnState()
    {
        _animator.SetTrigger("A");
        _engine.Step();
        Assert.Equal("A", _animator.CurrentStateName());
        _engine.StepFrames(30);
        // Fired again while already in A. The trigger still being set afterwards shows that the
        // transition was passed over, since taking it would have used the trigger up.
        _animator.SetTrigger("A");
        _engine.Step();
        Assert.True(_animator.IsTriggerSet("A"));
        Assert.Equal(0.5f, _animator.GetCurrentStateInfo().NormalizedTime, 0.5f);
    }

    [Fact]
    public void AStateClipDrivesTheComponentFieldOverTime()
    {
        // Talk ramps from 0 to 100 in 1 s, so 30 frames reach 50. Another 45 make 75 frames, or
        // 1.25 s, which wraps to 0.25 s and gives 25.
        _animator.Play("Talk");
        _engine.StepFrames(30);
        Assert.Equal(50f, _mouth.WeightA, 0.5f);
        _engine.StepFrames(45); // loops: 1.25 s
        Assert.Equal(25f, _mouth.WeightA, 0.5f);
    }

    [Fact]
    public void PlaySwitchesAtOnceWithoutFade()
    {
        // The state name changes inside Play itself, before a frame has run. The weight is checked
        // after a Step, which writes the pose.
        _animator.Play("A");
        Assert.Equal("A", _animator.CurrentStateName());
        Assert.False(_animator.IsInTransition());
        _engine.Step();
        Assert.Equal(80f, _mouth.WeightB);
    }

    [Fact]
    public void CrossFadeBlendsOverItsNormalisedDuration()
    {
        _animator.Play("Talk");
        _engine.Step();
        _animator.Play("A");
        _engine.Step();
        Assert.Equal(80f, _mouth.WeightB);
        // From A (pose, length 0 → normalised fades use seconds 0) use a fixed-time fade instead.
        _animator.CrossFadeInFixedTime("Idle", 0.5f);
        Assert.True(_animator.IsInTransition());
        Assert.Equal("Idle", _animator.GetNextStateInfo().Name);
        // The 0.5 s fade takes 30 frames, so 15 are halfway: 80 × 0.5 + 0 × 0.5 = 40. After the
        // other 15, Idle is the current state instead of the next one.
        _engine.StepFrames(15);
        Assert.Equal(40f, _mouth.WeightB, 1f);
        _engine.StepFrames(15);
        Assert.False(_animator.IsInTransition());
        Assert.Equal("Idle", _animator.CurrentStateName());
        Assert.Equal(0f, _mouth.WeightB, 0.01f);
    }

    /// <summary>
    /// The fade is 2.5 frames long, so each frame covers 1 / 2.5 = 0.4 of the way from 0 to 100.
    /// Without counting its frame it reads 0 and then 40; with it, 40 and then 80.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 40f)] // the fade starts from nothing in the frame that takes it
    [InlineData(true, 40f, 80f)] // ... or is already that frame's time along
    public void A_triggered_fade_that_counts_its_frame_is_a_frame_further_on(bool countsItsFrame, float firstFrame, float secondFrame)
    {
        var c = new AnimatorController("Mouth").AddTrigger("B");
        var layer = c.AddLayer("Base");
        layer.DefaultState = layer.AddState("Shut", AnimationClip.Pose<Mouth>("shut", ("WeightB", 0)));
        var transition = layer.AddAnyStateTransition(layer.AddState("B", AnimationClip.Pose<Mouth>("b", ("WeightB", 100)))).When("B").Over(2.5f / 60, fixedDuration: true);
        if (countsItsFrame) transition.CountingItsFrame();
        // The Step after this assignment lets the new machine settle in Shut before the trigger is
        // set, so the next Step is the one that takes the fade.
        _animator.Controller = c;
        _engine.Step();
        _animator.SetTrigger("B");
        _engine.Step();
        Assert.Equal(firstFrame, _mouth.WeightB, 0.5f);
        _engine.Step();
        Assert.Equal(secondFrame, _mouth.WeightB, 0.5f);
    }

    [Fact]
    public void NormalisedCrossFadeIsAFractionOfTheCurrentClip()
    {
        _animator.Play("Talk"); // 1 s clip
        _engine.Step();
        // A quarter of Talk's 1 s clip is 0.25 s, or 15 frames. The checks sit on either side, at
        // 14 and 16, so rounding at the boundary cannot decide the result.
        _animator.CrossFade("Idle", 0.25f);
        _engine.StepFrames(14);
        Assert.True(_animator.IsInTransition());
        _engine.StepFrames(2);
        Assert.False(_animator.IsInTransition());
        Assert.Equal("Idle", _animator.CurrentStateName());
    }

    [Fact]
    public void DisabledAnimatorFreezesItsPose()
    {
        _animator.Play("Talk");
        _engine.StepFrames(30);
        float frozen = _mouth.WeightA;
        // Disabled, the animator neither advances its clip nor takes transitions, yet it keeps the
        // trigger set meanwhile. The first Step after enabling therefore goes to Idle. A clip
        // still running would have moved WeightA by about 33 in the 20 frames.
        _animator.Enabled = false;
        _animator.SetTrigger("TalkStop");
        _engine.StepFrames(20);
        Assert.Equal(frozen, _mouth.WeightA);
        Assert.Equal("Talk", _animator.CurrentStateName());
        _animator.Enabled = true;
        _engine.Step();
        Assert.Equal("Idle", _animator.CurrentStateName());
    }

    [Fact]
    public void UnknownNamesWarnOnceAndChangeNothing()
    {
        // The repeated "Nope" counts once; with the float set on a trigger and the missing state,
        // that makes the three warnings expected below.
        _animator.SetTrigger("Nope");
        _animator.SetTrigger("Nope");
        _animator.SetFloat("TalkStart", 1); // wrong kind
        _animator.Play("Missing");
        _engine.Step();
        Assert.Equal("Idle", _animator.CurrentStateName());
        Assert.Equal(3, _log.Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.Contains(_log.Texts, t => t.Contains("'Nope' does not exist"));
    }

    /// <summary>
    /// The exit time is a fraction of the 1 s clip, so 0.5 falls at frame 30 and 1.0 at frame 60.
    /// The rows test one frame before and one after, staying off the boundary itself.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 29, "Once")]  // 0.48 s of a 1 s clip: not yet at the exit time
    [InlineData(0.5f, 31, "Next")]
    [InlineData(1.0f, 59, "Once")]
    [InlineData(1.0f, 61, "Next")]
    public void ExitTimeTransitionWaitsForTheClipToPlayThatFar(float exitTime, int frames, string expected)
    {
        var c = new AnimatorController();
        var layer = c.AddLayer("Base");
        var once = layer.AddState("Once", new AnimationClip("once").Animate<Mouth>("WeightA", new(0, 0), new(1, 1)));
        var next = layer.AddState("Next");
        once.AddTransition(next).AfterExitTime(exitTime);
        _animator.Controller = c;
        _engine.StepFrames(frames);
        Assert.Equal(expected, _animator.CurrentStateName());
    }

    [Theory]
    [InlineData(2, "Two")]
    [InlineData(3, "Start")]
    public void IntegerConditionsMatchExactly(int value, string expected)
    {
        var c = new AnimatorController().AddInt("jumpNumber");
        var layer = c.AddLayer("Base");
        // C# evaluates the receiver before the argument, so Start is added ahead of Two, and with
        // no DefaultState set the machine begins there.
        layer.AddState("Start").AddTransition(layer.AddState("Two")).WhenEquals("jumpNumber", 2);
        _animator.Controller = c;
        _animator.SetInteger("jumpNumber", value);
        _engine.Step();
        Assert.Equal(expected, _animator.CurrentStateName());
    }

    [Fact]
    public void HigherLayerBlendsOverTheBaseByItsWeight()
    {
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Open", AnimationClip.Pose<Mouth>("open", ("Openness", 1)));
        // The weight of 0.25 mixes this layer's 0 into the base layer's 1: 1 × 0.75 + 0 × 0.25 =
        // 0.75.
        c.AddLayer("Over", 0.25f).AddState("Shut", AnimationClip.Pose<Mouth>("shut", ("Openness", 0)));
        _animator.Controller = c;
        _engine.Step();
        Assert.Equal(0.75f, _mouth.Openness, 4);
    }

    [Fact]
    public void CopiesOfATemplateRunTheirOwnMachines()
    {
        var template = _engine.CreatePrefab("T");
        template.AddComponent<Mouth>();
        template.AddComponent<Animator>().Controller = Build();
        var one = _engine.Instantiate(template).GetComponent<Animator>()!;
        var two = _engine.Instantiate(template).GetComponent<Animator>()!;
        // Just one copy is triggered. If triggers or the current state were held in common through
        // the template, the other copy would move to Talk as well.
        one.SetTrigger("TalkStart");
        _engine.Step();
        Assert.Equal("Talk", one.CurrentStateName());
        Assert.Equal("Idle", two.CurrentStateName());
    }
}
