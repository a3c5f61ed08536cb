/*
 * Checks the arithmetic behind the frog's zone choice and the camera's flight, without loading a
 * scene. ZoneChoice turns a random draw into a zone that differs from the current one when there
 * is more than one. FlightPlan computes speed, height and two targets, and Advance is then called
 * frame by frame with its own results fed back in.
 */
using Lilypad.Engine;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;

namespace Lilypad.Game.Tests.Stage;

public class ZoneAndFlightTests
{
    [Theory]
    [InlineData(2, 2, 3, 1)]  // repeat of the last zone goes back
    [InlineData(0, 0, 3, 1)]  // repeat of another goes forward
    [InlineData(1, 0, 3, 1)]  // no repeat: the draw stands
    [InlineData(0, -1, 3, 0)] // nothing chosen yet
    [InlineData(0, 0, 1, 0)]  // a single zone is chosen again
    public void Zone_resolution(int draw, int current, int count, int expected)
        => Assert.Equal(expected, ZoneChoice.Resolve(draw, current, count));

    [Fact]
    public void Zone_choice_never_repeats_over_many_draws()
    {
        // The fixed seed makes the draws repeatable, and -1 stands for no zone chosen yet.
        var rnd = new SharedRandom(7);
        int current = -1;
        for (int i = 0; i < 2000; i++)
        {
            int next = ZoneChoice.Resolve(rnd.Range(0, 4), current, 4);
            Assert.NotEqual(current, next);
            Assert.InRange(next, 0, 3);
            current = next;
        }
    }

    /// <summary>
    /// Exactly 400 still counts as near. With the camera at the origin that gives a midpoint of (0,
    /// 20, 200) and a destination of (0, 1, 396), four units short of the target.
    /// </summary>
    [Theory]
    [InlineData(400f, 30f, 20f)]
    [InlineData(400.5f, 120f, 40f)]
    [InlineData(10f, 30f, 20f)]
    public void Flight_speed_and_height_switch_above_400(float distance, float speed, float hight)
    {
        var plan = FlightPlan.Calculate(new Vec3(0, 0, distance), Vec3.Zero);
        Assert.Equal(distance, plan.Distance, 3);
        Assert.Equal(speed, plan.MoveSpeed);
        Assert.Equal(hight, plan.MaxHight);
        Assert.Equal(new Vec3(0, hight, distance / 2), plan.NextPosition);
        Assert.Equal(new Vec3(0, 1, distance - 4), plan.Destination);
    }

    [Fact]
    public void Flight_flies_up_then_down_and_arrives()
    {
        // About 51 units apart, so the near values apply: speed 30 and height 20.
        var tracked = new Vec3(10, 0, 50);
        var cam = new Vec3(0, 0, 0);
        var plan = FlightPlan.Calculate(tracked, cam);
        var next = plan.NextPosition;
        float maxY = 0;
        bool secondLeg = false, arrived = false;
        int frames = 0;
        while (!arrived && frames < 2000)
        {
            (cam, next, arrived) = FlightPlan.Advance(cam, next, plan.Destination, plan.MoveSpeed, 1f / 60);
            maxY = MathF.Max(maxY, cam.Y);
            if (next == plan.Destination) secondLeg = true;
            frames++;
        }
        Assert.True(arrived);
        Assert.True(secondLeg);
        // The first leg aims at height 20 but gives way to the second within four units of its
        // target, so the peak may stay below 20.
        Assert.True(maxY > 15f, $"the first leg climbs, got {maxY}");
        Assert.True(Vec3.Distance(cam, plan.Destination) < 0.3f);
    }

    [Fact]
    public void First_leg_target_within_four_units_switches_to_the_second_leg_at_once()
    {
        // The first target is only 3 units away and the time step is tiny, so the switch comes
        // from the distance and not from arriving.
        var (_, next, _) = FlightPlan.Advance(Vec3.Zero, new Vec3(0, 3, 0), new Vec3(0, 1, -4), 30f, 0.001f);
        Assert.Equal(new Vec3(0, 1, -4), next);
    }
}
