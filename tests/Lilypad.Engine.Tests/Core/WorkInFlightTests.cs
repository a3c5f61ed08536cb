/*
 * Checks how a frame waits for background work. With WorkWait set, Step holds until work in flight
 * ends or the bound passes, so results land on fixed frames; without it, frames go on regardless.
 * The tests use a real file, real sleeps and a stopwatch, and keep the time ranges wide.
 */
using System.Diagnostics;
using Lilypad.Engine.Audio;
using Lilypad.Engine.Web;

namespace Lilypad.Engine.Tests.Core;

/// <summary>With a wait for work in flight, outcomes land on the same frame however fast frames are asked for.</summary>
public sealed class WorkInFlightTests : IDisposable
{
    /// <summary>
    /// Each test gets its own instance and so its own directory, which Dispose removes.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("lilypad-work-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void ALoadAndItsDecodeLandOnTheFirstFramesAfterThemWhateverThePace(int sleepMs)
    {
        var path = Path.Combine(_dir, "voice.wav");
        File.WriteAllBytes(path, WavDecoder.Encode16(new float[44100], 1, 44100));
        var engine = new GameEngine(new ManualClock()) { WorkWait = TimeSpan.FromSeconds(10) };
        var request = WebRequest.Get("file://" + path).Send(engine);
        var frames = new List<string>();
        AudioClip? clip = null;
        for (var i = 0; i < 5; i++)
        {
            engine.Step();
            // The clip is asked for once, in the frame that sees the request done. Its decoding
            // starts then, so that frame still shows Loading and the next shows Loaded.
            if (request.IsDone && clip is null) clip = request.GetAudioClip();
            frames.Add($"{request.IsDone} {clip?.LoadState}");
            Thread.Sleep(sleepMs);
        }
        Assert.Equal(["True Loading", "True Loaded", "True Loaded", "True Loaded", "True Loaded"], frames);
    }

    [Fact]
    public void WorkBeyondTheBoundIsNamedOnceAndNoLongerWaitedFor()
    {
        var engine = new GameEngine(new ManualClock()) { WorkWait = TimeSpan.FromMilliseconds(300) };
        var log = new LogCapture();
        engine.Log.AddSink(log);
        var slow = engine.Work.Begin("request to slow");
        var watch = Stopwatch.StartNew();
        engine.Step();
        // The lower limit sits a little under the 0.3 s bound, and the upper one leaves room for a
        // busy machine.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.25, 5);
        watch.Restart();
        engine.StepFrames(20);
        Assert.InRange(watch.Elapsed.TotalSeconds, 0, 2); // twenty more waits would take 6 s
        Assert.Single(log.Texts, t => t.StartsWith("Work in flight took longer than 0.3 s (request to slow)", StringComparison.Ordinal));
        slow.End();
        // Ending the same work twice must count once, leaving the count at zero.
        slow.End();
        Assert.Equal(0, engine.Work.Count);
    }

    [Fact]
    public void WithoutAWaitNothingIsWaitedFor()
    {
        var engine = new GameEngine(new ManualClock());
        engine.Work.Begin("never ends");
        var watch = Stopwatch.StartNew();
        engine.StepFrames(10);
        Assert.InRange(watch.Elapsed.TotalSeconds, 0, 2);
    }
}
