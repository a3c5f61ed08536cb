/*
 * Runs the stage camera's operations directly on CameraZoom and checks what each transition logs,
 * places and reports to the host. A transition takes the mode lock, passes two blur waits over
 * later frames, and then has its target mode set and the lock free; RunTo steps to that point and
 * asserts both. Requests made meanwhile wait for the lock, so order is kept. Further tests cover
 * zooming in when already zoomed in, hiding the frog, transitions stopped half-way and a host that
 * lacks the notice method.
 */
using Lilypad.Engine;
using Lilypad.Game.Ambient;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;

namespace Lilypad.Game.Tests.Stage;

public class TransitionTests
{
    /// <summary>
    /// Each row holds the method name, the mode it must reach, its first log line and its host
    /// notice. A null means that no such line or notice may appear, so Greetings must pass without
    /// either.
    /// </summary>
    public static TheoryData<string, OperationMode, string?, string?> Rows => new()
    {
        { nameof(CameraZoom.SetToOriginal), OperationMode.ZoomIn, "Current Operation: SetToOriginal", "onZoomInComplete" },
        { nameof(CameraZoom.ZoomOut), OperationMode.ZoomOut, "Current Operation: ZoomOut", "onZoomOutComplete" },
        { nameof(CameraZoom.ConvoNoMedia), OperationMode.ConvoNoMedia, "Current Operation: ConvoNoMedia", null },
        { nameof(CameraZoom.FadeInEveryThing), OperationMode.FadeInEverything, "Current Operation: FadeInEveryThing", null },
        { nameof(CameraZoom.FadeOutEveryThing), OperationMode.FadeoutEverything, "Current Operation: FadeOutEveryThing", null },
        { nameof(CameraZoom.EnableNightMode), OperationMode.NightMode, "Current Operation: EnableNightMode", null },
        { nameof(CameraZoom.ShowGreetings), OperationMode.Greetings, null, null },
    };

