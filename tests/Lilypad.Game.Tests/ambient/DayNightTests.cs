/*
 * Checks how DayNightController picks one of the day's three-hour slots from the local time and
 * gives the sun its tilt and intensity, and what happens when slots are missing. World builds a
 * small scene for this and fixes the clock before loading, because the sun is set at the start and
 * does not follow the clock. The last case loads the home scene instead and compares the frog's
 * colour at three hours.
 */
using System.Globalization;
using Lilypad.Engine;
using Lilypad.Engine.Rendering;
using Lilypad.Game.Ambient;
using Lilypad.Testing;

namespace Lilypad.Game.Tests.Ambient;

public class DayNightTests
{
    /// <summary>
    /// No slot gives this pose, since slots turn the sun about x alone, so finding it again means
    /// the sun was left as it was.
    /// </summary>
    private static readonly Vec3 ScenePose = new(50f, -30f, 0f);

    /// <summary>A scene with a sun in its own pose and a controller with <paramref name="slots"/> slots (sun k: degree 10k, intensity k/10).</summary>
    private static (GameHarness Game, SceneObject Sun, DayNightController Controller) World(string now, int slots = 8)
    {
        var game = new GameHarness(scene: null);
        game.Engine.LocalTime.Fix(DateTime.Parse(now, CultureInfo.InvariantCulture));
        DayNightController? controller = null;
        SceneObject? sun = null;
        // The builder fills the captured sun and controller when the scene is loaded, so both are
        // null until then.
        game.Engine.Scenes.Register("Day", scene =>
        {
            sun = scene.Create("Sun");
            sun.Transform.EulerAngles = ScenePose;
            // Five slots have intensities 0 to 0.4, so 0.5 marks an untouched sun in that case.
            // With eight slots, slot 5 has this value too.
            sun.AddComponent<DirectionalLight>().Intensity = 0.5f;
            controller = scene.Create("DayNight").AddComponent<DayNightController>();
            controller.sunGO = sun;
            for (var k = 0; k < slots; k++) controller.dateTime.Add(new DayNightModel(10 * k, k / 10f));
        });
        game.Load("Day");
        game.Step();
        return (game, sun!, controller!);
    }

    /// <summary>
    /// The slot is the hour divided by three, rounded down: 13:30 gives slot 4, which means 40
    /// degrees, intensity 0.4 and a start at 12:00. The other rows sit on the edges of a slot or of
    /// the day.
    /// </summary>
    [Theory]
    [InlineData("2026-12-29T00:00:00", 0)]
    [InlineData("2026-12-29T02:59:59", 0)]
    [InlineData("2026-12-29T02:59:59.5", 0)] // the last second of a slot is its own
    [InlineData("2026-12-29T03:00:00", 1)]
    [InlineData("2026-12-29T13:30:00", 4)]
    [InlineData("2026-12-29T23:59:59", 7)]
    [InlineData("2026-12-29T23:59:59.999", 7)]
    public void The_slot_holding_the_local_time_sets_the_sun(string now, int slot)
    {
        var (game, sun, controller) = World(now);
        using (game)
        {
            Assert.Equal(slot, controller.AppliedSlot);
            Assert.True(Quat.Angle(Quat.Euler(10f * slot, 0f, 0f), sun.Transform.Rotation) < 0.01f);
            Assert.Equal(slot / 10f, sun.GetComponent<DirectionalLight>()!.Intensity);
            Assert.Equal(DateTime.Parse(now, CultureInfo.InvariantCulture).Date.AddHours(3 * slot), controller.dateTime[slot].startDateTime);
            Assert.Equal(new[] { 2026, 12, 29 }, controller.yearMonthDay);
        }
    }

    [Fact]
    public void With_fewer_than_eight_slots_or_later_hours_the_sun_keeps_its_scene_pose()
    {
        // 06:00 falls in slot 2, which is among the five, yet no slot is applied: a short list
        // fails as a whole and leaves AppliedSlot at -1.
        var (game, sun, controller) = World("2026-12-29T06:00:00", slots: 5);
        using (game)
        {
            Assert.Equal(-1, controller.AppliedSlot);
            Assert.True(Quat.Angle(Quat.Euler(ScenePose), sun.Transform.Rotation) < 0.01f);
            Assert.Equal(0.5f, sun.GetComponent<DirectionalLight>()!.Intensity);
            Assert.Contains(game.Log.Texts, t => t.StartsWith("The day's slots could not be set up", StringComparison.Ordinal));

            // The sun does not follow the clock while the scene runs.
            game.Engine.LocalTime.Fix(new DateTime(2026, 12, 29, 12, 0, 0));
            game.Step(3);
            Assert.Equal(0.5f, sun.GetComponent<DirectionalLight>()!.Intensity);
        }
    }

    [Fact]
    public void The_island_is_darker_and_warmer_at_dawn_than_at_noon_and_dim_at_night()
    {
        // Each hour needs its own game, as the clock must be fixed before the scene loads. The
        // brightness comes from the sun's direction and intensity, while the returned colour is
        // read from the frog's renderer.
        Color Light(string now, out float brightness)
        {
            using var game = new GameHarness(scene: null);
            game.Engine.LocalTime.Fix(DateTime.Parse(now, CultureInfo.InvariantCulture));
            game.Load(Scenes.HomeScene.Name);
            game.Step(2);
            var sun = game.FindAny("Sun")!;
            var light = sun.GetComponent<DirectionalLight>()!;
            brightness = SunTone.Tone(sun.Transform.Forward, light.Intensity, 1.05f).Brightness;
            return game.FindAny("frogmain")!.GetComponent<MeshRenderer>()!.Color;
        }
        var noon = Light("2026-12-29T13:00:00", out var noonBright);
        var dawn = Light("2026-12-29T04:30:00", out var dawnBright);
        var night = Light("2026-12-29T23:00:00", out var nightBright);
        Assert.True(noonBright > dawnBright && dawnBright > nightBright);
        Assert.True(dawn.R + dawn.G + dawn.B < noon.R + noon.G + noon.B);
        // Red over blue compares warmth apart from brightness, because a factor common to both
        // channels cancels out.
        Assert.True(dawn.R / dawn.B > noon.R / noon.B, "dawn is warmer");
        // Dim at night, but never so dark that a child loses the frog.
        var (nightSum, noonSum) = (night.R + night.G + night.B, noon.R + noon.G + noon.B);
        Assert.True(nightSum < 0.7f * noonSum && nightSum >= 0.55f * noonSum, $"night {night} against noon {noon}");
    }
}
