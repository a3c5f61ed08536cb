/*
 * Checks media loading by driving the app through its line channel and reading the replies. Each
 * test starts its own process with LilypadProcess.Start and waits on Ready before sending
 * anything. Commands are built by Send, mostly from the committed samples plus voices, pipes and
 * oversized files made in a temporary folder. One test expects each load to succeed, one expects
 * each bad path to fail with its reason, and one compares two full transcripts taken at different
 * speeds.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Lilypad.App.Tests.Channel;

/// <summary>
/// Headless is the same game with nothing drawn: pictures, videos and compressed voices load as in a
/// window, paths that are not plain files fail with the reason, and on the manual clock every outcome
/// lands on the same frame however fast the host steps.
/// </summary>
public sealed class HeadlessParityTests : IDisposable
{
    /// <summary>
    /// Holds the converted voices, the pipe and the oversized files; Dispose deletes it with all
    /// its contents, so nothing that must outlive a test belongs here.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("lilypad-parity-").FullName;

    /// <summary>
    /// Climbs five folders from the test assembly, which fits the default
    /// bin/configuration/framework output under tests/Lilypad.App.Tests, and so lands beside the
    /// tests folder. A different output depth breaks this path.
    /// </summary>
    private static string Samples => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(typeof(HeadlessParityTests).Assembly.Location)!, "..", "..", "..", "..", "..", "samples"));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The sample voice converted by ffmpeg into <paramref name="name"/> with its output options.</summary>
    private string Voice(string name, params string[] options)
    {
        var path = Path.Combine(_dir, name);
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // ffmpeg applies options to the file named after them, so the caller's options must stand
        // between the input and the output path. With none given, as for voice.mp3, ffmpeg picks
        // the encoder from the extension.
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-i", Path.Combine(Samples, "frog-hello.wav") }.Concat(options).Append(path)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Drained before waiting: an ffmpeg blocked on a full error pipe would never exit. The
        // text also explains a failed conversion in the assertion below.
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, $"ffmpeg could not make {name}: " + err);
        return path;
    }

    /// <summary>
    /// Building the line as a JsonObject escapes quotes and backslashes in paths, which pasted text
    /// would not.
    /// </summary>
    private static string Send(string command, string payload) => new JsonObject { ["send"] = command, ["payload"] = payload }.ToJsonString();

    [Fact]
    public void Pictures_videos_and_compressed_voices_play_headless_as_in_a_window()
    {
        var timing = Path.Combine(Samples, "frog-hello.txt");
        using var app = LilypadProcess.Start();
        app.Ready();
        // Each command is paired with the callback that proves the media was really used, since an
        // ack alone comes back before the outcome is known. DynamicTalk takes the voice path, the
        // timing path and a number joined by '#'.
        var cases = new (string Line, string Callback)[]
        {
            (Send("ConvoShowImage", "file://" + Path.Combine(Samples, "convo-sample.png")), "onImageLoaded"),
            (Send("ConvoPlayVideo", "file://" + Path.Combine(Samples, "convo-sample.mp4")), "onVideoPlaybackStarted"),
            (Send("DynamicTalk", $"{Voice("voice.ogg", "-c:a", "libvorbis")}#{timing}#1"), "onPlaybackEnd"),
            (Send("DynamicTalk", $"{Voice("voice.mp3")}#{timing}#1"), "onPlaybackEnd"),
            (Send("DynamicTalk", $"{Voice("voice-rf64.wav", "-rf64", "always")}#{timing}#1"), "onPlaybackEnd"),
        };
        foreach (var (line, callback) in cases)
        {
            Assert.True(app.Request(line).Acked);
            // The reply carries everything emitted while waiting, so the same lines serve to show
            // that no error callback came first.
            var until = app.Request(new JsonObject { ["until"] = callback, ["timeout"] = 30 }.ToJsonString());
            Assert.True(until.Last["called"]!.GetValue<bool>(), $"{callback} was not called:\n{until}");
            Assert.DoesNotContain(until.CallbackNames, c => c is "onMediaDownloadErrorOccurred" or "onVideoPlaybackErrorOccurred");
        }
        Assert.DoesNotContain("no audio decoder is registered", app.StandardError);
        // The decoders' own chatter ("INFO: WAVE: Data loaded ...") must not land among the JSON lines.
        Assert.DoesNotContain(app.AllLines, l => l.ContainsKey("unparsable"));
    }

    [Fact]
    public void Paths_that_are_not_plain_files_or_are_too_large_end_with_the_reason_and_later_loads_still_land()
    {
        // Opening a pipe that has no writer blocks the reader, so a loader that opened it without
        // checking its kind would hang here.
        var fifo = Path.Combine(_dir, "pipe");
        using (var mk = Process.Start("mkfifo", [fifo])!) mk.WaitForExit();
        string Sparse(string name, long length)
        {
            var path = Path.Combine(_dir, name);
            using var f = File.Create(path);
            // Sets the length without writing content, so even the 1 GiB picture is made quickly.
            // 100L << 20 is the 104857600 and 8L << 20 the 8388608 bytes quoted in the expected
            // messages.
            f.SetLength(length);
            return path;
        }
        var voice = Path.Combine(Samples, "frog-hello.wav");
        var timing = Path.Combine(Samples, "frog-hello.txt");
        var hugeVoice = Sparse("huge.wav", 100L << 20);
        var hugeTiming = Sparse("huge.txt", 8L << 20);
        var hugePicture = Sparse("huge.png", 1L << 30);

        using var app = LilypadProcess.Start();
        app.Ready();
        // An outcome is either part of a log message or the whole name of a callback; the loop
        // below accepts both.
        var cases = new (string Line, string Outcome)[]
        {
            (Send("DynamicTalk", $"{fifo}#{timing}#1"), "Voice could not be loaded from 'file:///" + fifo + "': loading 'file:///" + fifo + "' failed: Cannot read file '" + fifo + "': it is a FIFO, not a regular file"),
            (Send("DynamicTalk", $"{voice}#{fifo}#1"), "Cannot read file '" + fifo + "': it is a FIFO, not a regular file"),
            (Send("DynamicTalk", "/dev/zero#/dev/zero#1"), "it is a device, not a regular file"),
            (Send("DynamicTalk", $"{_dir}#{timing}#1"), "No audio file exists!"),
            (Send("DynamicTalk", $"{hugeVoice}#{timing}#1"), "it holds 104857600 bytes, more than the limit of 67108864"),
            (Send("DynamicTalk", $"{voice}#{hugeTiming}#1"), "it holds 8388608 bytes, more than the limit of 1048576"),
            (Send("PlayOneShot", fifo), "Sound could not be loaded"),
            (Send("InitializeMusic", $"0#{fifo}#0"), "Music could not be loaded"),
            (Send("ConvoShowImage", "file://" + fifo), "onMediaDownloadErrorOccurred"),
            (Send("ConvoShowImage", "file://" + hugePicture), "onMediaDownloadErrorOccurred"),
            (Send("ConvoPlayVideo", "-report"), "onVideoPlaybackErrorOccurred"),
            (Send("ConvoPlayVideo", fifo), "onVideoPlaybackErrorOccurred"),
        };
        foreach (var (line, outcome) in cases)
        {
            // The outcome may come with the command itself or in the next three frames, so both
            // replies are searched.
            var lines = app.Request(line).Lines.Concat(app.Request("{\"step\":3}").Lines).ToList();
            Assert.True(lines.Any(l => ((string?)l["log"])?.Contains(outcome) == true || (string?)l["callback"] == outcome),
                $"{line}: no \"{outcome}\" in\n{string.Join("\n", lines.Select(l => l.ToJsonString()))}");
        }
        // Same process as the failures above: a loader left stuck or broken by one of them would
        // show here.
        var good = app.Request(Send("DynamicTalk", $"{voice}#{timing}#1")).Lines.Concat(app.Request("{\"step\":3}").Lines);
        Assert.Contains(good, l => (string?)l["log"] == "StaticDataController.parallaxStatus 2");
        // "-report" read as an option would have made ffprobe write its report file here.
        Assert.Empty(Directory.GetFiles(Directory.GetCurrentDirectory(), "ffprobe-*.log"));
    }

    [Fact]
    public void On_the_manual_clock_the_same_lines_give_the_same_frames_at_any_pace()
    {
        var voice = Path.Combine(Samples, "frog-hello.wav");
        var timing = Path.Combine(Samples, "frog-hello.txt");
        // Plays one script in a fresh process and returns its output in order; only the real pause
        // between frames differs from run to run.
        List<string> Run(int sleepMs)
        {
            using var app = LilypadProcess.Start();
            app.Ready();
            var seen = new List<string>();
            // Acks and log lines starting with "Offline chat" are left out; all other lines, with
            // the frame and time they carry, take part in the comparison.
            void Note(Reply r) => seen.AddRange(r.Lines.Where(l => !l.ContainsKey("ack") && !(((string?)l["log"])?.StartsWith("Offline chat", StringComparison.Ordinal) ?? false)).Select(l => l.ToJsonString()));
            Note(app.Request(Send("DynamicTalk", $"{voice}#{timing}#1")));
            Note(app.Request(Send("ConvoShowImage", "file://" + Path.Combine(Samples, "convo-sample.png"))));
            Note(app.Request("{\"watch\":\"tag:FrogMouth/MouthStateController.CurrentShape\"}"));
            for (var i = 0; i < 90; i++)
            {
                Note(app.Request("{\"step\":1}"));
                // Over 90 frames a 4 ms pause adds at least 360 ms of real time, in which a load
                // tied to the wall clock would land on an earlier frame.
                if (sleepMs > 0) Thread.Sleep(sleepMs);
            }
            return seen;
        }
        var fast = Run(0);
        var slow = Run(4);
        // Two runs in which the picture never loaded could also be equal, so its arrival is
        // checked first.
        Assert.Contains(fast, l => l.Contains("onImageLoaded"));
        Assert.Equal(fast, slow);
    }
}
