/*
 * Builds the platformer frog in two levels: the player object carries the capsule mover and the
 * Animator, and a child visual carries the meshes, the pose and the flip. Dress assembles them and
 * takes its state machine from CreateController, whose clips write into FrogBodyPose and FrogFlip
 * on the visual. FrogFlip then turns the animated Spin into the visual's rotation and position in
 * LateUpdate.
 */
using Lilypad.Engine;
using Lilypad.Engine.Animation;
using Lilypad.Engine.Physics;
using Lilypad.Scenes.Frog;

namespace Lilypad.Scenes.Platformer;

/// <summary>
/// The frog as a platformer character: the island frog's body and mouth meshes on a child object, a
/// capsule mover, and a state machine with "Movement" (idle), "Run", "Jump", "DoubleJump" and
/// "WallJump", driven by the controller's floats "speed", "jumpNumber" and "wallState".
/// </summary>
internal static class PlatformerFrog
{
    /// <summary>
    /// Serves both as the child's name and as the path the clips use to find it, so the two must
    /// stay equal.
    /// </summary>
    public const string VisualName = "PuddlewickFrog";
    public const float Radius = 0.42f;
    public const float Height = 1.15f;

    public static (CharacterMover Mover, SceneObject Visual) Dress(Scene scene, SceneObject player)
    {
        var mover = player.AddComponent<CharacterMover>();
        mover.Radius = Radius;
        mover.Height = Height;
        // Half the height up, 0.575, which puts the capsule's bottom at the player's origin, where
        // the frog's feet are.
        mover.Center = new Vec3(0, Height / 2, 0);

        var visual = scene.Create(VisualName, player);
        var body = scene.Create("frogmain", visual);
        var mouth = scene.Create("Mouth", visual);
        var (bodyRenderer, mouthRenderer) = FrogContent.AddMeshes(body, mouth);
        var pose = visual.AddComponent<FrogBodyPose>();
        pose.Parts.Add(bodyRenderer);
        pose.Parts.Add(mouthRenderer);
        visual.AddComponent<FrogFlip>();

        // Sits on the player, not on the visual, because the clip paths start with the visual's
        // name.
        player.AddComponent<Animator>().Controller = CreateController();
        return (mover, visual);
    }

    public static AnimatorController CreateController()
    {
        var controller = new AnimatorController("PlatformerFrog")
            .AddFloat("speed").AddFloat("jumpNumber").AddFloat("wallState");
        var layer = controller.AddLayer("Base Layer");

        var idle = Clip("Movement", loop: true,
            squash: [K(0, 1f), K(1.2f, 1.03f), K(2.4f, 1f)], bounce: [K(0, 0f)], lean: [K(0, 0f)], tilt: [K(0, 0f)], spin: [K(0, 0f)]);
        // The first and last keys of each curve match, so the 0.28 loop repeats without a jerk.
        var run = Clip("Run", loop: true,
            squash: [K(0, 0.92f), K(0.14f, 1.06f), K(0.28f, 0.92f)],
            bounce: [K(0, 0f), K(0.07f, 0.12f), K(0.14f, 0.16f), K(0.21f, 0.08f), K(0.28f, 0f)],
            lean: [K(0, 8f)], tilt: [K(0, -4f), K(0.14f, 4f), K(0.28f, -4f)], spin: [K(0, 0f)]);
        var jump = Clip("Jump", loop: false,
            squash: [K(0, 0.8f), K(0.1f, 1.15f), K(0.45f, 1.05f)], bounce: [K(0, 0f)], lean: [K(0, -6f), K(0.45f, 4f)], tilt: [K(0, 0f)], spin: [K(0, 0f)]);
        // The spin ends at -360, the same pose as 0, so a following clip that holds spin at 0
        // shows no turn back.
        var doubleJump = Clip("DoubleJump", loop: false,
            squash: [K(0, 0.85f), K(0.15f, 1.1f), K(0.4f, 1f)], bounce: [K(0, 0f)], lean: [K(0, 0f)], tilt: [K(0, 0f)],
            spin: [K(0, 0f), K(0.4f, -360f)]);
        var wall = Clip("WallJump", loop: true,
            squash: [K(0, 1.04f), K(0.5f, 1f), K(1f, 1.04f)], bounce: [K(0, 0f)], lean: [K(0, -14f)], tilt: [K(0, 6f)], spin: [K(0, 0f)]);

        var movementState = layer.AddState("Movement", idle);
        var runState = layer.AddState("Run", run);
        // No transition is defined into or out of this state or the two below; speed alone only
        // moves between Movement and Run.
        layer.AddState("Jump", jump);
        layer.AddState("DoubleJump", doubleJump);
        layer.AddState("WallJump", wall);
        // The gap between 0.6 and 0.4 stops flicker: at speed 0.5 the frog stays in whichever of
        // the two states it is in.
        movementState.AddTransition(runState).WhenGreater("speed", 0.6f).Over(0.12f, fixedDuration: true);
        runState.AddTransition(movementState).WhenLess("speed", 0.4f).Over(0.15f, fixedDuration: true);
        layer.DefaultState = movementState;
        return controller;
    }

    /// <summary>
    /// All five curves are required, so each clip also sets the values it does not move; Movement,
    /// for example, brings Run's lean of 8 back to 0.
    /// </summary>
    private static AnimationClip Clip(string name, bool loop, Keyframe[] squash, Keyframe[] bounce, Keyframe[] lean, Keyframe[] tilt, Keyframe[] spin) =>
        new AnimationClip(name, loop)
            .AnimateAt<FrogBodyPose>(VisualName, nameof(FrogBodyPose.Squash), squash)
            .AnimateAt<FrogBodyPose>(VisualName, nameof(FrogBodyPose.Bounce), bounce)
            .AnimateAt<FrogBodyPose>(VisualName, nameof(FrogBodyPose.Lean), lean)
            .AnimateAt<FrogBodyPose>(VisualName, nameof(FrogBodyPose.Tilt), tilt)
            .AnimateAt<FrogFlip>(VisualName, nameof(FrogFlip.Spin), spin);

    private static Keyframe K(float time, float value) => new(time, value);
}

/// <summary>Turns the frog's visual about its middle, nose over tail, by <see cref="Spin"/> degrees (the double jump's flip).</summary>
public sealed class FrogFlip : Component
{
    private static readonly Vec3 Middle = new(0, 0.55f, 0);

    public float Spin;

    protected override void LateUpdate()
    {
        // A NaN or infinite spin would spread through the rotation into the position, so it counts
        // as no spin.
        float spin = float.IsFinite(Spin) ? Spin : 0f;
        // The frog's meshes look along -z; the character walks along +z.
        var turn = Quat.Euler(0, 180f, 0) * Quat.AngleAxis(spin, Vec3.Right);
        // The right-hand factor acts first: the flip turns about the mesh's own x axis, then the
        // half turn faces it forward.
        Transform.LocalRotation = turn;
        // Keeps Middle in place while the rest turns around it: at spin 180, turn * Middle is (0,
        // -0.55, 0), so the position becomes (0, 1.1, 0); at spin 0 it is zero.
        Transform.LocalPosition = Middle - turn * Middle;
    }
}
