using Lilypad.Engine.Animation;
using Lilypad.Game.Frog;

namespace Lilypad.Scenes.Frog;

/// <summary>The frog's two state machines: the mouth (one state per mouth shape) and the body (idle, talk, listen).</summary>
public static class FrogAnimations
{
    /// <summary>
    /// How long the mouth takes to cross over from one shape to the next: short, because a shape
    /// counts as seen once it is half-way, and every millisecond of the fade puts the mouth behind
    /// the sound; long enough still to pass through one drawn frame between two shapes.
    /// </summary>
    public const float MouthFade = 0.025f;
    private const float BodyFade = 0.2f;

    /// <summary>The mouth controller's weight field for each blend-shaped mouth shape.</summary>
    private static readonly (MouthShape Shape, string Field)[] Weights =
    [
        (MouthShape.A, nameof(MouthStateController.WeightA)),
        (MouthShape.B, nameof(MouthStateController.WeightB)),
        (MouthShape.C, nameof(MouthStateController.WeightC)),
        (MouthShape.D, nameof(MouthStateController.WeightD)),
        (MouthShape.E, nameof(MouthStateController.WeightE)),
        (MouthShape.F, nameof(MouthStateController.WeightF)),
        (MouthShape.G, nameof(MouthStateController.WeightG)),
        (MouthShape.H, nameof(MouthStateController.WeightH)),
        (MouthShape.X, nameof(MouthStateController.WeightX)),
    ];

    /// <summary>
    /// One trigger and one state per shape name; each state's clip holds its own weight at 100 and the
    /// others at 0 (Idle holds all at 0), and any state crosses over quickly to the shape asked for.
    /// </summary>
    internal static AnimatorController CreateMouth()
    {
        var controller = new AnimatorController("FrogMouth");
        var layer = controller.AddLayer("Mouth");
        foreach (var shape in Enum.GetValues<MouthShape>())
        {
            var name = shape.ToString();
            controller.AddTrigger(name);
            var pose = AnimationClip.Pose<MouthStateController>(name,
                Weights.Select(w => (w.Field, w.Shape == shape ? 100f : 0f)).ToArray());
            var state = layer.AddState(name, pose);
            // The shape was asked for at a fixed step during the frame: its fade counts that frame.
            layer.AddAnyStateTransition(state).When(name).Over(MouthFade, fixedDuration: true).CountingItsFrame();
        }
        layer.DefaultState = layer.FindState(nameof(MouthShape.Idle));
        return controller;
    }

