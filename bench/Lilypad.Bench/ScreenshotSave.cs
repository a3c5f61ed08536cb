/*
 * Measures, inside this process, how long saving a screenshot keeps the engine's thread busy. Run
 * loads the camera scene, times ordinary frames as a reference, then repeats capture, a separate
 * PNG encode, the keep choice and the frames up to the closing of the preview. Each pass adds one
 * figure to each of several lists, which Median and Describe turn into the printed lines. The
 * figures are reported without a pass mark, so a finished run returns 0.
 */
using System.Diagnostics;
using Lilypad.Engine;
using Lilypad.Engine.Desktop;
using Lilypad.Engine.Desktop.Platform;
using Lilypad.Engine.Rendering;
using Lilypad.Game.AR;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Scenes;

namespace Lilypad.Bench;

/// <summary>
/// How long keeping a screenshot holds the main thread: the camera scene in the real window at
/// 1080 × 2340 (scripts/with-display.sh gives it a virtual display when there is none), on the real clock without frame pacing,
/// captured through the screenshot controller; then the keep choice, the frames that run while the
/// file is written, and the time until the preview closes. PNG encoding alone is timed beside it.
/// Run: scripts/with-display.sh dotnet run -c Release --project bench/Lilypad.Bench -- screenshot [count]
/// </summary>
public static class ScreenshotSave
{
    public static int Run(string[] args)
    {
        // A missing, unreadable or non-positive count falls back to 10.
        var count = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 10;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No display: run it as scripts/with-display.sh dotnet run ... -- screenshot");
            return 1;
        }
        var folder = Directory.CreateTempSubdirectory("lilypad-bench-shots-").FullName;
        var engine = new GameEngine(new RealClock(targetFps: 0), randomSeed: 1);
        var host = new HostActivity(HostProtocol.Callbacks, () => (engine.Time.FrameCount, engine.Time.TimeExact));
        engine.Host.ActivityProvider = () => host;
        // Pictures go to a fresh temporary folder, so the files counted at the end come from this
        // run and can be deleted with it.
        engine.Files.CameraFolder = folder;
        var runtime = DesktopRuntime.Attach(engine, new DesktopOptions { Size = new ScreenSize(1080, 2340), Sound = false });
        try
        {
            SceneCatalog.RegisterAll(engine);
            engine.Scenes.LoadNow(ARScene.Name);
            // The captures wait until the scene reports plane detection complete.
            engine.StepUntil(() => GlobalDataController.MyInstance(engine)?.PlaneDetectionComplete == true, 300);
            var screenshots = engine.FindFirst<ScreenshotController>()!;
            var preview = engine.AllObjects().First(o => o.Name == Globals.AR.Preview);
            // Sixty frames taken before the first capture, so no saving work is mixed into the
            // reference.
            var ordinary = new List<double>();
            for (var i = 0; i < 60; i++)
            {
                var frame = Stopwatch.StartNew();
                engine.Step();
                ordinary.Add(frame.Elapsed.TotalMilliseconds);
            }
            var choices = new List<double>();
            var longestFrames = new List<double>();
            var untilClosed = new List<double>();
            var encodes = new List<double>();
            long bytes = 0;
            // One pass more than asked for, since the first is not recorded: a count of 10 makes
            // 11 passes and 10 figures in each list.
            for (var i = 0; i < count + 1; i++)
            {
                engine.Messages.Deliver(new Message("AndroidNativeBridge", "TakeScreenshot", null, null));
                engine.StepUntil(() => preview.ActiveSelf, 5);
                var picture = screenshots.screenImage!;
                // Timed before the keep choice is delivered, so this encode does not compete with
                // the save being measured. The size printed later is that of the last picture.
                var encode = Stopwatch.StartNew();
                bytes = PngEncoder.Encode(picture).Length;
                encode.Stop();

                var total = Stopwatch.StartNew();
                engine.Messages.Deliver(new Message("AndroidNativeBridge", "OnSaveOrCancelBtnClick", null, 0));
                // Read as soon as Deliver returns, so it holds only the time the choice itself
                // blocked the caller; total runs on until the preview closes.
                var choice = total.Elapsed.TotalMilliseconds;
                var longest = 0.0;
                // The preview can close only while frames are stepped, so the loop drives the
                // engine itself. After 30 seconds it gives up, and the pass is still recorded with
                // the time reached.
                while (preview.ActiveSelf && total.Elapsed < TimeSpan.FromSeconds(30))
                {
                    var frame = Stopwatch.StartNew();
                    engine.Step();
                    longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
                }
                total.Stop();
                if (i == 0) continue; // the first pays for loading and compiling the encoder
                encodes.Add(encode.Elapsed.TotalMilliseconds);
                choices.Add(choice);
                longestFrames.Add(longest);
                untilClosed.Add(total.Elapsed.TotalMilliseconds);
                engine.StepFrames(2);
            }
            Console.WriteLine($"screenshot keep at {engine.Screen.Width} x {engine.Screen.Height}, {count} saves, PNG about {bytes / 1024} KiB");
            Console.WriteLine($"  an ordinary frame (reference):  {Describe(ordinary)}");
            Console.WriteLine($"  the keep choice itself:         {Describe(choices)}");
            // A ratio near 1 means that the worst frame during a save is about as long as an
            // ordinary one.
            Console.WriteLine($"  longest frame while writing:    {Describe(longestFrames)}; against the ordinary frame's median, ratio {Median(longestFrames) / Median(ordinary):0.00}");
            Console.WriteLine($"  choice until the preview closes: {Describe(untilClosed)}");
            Console.WriteLine($"  PNG encoding alone (reference): {Describe(encodes)}");
            // The unrecorded first pass saves a picture too, so this can be one more than the
            // count.
            Console.WriteLine($"  files written: {Directory.GetFiles(Path.Combine(folder, ScreenshotController.FolderName)).Length}");
        }
        finally
        {
            // The engine quits while its runtime and window still exist, and the folder goes last,
            // once they are closed.
            engine.Quit();
            runtime.Dispose();
            DesktopWindow.Close();
            Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    /// <summary>
    /// For an even number of values this is the upper of the two middle ones: with 10 values, the
    /// sixth smallest. The list must not be empty, which a count of at least 1 ensures.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static string Describe(List<double> values)
    {
        // Sorted once for all three figures; the middle index is the same as in Median, so the
        // printed medians and the ratio agree.
        var sorted = values.Order().ToList();
        return $"median {sorted[sorted.Count / 2]:F1} ms, min {sorted[0]:F1} ms, max {sorted[^1]:F1} ms";
    }
}
