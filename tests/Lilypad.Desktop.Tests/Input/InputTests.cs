using System.Diagnostics;
using Lilypad.Engine;

namespace Lilypad.Desktop.Tests.Input;

/// <summary>
/// Real X input events (sent by xdotool to the window under Xvfb) arriving in the engine's input
/// state: the mouse as the first touch with y up from the bottom, keys, axes and buttons.
/// </summary>
[Collection("window")]
public sealed class InputTests(WindowFixture window)
{
    sealed class Watcher : Component
    {
        public readonly List<string> Seen = [];
        protected override void Update()
        {
            var input = Engine.Input;
            if (input.TouchCount > 0)
            {
                var t = input.GetTouch(0);
                Seen.Add($"{t.Phase} {t.Position}");
            }
            if (input.GetKeyDown("Escape")) Seen.Add("Escape down");
            if (input.GetAxis("Horizontal") > 0.5f) Seen.Add("Horizontal +1");
            if (input.GetButton("Jump")) Seen.Add("Jump");
        }
    }

    static void Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(10_000), "xdotool did not finish");
        Assert.True(p.ExitCode == 0, "xdotool failed: " + err);
    }

    static string WindowId()
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        // Other programs may share the display: only this process's window will do.
        foreach (var a in new[] { "search", "--pid", Environment.ProcessId.ToString(), "--name", "^Lilypad$" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(10_000));
        var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        Assert.False(string.IsNullOrEmpty(id), "the Lilypad window was not found");
        return id!;
    }

    static void StepUntil(Lilypad.Engine.GameEngine engine, Watcher w, string expected)
    {
        var watch = Stopwatch.StartNew();
        while (!w.Seen.Contains(expected) && watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            engine.Step();
            Thread.Sleep(2);
        }
        Assert.True(w.Seen.Contains(expected), $"expected \"{expected}\", saw: {string.Join(" | ", w.Seen.Distinct())}; pointer {engine.Input.MousePosition}");
    }

    [Fact]
    public void Mouse_is_the_first_touch_and_keys_reach_names_axes_and_buttons() => window.Run(() =>
    {
        var (engine, runtime) = window.NewEngine();
        using (runtime)
        {
            var watcher = engine.CreateObject("Watcher").AddComponent<Watcher>();
            engine.Step();
            var id = WindowId();
            // Above any other window on a shared display, and focused: the events below are real (XTEST)
            // pointer and key events that go to the window under the pointer and the focused window.
            Xdotool("windowraise", id);
            Xdotool("windowfocus", id);
            // The display keeps button and key state across programs: start from everything released.
            Xdotool("mouseup", "1");
            Xdotool("keyup", "Escape", "d", "space");
            engine.StepFrames(3);
            Xdotool("mousemove", "--sync", "--window", id, "100", "200");
            engine.StepFrames(3);
            Xdotool("mousedown", "1");
            StepUntil(engine, watcher, $"Began {new Vec2(100, 1170 - 200)}");
            Xdotool("mousemove", "--sync", "--window", id, "150", "300");
            StepUntil(engine, watcher, $"Moved {new Vec2(150, 1170 - 300)}");
            Xdotool("mouseup", "1");
            StepUntil(engine, watcher, $"Ended {new Vec2(150, 1170 - 300)}");

            Xdotool("keydown", "Escape");
            StepUntil(engine, watcher, "Escape down");
            Xdotool("keyup", "Escape");
            Xdotool("keydown", "d");
            StepUntil(engine, watcher, "Horizontal +1");
            Xdotool("keyup", "d");
            Xdotool("keydown", "space");
            StepUntil(engine, watcher, "Jump");
            Xdotool("keyup", "space");
            Assert.True(!runtime.ShouldClose, "Escape is the back key, not the window's close");

            // A front end's text field holds the keyboard: typing moves nothing in the game.
            engine.StepFrames(3);
            watcher.Seen.Clear();
            runtime.KeyboardCaptured = true;
            Xdotool("keydown", "d");
            for (var i = 0; i < 20; i++) { engine.Step(); Thread.Sleep(2); }
            Xdotool("keyup", "d");
            Assert.DoesNotContain("Horizontal +1", watcher.Seen);

            // State a host script sets holds until the real devices change: the window passes on changes only.
            runtime.KeyboardCaptured = false;
            engine.StepFrames(3);
            engine.Input.SetButton("Jump", true);
            engine.Input.SetAxis("Horizontal", 0.5f);
            engine.Input.SetGyro(new Vec3(0, 1, 0));
            engine.StepFrames(5);
            Assert.True(engine.Input.GetButton("Jump"));
            Assert.Equal(0.5f, engine.Input.GetAxis("Horizontal"));
            Assert.Equal(new Vec3(0, 1, 0), engine.Input.GyroRotationRate);
        }
    });
}