    /// <summary>
    /// FadeOutEveryThing takes a bool, so a lookup for a method without parameters would not find
    /// it and it is called directly. The other operations are found by name through reflection.
    /// </summary>
    private static void Invoke(CameraZoom z, string operation, bool fadeout = true)
    {
        if (operation == nameof(CameraZoom.FadeOutEveryThing)) z.FadeOutEveryThing(fadeout);
        else typeof(CameraZoom).GetMethod(operation, Type.EmptyTypes)!.Invoke(z, null);
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_transition_logs_places_and_notifies(string operation, OperationMode target, string? line, string? notice)
    {
        using var w = new StageWorld();
        // start from a mode other than every target
        if (target == OperationMode.ZoomIn) w.RunTo(z => z.ZoomOut(), OperationMode.ZoomOut);
        // The second log line names the mode being left, so it is read before the operation. For
        // SetToOriginal, which starts from ZoomOut here, it is "Current Operation Mode: ZoomOut".
        var previous = w.Zoom.CurrentMode;
        int mark = w.Game.LogMark;
        // The preparing zoom-out has already sent its own notice, which would otherwise be counted
        // below.
        w.Host.ClearCalls();

        int frames = w.RunTo(z => Invoke(z, operation), target);

        var lines = w.Game.LogSince(mark).Where(l => l.StartsWith("Current Operation")).ToList();
        if (line == null) Assert.Empty(lines);
        else Assert.Equal(new[] { line, "Current Operation Mode: " + previous }, lines);
        var notices = w.Host.Methods.Where(m => m.StartsWith("onZoom")).ToList();
        Assert.Equal(notice == null ? Array.Empty<string>() : new[] { notice }, notices);
        // two blur waits, each ending on a later frame
        Assert.Equal(2, frames);
    }

    [Fact]
    public void Zoom_in_while_zoomed_in_logs_and_notifies_but_does_not_place()
    {
        using var w = new StageWorld();
        // A position put in by hand, so any placement by the stage would show as a change.
        var odd = new Vec3(7, 8, 9);
        w.Player.Transform.Position = odd;
        int mark = w.Game.LogMark;
        // No frame is stepped after this call, so the log lines, the notice and the free lock all
        // come from within it.
        w.Zoom.SetToOriginal();
        Assert.Equal(new[] { "Current Operation: SetToOriginal", "Current Operation Mode: ZoomIn" },
            w.Game.LogSince(mark).Where(l => l.StartsWith("Current Operation")).ToArray());
        // no blur wait, no placement: done at once
        Assert.False(w.Zoom.ModeLocked);
        Assert.Equal(1, w.Host.Count("onZoomInComplete"));
        Assert.Equal(odd, w.Player.Transform.Position);
    }

    [Fact]
    public void Zoom_in_from_elsewhere_puts_the_frog_back_on_its_zone_with_the_camera_five_in_front()
    {
        using var w = new StageWorld();
        // Read before the zoom-out, so the later checks compare against the zone the frog started
        // in.
        var zone = Zone(w);
        w.RunTo(z => z.ZoomOut(), OperationMode.ZoomOut);
        // A non-zero counter makes the reset visible. It is compared to one decimal, which
        // tolerates a small advance in the frames that follow.
        ParallaxRotation.Shared(w.Game.Engine).timeCounter = 2f;
        w.RunTo(z => z.SetToOriginal(), OperationMode.ZoomIn);
        Assert.Equal(zone, w.Player.Transform.Position);
        Assert.Equal(0f, ParallaxRotation.Shared(w.Game.Engine).timeCounter, 1);
        Assert.Equal(-5f, ParallaxRotation.Shared(w.Game.Engine).radious);
        Assert.Equal(Vec3.One, w.Frog.Transform.LocalScale);
        Assert.False(w.MainCamera.Orthographic);

        w.RunTo(z => z.ConvoNoMedia(), OperationMode.ConvoNoMedia);
        // Conversation halves the distance from 5 to 2.5 while the frog stays on the same zone.
        Assert.Equal(-2.5f, ParallaxRotation.Shared(w.Game.Engine).radious);
        Assert.Equal(zone, w.Player.Transform.Position);
    }

    /// <summary>
    /// Takes the expected place from the player's own zone table and current index, so the tests
    /// need no fixed coordinates.
    /// </summary>
    private static Vec3 Zone(StageWorld w)
    {
        var p = w.Player.GetComponent<PlayerRandomPositions>()!;
        return p.positionAndRotaion[0].zonePositionRotation[p.currentZone].playerPosition;
    }

    [Fact]
    public void Fade_out_with_false_runs_the_same_steps_as_with_true()
    {
        // Two separate worlds with the same default seed and fixed local time, so their logs can
        // be compared line for line.
        using var a = new StageWorld();
        int ma = a.Game.LogMark;
        a.RunTo(z => z.FadeOutEveryThing(false), OperationMode.FadeoutEverything);
        using var b = new StageWorld();
        int mb = b.Game.LogMark;
        b.RunTo(z => z.FadeOutEveryThing(true), OperationMode.FadeoutEverything);
        Assert.Equal(b.Game.LogSince(mb), a.Game.LogSince(ma));
        Assert.Equal(b.IslandCameraObj.Transform.Position, a.IslandCameraObj.Transform.Position);
        Assert.Equal(b.MainCameraObj.ActiveSelf, a.MainCameraObj.ActiveSelf);
    }

    [Fact]
    public void Two_requests_in_one_frame_are_serialised_by_the_mode_lock()
    {
        using var w = new StageWorld();
        int mark = w.Game.LogMark;
        w.Zoom.ZoomOut();
        // Asked for while the zoom-out holds the lock. Its log must name ZoomOut as the mode being
        // left, which shows that it began only after the first had finished.
        w.Zoom.SetToOriginal();
        Assert.True(w.Game.StepUntil(() => w.Host.Count("onZoomInComplete") == 1, 60));
        Assert.Equal(new[] { "onZoomOutComplete", "onZoomInComplete" }, w.Host.Methods.Where(m => m.StartsWith("onZoom")).ToArray());
        Assert.Equal(new[]
        {
            "Current Operation: ZoomOut", "Current Operation Mode: ZoomIn",
            "Current Operation: SetToOriginal", "Current Operation Mode: ZoomOut",
        }, w.Game.LogSince(mark).Where(l => l.StartsWith("Current Operation")).ToArray());
        Assert.Equal(OperationMode.ZoomIn, w.Zoom.CurrentMode);
        Assert.False(w.Zoom.ModeLocked);
    }

    [Fact]
    public void Hide_frog_waits_for_a_running_transition_and_a_later_fade_in_shows_it_again()
    {
        using var w = new StageWorld();
        w.Zoom.ZoomOut();
        w.Zoom.HideFrog();
        // the zoom-out still runs: the frog is still there
        Assert.True(w.MainCameraObj.ActiveSelf);
        w.Game.StepUntil(() => w.Zoom.CurrentMode == OperationMode.ZoomOut, 30);
        // The hide runs once the lock is free, and it shows as the main camera object going
        // inactive. The mode stays ZoomOut, as hiding has no mode of its own.
        w.Game.StepUntil(() => !w.Zoom.ModeLocked && !w.MainCameraObj.ActiveSelf, 30);
        Assert.False(w.MainCameraObj.ActiveSelf);
        Assert.Equal(OperationMode.ZoomOut, w.Zoom.CurrentMode);

        w.RunTo(z => z.FadeInEveryThing(), OperationMode.FadeInEverything);
        Assert.True(w.MainCameraObj.ActiveSelf);

        // Hiding leaves the mode unchanged, so the target is the mode already reached and RunTo
        // waits only for the lock.
        w.RunTo(z => z.HideFrog(), OperationMode.FadeInEverything);
        Assert.False(w.MainCameraObj.ActiveSelf);
        w.RunTo(z => z.ShowGreetings(), OperationMode.Greetings);
        Assert.True(w.MainCameraObj.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]  // the camera object switched off mid-transition (the host's pause)
    [InlineData(false)] // the stage camera destroyed mid-transition
    public void A_transition_stopped_half_way_does_not_block_later_ones(bool deactivate)
    {
        using var w = new StageWorld();
        var cameraObj = w.Game.FindAny(Globals.Camera.CameraObj)!;
        // Kept in a variable because the lock is still read after the component has been
        // destroyed.
        var zoom = w.Zoom;
        zoom.ZoomOut();
        Assert.True(zoom.ModeLocked);
        if (deactivate)
        {
            cameraObj.SetActive(false);
            // The lock must be free as soon as the object is switched off, without a frame in
            // between.
            Assert.False(zoom.ModeLocked);
            w.Game.Step(3);
            cameraObj.SetActive(true);
            w.RunTo(z => z.SetToOriginal(), OperationMode.ZoomIn);
            // ZoomIn is also the mode a new world starts in, so the notice count is what shows
            // that this request ran.
            Assert.Equal(1, w.Host.Count("onZoomInComplete"));
        }
        else
        {
            zoom.Destroy();
            Assert.False(zoom.ModeLocked);
        }
        Assert.Contains("The stage's mode lock was held by a stopped transition; it has been freed.", w.Log.Texts);
    }

    [Fact]
    public void A_failing_zoom_notice_is_logged_after_the_transition_completed()
    {
        using var w = new StageWorld();
        // The host now has no such method. RunTo still demands the target mode and a free lock, so
        // the failed call may not hold up the transition.
        w.Host.Lack("onZoomOutComplete");
        w.RunTo(z => z.ZoomOut(), OperationMode.ZoomOut);
        Assert.Contains(w.Log.Texts, l => l.StartsWith("COULD NOT CALL onZoomOutComplete METHOD. Error: java.lang.NoSuchMethodError"));
    }
}