    /// <summary>Idle breathing, a bouncy swaying talk and a tilted, leaning listen pose.</summary>
    internal static AnimatorController CreateBody()
    {
        var controller = new AnimatorController("FrogBody")
            .AddTrigger("TalkStart").AddTrigger("TalkStop").AddTrigger("ListenStart").AddTrigger("ListenStop")
            .AddTrigger(FrogAnimationStateController.TickleTrigger);
        var layer = controller.AddLayer("Body");

        var idle = new AnimationClip("Idle", loop: true)
            .Animate<FrogBodyPose>(nameof(FrogBodyPose.Squash), K(0, 1f), K(1.5f, 1.018f), K(3f, 1f))
            .Animate<FrogBodyPose>(nameof(FrogBodyPose.Bounce), K(0, 0f))
            .Animate<FrogBodyPose>(nameof(FrogBodyPose.Sway), K(0, 0f))
            .Animate<FrogBodyPose>(nameof(FrogBodyPose.Lean), K(0, 0f))
            .Animate<FrogBodyPose>(nameof(FrogBodyPose.Tilt), K(0, 0f));
        var talk = new AnimationClip("Talk", loop: true)
            .Animate<FrogBodyPose>(nameof(FrogBodyPose.Bounce), K(0, 0f), K(0.15f, 0.03f), K(0.3f, 0f), K(0.45f, 0.022f), K(0.6f, 0f))
            .Animate<FrogBodyPose>(nameof(FrogBodyPose.Squash), K(0, 0.97f), K(0.15f, 1.025f), K(0.3f, 0.97f), K(0.45f, 1.02f), K(0.6f, 0.97f))
            .Animate<FrogBodyPose>(nameof(FrogBodyPose.Sway), K(0, -2.5f), K(0.3f, 2.5f), K(0.6f, -2.5f))
            .Animate<FrogBodyPose>(nameof(FrogBodyPose.Lean), K(0, -2f))
            .Animate<FrogBodyPose>(nameof(FrogBodyPose.Tilt), K(0, 0f));
        var listen = new AnimationClip("Listen", loop: true)
            .Animate<FrogBodyPose>(nameof(FrogBodyPose.Tilt), K(0, 10f))
            .Animate<FrogBodyPose>(nameof(FrogBodyPose.Lean), K(0, 7f))
            .Animate<FrogBodyPose>(nameof(FrogBodyPose.Sway), K(0, -1.2f), K(1f, 1.2f), K(2f, -1.2f))
            .Animate<FrogBodyPose>(nameof(FrogBodyPose.Squash), K(0, 1.01f))
            .Animate<FrogBodyPose>(nameof(FrogBodyPose.Bounce), K(0, 0.01f));

        // A tap: a little hop with a squash on landing and a giggly wiggle, then back to idle.
        var tickle = new AnimationClip("Tickle", loop: false)
            .Animate<FrogBodyPose>(nameof(FrogBodyPose.Bounce), K(0, 0f), K(0.08f, -0.02f), K(0.22f, 0.3f), K(0.38f, 0f), K(0.46f, 0.06f), K(0.56f, 0f), K(0.8f, 0f))
            .Animate<FrogBodyPose>(nameof(FrogBodyPose.Squash), K(0, 1f), K(0.08f, 0.9f), K(0.22f, 1.06f), K(0.38f, 0.9f), K(0.5f, 1.02f), K(0.8f, 1f))
            .Animate<FrogBodyPose>(nameof(FrogBodyPose.Sway), K(0, 0f), K(0.4f, 0f), K(0.48f, 6f), K(0.56f, -6f), K(0.64f, 5f), K(0.72f, -3f), K(0.8f, 0f))
            .Animate<FrogBodyPose>(nameof(FrogBodyPose.Lean), K(0, 0f), K(0.22f, -4f), K(0.4f, 0f))
            .Animate<FrogBodyPose>(nameof(FrogBodyPose.Tilt), K(0, 0f));

        var idleState = layer.AddState("Idle", idle);
        var talkState = layer.AddState("Talk", talk);
        var listenState = layer.AddState("Listen", listen);
        idleState.AddTransition(talkState).When("TalkStart").Over(BodyFade, fixedDuration: true);
        idleState.AddTransition(listenState).When("ListenStart").Over(BodyFade, fixedDuration: true);
        talkState.AddTransition(idleState).When("TalkStop").Over(BodyFade, fixedDuration: true);
        talkState.AddTransition(listenState).When("ListenStart").Over(BodyFade, fixedDuration: true);
        listenState.AddTransition(idleState).When("ListenStop").Over(BodyFade, fixedDuration: true);
        listenState.AddTransition(talkState).When("TalkStart").Over(BodyFade, fixedDuration: true);
        var tickleState = layer.AddState("Tickle", tickle);
        foreach (var from in new[] { idleState, talkState, listenState })
            from.AddTransition(tickleState).When(FrogAnimationStateController.TickleTrigger).Over(0.05f, fixedDuration: true);
        // After the hop the frog goes back to what it was doing: talking, listening or idle.
        tickleState.AddTransition(talkState).When("TalkStart").Over(BodyFade, fixedDuration: true);
        tickleState.AddTransition(listenState).When("ListenStart").Over(BodyFade, fixedDuration: true);
        tickleState.AddTransition(idleState).AfterExitTime(1f).Over(BodyFade, fixedDuration: true);
        layer.DefaultState = idleState;
        return controller;
    }

    private static Keyframe K(float time, float value) => new(time, value);
}
