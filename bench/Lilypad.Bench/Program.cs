using BenchmarkDotNet.Running;

namespace Lilypad.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // Measurements from a real run rather than micro-benchmarks go by name.
        // "frog-lag" measures the drawn mouth against the sound heard, in the window; with --trigger,
        // when the fixed step set each shape on the headless mixer.
        if (args.Length > 0 && args[0] == "frog-lag")
        {
            Environment.ExitCode = args.Contains("--trigger") ? FrogLipSyncLag.Run([.. args.Where(a => a != "--trigger")]) : FrogMouthLag.Run(args);
            return;
        }
        // "stage" measures the stage in the real window; it needs no benchmark harness.
        // "assistant" runs the offline frog over a set of child utterances and times its turns.
        if (args.Length > 0 && args[0] == "assistant") { Environment.ExitCode = Lilypad.Bench.Assistant.AssistantTurns.Run(args); return; }
        // "hearing" scores the recogniser on the development and held-back audio sets of child-like speech.
        if (args.Length > 0 && args[0] == "hearing") { Environment.ExitCode = Lilypad.Bench.Companion.Hearing.HearingBench.Run(args); return; }
        // "turns" drives the built program's companion over the host channel: reply times, a tapped turn, memory.
        if (args.Length > 0 && args[0] == "turns") { Environment.ExitCode = Lilypad.Bench.Companion.Hearing.CompanionTurns.Run(args); return; }
        if (args.Length > 0 && args[0] == "companion") { Environment.ExitCode = Lilypad.Bench.Companion.CompanionSpeech.Run(args); return; }
        if (args.Length > 0 && args[0] == "stage") { Environment.ExitCode = StageFrameRate.Run(args); return; }
        // "chat" times whole chat turns through the game's chat bot against the offline assistant.
        if (args.Length > 0 && args[0] == "chat") { Environment.ExitCode = ChatTurns.Run(args); return; }
        // "alloc" counts the bytes steady frames of the home scene allocate.
        if (args.Length > 0 && args[0] == "alloc") { Environment.ExitCode = FrameAllocations.Run(args); return; }
        // "host-soak" drives the built program as a long fuzzing host and a long ordinary one.
        if (args.Length > 0 && args[0] == "host-soak") { Environment.ExitCode = HostSoak.Run(args); return; }
        // "host-rtt" times one host's sequential round trips over stdio and TCP on the real clock.
        if (args.Length > 0 && args[0] == "host-rtt") { Environment.ExitCode = HostRoundTrips.Run(args); return; }
        // "memory" samples the built program's resident memory over a long talking run; "hitch" its worst frames in the window.
        if (args.Length > 0 && args[0] == "memory") { Environment.ExitCode = MemoryUse.Run(args); return; }
        if (args.Length > 0 && args[0] == "hitch") { Environment.ExitCode = FrameHitches.Run(args); return; }
        if (args.Length > 0 && args[0] == "platformer") { Environment.ExitCode = PlatformerFrameRate.Run(args); return; }
        if (args.Length > 0 && args[0] == "screenshot") { Environment.ExitCode = ScreenshotSave.Run(args); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
