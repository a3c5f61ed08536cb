/*
 * Runs the platformer scene through the game harness, setting input axes and buttons directly and
 * stepping frames, then checks positions, camera angles and animator states. Every test builds its
 * own game through Start, so input and physics never carry over from one test to the next. Tests
 * that need a certain spot teleport the character mover there, hold an axis and step; an axis
 * keeps its value until it is set again.
 */
using Lilypad.Engine;
using Lilypad.Engine.Physics;
using Lilypad.Game.Locomotion;
using Lilypad.Scenes.Platformer;
using Lilypad.Testing;

namespace Lilypad.Game.Tests.Locomotion;

public sealed class PlatformerSceneTests
{
    /// <summary>
    /// The 30 start frames let the frog come to rest; the wiring test expects it grounded without
    /// stepping any further.
    /// </summary>
    private static GameHarness Start() => new(PlatformerScene.Name, startFrames: 30);

    [Fact]
    public void TheFrogStandsAtTheStartWithItsStickCameraAndControllerWired()
    {
        using var game = Start();
        var player = game.Engine.Find("Player")!;
        var controller = player.GetComponent<PlayerController>()!;
        Assert.NotNull(player.GetComponent<CharacterMover>());
        Assert.Same(game.Engine.Find("Main Camera"), controller.playerCamera);
        Assert.NotNull(VirtualJoystick.InstanceOf(game.Engine));
        Assert.True(controller.grounded.currentlyGrounded);
        Assert.InRange(player.Transform.Position.Y, -0.01f, 0.03f);
        Assert.DoesNotContain(game.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(24f)]
    [InlineData(26f)]
    [InlineData(35f)]
    [InlineData(50f)]
    public void EachRampRisesAtItsAngle(float degrees)
    {
        using var game = Start();
        int i = Array.IndexOf(PlatformerLevel.RampAngles, degrees);
        // Ramps stand side by side 4 apart, with index 2 at x = 0: index 0 gives x = -8, index 4
        // gives x = 8.
        float x = (i - 2) * 4f;
        // A rise of 1 needs a run of 1 / tan(angle), about 3.73 at 15° and 0.84 at 50°, so the ray
        // should hit at height 1 on each ramp.
        float z = PlatformerLevel.RampFoot + 1f / MathF.Tan(degrees * MathUtil.Deg2Rad); // halfway up
        Assert.True(PhysicsWorld.Of(game.Engine).Raycast(new Vec3(x, 10, z), Vec3.Down, out var hit));
        Assert.Equal(1f, hit.Point.Y, 1);
        Assert.Equal(degrees, MathF.Acos(hit.Normal.Y) * MathUtil.Rad2Deg, 1);
    }

    /// <summary>
    /// Above the controller's slope limit (25°) the character mover must not walk up by itself: the
    /// frog slides back well below the shelf, not a little short of it.
    /// </summary>
    [Theory]
    [InlineData(15f, true)]
    [InlineData(24f, true)]
    [InlineData(26f, false)]
    [InlineData(35f, false)]
    [InlineData(50f, false)]
    public void RunningStraightUpARampReachesTheShelfOnlyBelowTheSlopeLimit(float degrees, bool reaches)
    {
        using var game = Start();
        int i = Array.IndexOf(PlatformerLevel.RampAngles, degrees);
        game.Engine.Input.SetAxis("Horizontal", 0);
        game.Engine.Input.SetAxis("Vertical", 1);
        var player = game.Engine.Find("Player")!.Transform;
        player.SceneObject.GetComponent<CharacterMover>()!.Teleport(new Vec3((i - 2) * 4f, 0.02f, 0));
        float top = 0;
        for (int f = 0; f < 400; f++)
        {
            game.Step();
            // Keeps the highest point, since a frog that climbs and then slides back would look at
            // the last frame as if it had never climbed.
            top = Math.Max(top, player.Position.Y);
        }
        // A peak between half the shelf's height and 0.05 below it fails both cases, so nearly
        // reaching the shelf does not pass as being held back.
        if (reaches) Assert.True(top > PlatformerLevel.ShelfHeight - 0.05f, $"climbed to {top}");
        else Assert.True(top < PlatformerLevel.ShelfHeight / 2, $"climbed to {top} of {PlatformerLevel.ShelfHeight}");
    }

    /// <summary>
    /// Between the two climbing walls the follow camera is pushed in by the far wall. Its view must
    /// stay steady (stick directions follow it): holding "right" runs the frog right, not in circles.
    /// </summary>
    [Fact]
    public void InTheWallJumpGapTheCameraStaysSteadyAndHoldingRightRunsRight()
    {
        using var game = Start();
        var player = game.Engine.Find("Player")!.Transform;
        var camera = game.Engine.Find("Main Camera")!.Transform;
        player.SceneObject.GetComponent<CharacterMover>()!.Teleport(new Vec3(5.4f, 0.02f, -13f));
        // The frog has just been moved in one jump, so the camera is snapped and given 30 frames;
        // the steadiness check then starts from a settled view.
        game.Engine.FindFirst<Lilypad.Game.DevAids.ThirdPersonCamera>()!.Snap();
        game.Step(30);
        game.Engine.Input.SetAxis("Horizontal", 1);
        game.Engine.Input.SetAxis("Vertical", 0);
        var previous = camera.EulerAngles;
        var trace = new List<string>();
        for (int f = 0; f < 50; f++)
        {
            game.Step();
            var e = camera.EulerAngles;
            trace.Add($"{f}: cam pitch {e.X:0.0} yaw {e.Y:0.0}, frog yaw {player.EulerAngles.Y:0.0} at {player.Position}");
            // Angles are brought from 0..360 to around zero: a pitch just below zero reads as 350,
            // becomes -10 here and does not trip the limit of 60.
            float pitch = e.X > 180 ? e.X - 360 : e.X;
            Assert.True(pitch <= 60f, string.Join("\n", trace));
            Assert.True(MathF.Abs(Mathf(e.Y - previous.Y)) < 2f, string.Join("\n", trace));
            Assert.True(MathF.Abs(Mathf(e.X - previous.X)) < 3f, string.Join("\n", trace));
            if (f >= 15) Assert.True(MathF.Abs(player.EulerAngles.Y - 90f) < 15f, string.Join("\n", trace));
            previous = e;
        }
        Assert.True(player.Position.X > 7f, string.Join("\n", trace));

        // Wraps a difference into -180 to 180, so passing through zero counts as a small turn:
        // from 359 to 1 is -358, which becomes 2.
        static float Mathf(float degrees) => MathUtil.Repeat(degrees + 180f, 360f) - 180f;
    }

    [Fact]
    public void TheFrogsStateMachineFollowsRunningJumpingAndResting()
    {
        using var game = Start();
        var input = game.Engine.Input;
        var animator = game.Engine.Find("Player")!.GetComponent<Lilypad.Engine.Animation.Animator>()!;
        // Holds the button for one frame and releases it for another, so that the next call is a
        // new press and not a held one.
        void Press()
        {
            input.SetButton("Jump", true);
            game.Step();
            input.SetButton("Jump", false);
            game.Step();
        }
        Assert.Equal("Movement", animator.CurrentStateName());
        input.SetAxis("Horizontal", -1);
        game.Step(40);
        Assert.Equal("Run", animator.CurrentStateName());
        Press();
        Assert.Equal("Jump", animator.CurrentStateName());
        Assert.Equal(1f, animator.GetFloat("jumpNumber"));
        // Few enough frames that the frog is still in the air, so the second press becomes a
        // double jump and not a fresh first one.
        game.Step(8);
        Press();
        Assert.Equal("DoubleJump", animator.CurrentStateName());
        Assert.NotNull(game.Engine.Find("DoubleJumpSparkle(Clone)"));
        input.SetAxis("Horizontal", 0);
        bool landingDust = false;
        for (int f = 0; f < 100; f++)
        {
            game.Step();
            // Looked for after each frame, because the puff removes itself and may be gone by the
            // end of the loop.
            landingDust |= game.Engine.Find("LandingDust(Clone)") is not null;
        }
        Assert.Equal("Movement", animator.CurrentStateName());
        Assert.Equal(0f, animator.GetFloat("speed"));
        Assert.True(landingDust);
        game.Step(30);
        Assert.Null(game.Engine.Find("LandingDust(Clone)")); // each puff clears itself away
        Assert.Null(game.Engine.Find("DoubleJumpSparkle(Clone)"));
    }

    [Fact]
    public void TheFrogShovesTheBallsOfThePitAside()
    {
        using var game = Start();
        game.Step(200); // the balls have settled and gone to sleep
        var balls = game.Engine.FindAll<RigidBody>();
        var before = balls.Select(b => b.Transform.Position).ToArray();
        var player = game.Engine.Find("Player")!;
        player.GetComponent<CharacterMover>()!.Teleport(new Vec3(-16, 0.02f, 9.6f));
        game.Engine.Input.SetAxis("Vertical", 1);
        game.Step(60);
        int moved = balls.Where((b, i) => Vec3.Distance(b.Transform.Position, before[i]) > 0.2f).Count();
        Assert.True(moved >= 3, $"{moved} balls moved");
        Assert.True(player.Transform.Position.Z > 13f, $"{player.Transform.Position}");
    }

    [Fact]
    public void TheSameInputsGiveTheSamePositionsFrameByFrame()
    {
        static List<Vec3> Run()
        {
            using var game = Start();
            var input = game.Engine.Input;
            var player = game.Engine.Find("Player")!.Transform;
            var ball = game.Engine.Find("Ball")!.Transform;
            var trace = new List<Vec3>();
            for (int f = 0; f < 360; f++)
            {
                // The stick turns at full deflection through a little more than one circle: the
                // angle ends at 7.18 radians, and a circle is 6.28.
                float a = f * 0.02f;
                input.SetAxis("Horizontal", MathF.Sin(a));
                input.SetAxis("Vertical", MathF.Cos(a));
                input.SetButton("Jump", f % 70 is 10 or 25);
                game.Step();
                trace.Add(player.Position);
                trace.Add(ball.Position);
            }
            return trace;
        }
        var first = Run();
        var second = Run();
        // Compared without a tolerance, so even a small drift of the frog or the ball fails.
        Assert.Equal(first, second);
        // Guards against two runs that agree only because nothing moved.
        Assert.True(first.Distinct().Count() > 100);
    }
}
