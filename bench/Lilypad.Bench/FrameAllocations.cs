using System.Diagnostics.Tracing;
using Lilypad.Engine;
using Lilypad.Engine.Desktop;
using Lilypad.Engine.Desktop.Platform;
using Lilypad.Game.Bridge;
using Lilypad.Game.Frog;
using Lilypad.Scenes;

namespace Lilypad.Bench;

/// <summary>
/// "alloc": bytes the main thread allocates over 600 steady frames of the real home scene, idle and
/// while the frog speaks (the built-in sample line, over and over), headless and in the real window (run it inside
/// scripts/with-display.sh when there is no display). With --types it also names the types the
/// runtime samples as allocated (one sample about every 100 KB, all threads), to find the source.
/// Usage: alloc [frames] [--headless-only] [--types]
/// </summary>
public static class FrameAllocations
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) && f > 0 ? f : 600;
        using var types = args.Contains("--types") ? new AllocationSampler() : null;
        Console.WriteLine($"main-thread bytes allocated over {frames} steady frames of the home scene");
        foreach (var window in args.Contains("--headless-only") ? new[] { false } : [false, true])
            foreach (var speaking in new[] { false, true })
                Measure(window, speaking, frames, types);
        DesktopWindow.Close();
        return 0;
    }

    private static void Measure(bool window, bool speaking, int frames, AllocationSampler? types)
    {
        var engine = new GameEngine(new ManualClock(), randomSeed: 1);
        var host = new HostActivity(HostProtocol.Callbacks, () => (engine.Time.FrameCount, engine.Time.TimeExact));
        engine.Host.ActivityProvider = () => host;
        using var runtime = window ? DesktopRuntime.Attach(engine, new DesktopOptions { Size = new ScreenSize(540, 1170), Sound = false }) : null;
        SceneCatalog.RegisterAll(engine);
        engine.Scenes.LoadNow(SceneCatalog.StartScene);
        // Settle: start-up work, the first pictures and lists growing to their size.
        engine.StepFrames(300);
        if (speaking)
        {
            // The built-in sample line, cycled for as long as the frog speaks: mouth shapes every step.
            engine.FindWithTag("FrogMouth")!.GetComponent<FrogLipSync>()!.Speak();
            engine.StepFrames(120);
        }
        types?.Reset();
        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.StepFrames(frames);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{(window ? "window 540x1170" : "headless"),-16} {(speaking ? "speaking" : "idle"),-9} {bytes,10:N0} bytes, {bytes / (double)frames,8:0.0} a frame; limit 0 bytes (a steady frame allocates nothing){(bytes == 0 ? ", met" : ", MISSED")}");
        types?.Print();
        engine.Quit();
    }

    /// <summary>Collects the runtime's allocation samples (type names) while a measurement runs.</summary>
    private sealed class AllocationSampler : EventListener
    {
        private readonly Dictionary<string, long> _bytes = [];

        public void Reset() { lock (_bytes) _bytes.Clear(); }

        public void Print()
        {
            lock (_bytes)
                foreach (var (type, bytes) in _bytes.OrderByDescending(p => p.Value).Take(12))
                    Console.WriteLine($"    {bytes,10:N0}  {type}");
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            // Keyword 0x1 is the garbage collector's events; verbose includes the allocation samples.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
            var type = e.Payload![e.PayloadNames.IndexOf("TypeName")] as string ?? "?";
            var amount = e.PayloadNames.IndexOf("AllocationAmount64") is var i and >= 0 ? Convert.ToInt64(e.Payload[i], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
            lock (_bytes) _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
        }
    }
}
