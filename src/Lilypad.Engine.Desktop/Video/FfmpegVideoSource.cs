using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Lilypad.Engine.Desktop.Audio;

namespace Lilypad.Engine.Desktop.Video;

public enum VideoSourceEventKind { Prepared, Started, EndReached, Error }

public readonly record struct VideoSourceEvent(VideoSourceEventKind Kind, string? Message = null);

/// <summary>
/// One video address decoded by the ffmpeg program: ffprobe reads its size and rate, then one
/// ffmpeg process writes raw RGBA frames to a pipe and (when sound is wanted) another writes
/// 44.1 kHz stereo float samples into a <see cref="PcmRing"/>. Frames are released on a playback
/// clock that stops while paused (or, once <see cref="FollowGameTime"/> is called, at the times
/// <see cref="AdvanceTo"/> gives); the pipes' back-pressure holds ffmpeg back meanwhile.
/// All work happens on background threads; the owner drains <see cref="Events"/> and takes the
/// newest frame on its own thread. Every wait is bounded: an address that cannot be read ends in
/// an Error event, never in a hang.
/// </summary>
public sealed class FfmpegVideoSource : IDisposable
{
    public const int SampleRate = 44100;
    public const int Channels = 2;

    /// <summary>Network reads that stall longer than this fail (ffmpeg's rw_timeout).</summary>
    public static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(15);

    readonly string _url;
    readonly ConcurrentQueue<VideoSourceEvent> _events = new();
    readonly object _frameGate = new();
    readonly PlaybackClock _clock = new();
    CancellationTokenSource? _run;
    Thread? _videoThread, _audioThread;
    byte[]? _frame, _spare;
    int _frameIndex = -1, _takenIndex = -1;
    int _prepared; // 0 no, 1 probing, 2 done
    volatile bool _disposed;

    readonly string? _input;
    readonly string? _addressError;
    // What stands before the input on both tools' command lines: the read time-out for addresses,
    // the capture format for a camera device.
    readonly string[] _inputOptions;

    public FfmpegVideoSource(string url)
    {
        _url = url;
        _input = VideoAddress.ForFfmpeg(url, out _addressError);
        _inputOptions = TimeoutArgs();
    }

    FfmpegVideoSource(string device, string? error)
    {
        _url = device;
        _input = error is null ? device : null;
        _addressError = error;
        _inputOptions = ["-f", "v4l2"];
    }

    /// <summary>
    /// A camera: a video capture device (Video4Linux, "/dev/video0") read live through ffmpeg. Only
    /// a character device under /dev is opened; anything else ends in an Error event saying why.
    /// </summary>
    public static FfmpegVideoSource ForCaptureDevice(string device)
    {
        string? error = null;
        if (!device.StartsWith("/dev/", StringComparison.Ordinal) || device.Contains("/../", StringComparison.Ordinal))
            error = $"'{device}' is not a capture device: cameras are character devices under /dev";
        else if (!RegularFile.IsCharacterDevice(device))
            error = $"'{device}' is not a capture device on this machine";
        return new FfmpegVideoSource(device, error);
    }

    public string Url => _url;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public double FrameRate { get; private set; } = 25;
    /// <summary>Length in seconds, 0 when the container does not say.</summary>
    public double Duration { get; private set; }
    public bool HasAudio { get; private set; }
    public bool IsPrepared => Volatile.Read(ref _prepared) == 2;
    /// <summary>ffprobe runs and its outcome (a Prepared or Error event) is not queued yet.</summary>
    public bool IsProbing => _probing;
    volatile bool _probing;
    public bool IsRunning => _run is not null;
    public bool IsPaused => _run is not null && !_clock.IsRunning;
    /// <summary>Seconds of the current pass shown so far.</summary>
    public double Time => _clock.Seconds;

    /// <summary>From now on frames and the end are released at the times <see cref="AdvanceTo"/> gives, not by wall time.</summary>
    public void FollowGameTime() => _clock.FollowGameTime();

    /// <inheritdoc cref="PlaybackClock.AdvanceTo"/>
    public bool AdvanceTo(double seconds, TimeSpan bound) => _run is null || _clock.AdvanceTo(seconds, bound);

    /// <summary>The video's sound while it plays; null when muted or the video has none.</summary>
    public PcmRing? Audio { get; private set; }

    public bool TryDequeueEvent(out VideoSourceEvent e) => _events.TryDequeue(out e);

    /// <summary>Reads the address's streams in the background; raises Prepared or Error.</summary>
    public void Prepare()
    {
        if (Interlocked.CompareExchange(ref _prepared, 1, 0) != 0)
        {
            if (IsPrepared) _events.Enqueue(new(VideoSourceEventKind.Prepared));
            return;
        }
        _probing = true;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try { Probe(); }
            finally { _probing = false; }
        });
    }

    void Probe()
    {
        if (_input is null)
        {
            Volatile.Write(ref _prepared, 0);
            Fail(_addressError ?? "the video address cannot be played");
            return;
        }
        try
        {
            var (code, stdout, stderr) = RunToEnd("ffprobe", ["-v", "error", .._inputOptions,
                "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate:format=duration",
                "-of", "default=nw=0", "--", _input], ReadTimeout + TimeSpan.FromSeconds(5));
            if (_disposed) return;
            if (code != 0) { Fail(LastLine(stderr, "ffprobe exited with code " + code)); Volatile.Write(ref _prepared, 0); return; }
            ParseProbe(stdout);
            if (Width <= 0 || Height <= 0) { Fail("no video stream in " + _url); Volatile.Write(ref _prepared, 0); return; }
            Volatile.Write(ref _prepared, 2);
            _events.Enqueue(new(VideoSourceEventKind.Prepared));
        }
        catch (Exception ex)
        {
            Volatile.Write(ref _prepared, 0);
            Fail("cannot run ffprobe: " + ex.Message);
        }
    }

    void ParseProbe(string text)
    {
        string? type = null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line == "[STREAM]") { type = null; continue; }
            var eq = line.IndexOf('=');
            if (eq <= 0) continue;
            var key = line[..eq];
            var value = line[(eq + 1)..];
            switch (key)
            {
                case "codec_type": type = value; if (value == "audio") HasAudio = true; break;
                case "width" when type == "video" && Width == 0: Width = ParseInt(value); break;
                case "height" when type == "video" && Height == 0: Height = ParseInt(value); break;
                case "avg_frame_rate" or "r_frame_rate" when type == "video":
                    var rate = ParseRate(value);
                    if (rate > 0 && (key == "avg_frame_rate" || FrameRate == 25)) FrameRate = rate;
                    break;
                case "duration":
                    if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) Duration = d;
                    break;
            }
        }
    }

    /// <summary>Starts (or resumes) playback; the first pass begins when prepared.</summary>
    public void Play(bool withSound)
    {
        if (!IsPrepared) throw new InvalidOperationException("Play before the video is prepared");
        if (_run is not null)
        {
            if (!_clock.IsRunning) _clock.Start();
            return;
        }
        StartPass(withSound);
        _events.Enqueue(new(VideoSourceEventKind.Started));
    }

    void StartPass(bool withSound)
    {
        var run = new CancellationTokenSource();
        _run = run;
        _frameIndex = -1;
        _takenIndex = -1;
        var pass = _clock.NewPass();
        Audio = withSound && HasAudio ? new PcmRing(SampleRate * Channels / 2) : null;
        var audio = Audio;
        _videoThread = new Thread(() => VideoLoop(pass, run.Token)) { IsBackground = true, Name = "ffmpeg video" };
        _videoThread.Start();
        if (audio is not null)
        {
            _audioThread = new Thread(() => AudioLoop(audio, run.Token)) { IsBackground = true, Name = "ffmpeg audio" };
            _audioThread.Start();
        }
        _clock.Start();
    }

    public void Pause() => _clock.Stop();

    /// <summary>Ends playback and the decoder processes; the next Play starts from the beginning.</summary>
    public void Stop()
    {
        var run = _run;
        _run = null;
        _clock.Reset();
        Audio?.Close();
        Audio = null;
        if (run is null) return;
        run.Cancel();
        _videoThread?.Join(2000);
        _audioThread?.Join(2000);
        run.Dispose();
        _videoThread = _audioThread = null;
    }

    /// <summary>The newest decoded frame that is due, if it is newer than the last one taken.</summary>
    public bool TryTakeFrame(out byte[] rgba)
    {
        lock (_frameGate)
        {
            if (_frame is null || _frameIndex == _takenIndex) { rgba = []; return false; }
            _takenIndex = _frameIndex;
            rgba = _frame;
            return true;
        }
    }

    void VideoLoop(int pass, CancellationToken cancel)
    {
        var frameBytes = Width * Height * 4;
        Process? p = null;
        try
        {
            p = StartProcess("ffmpeg", ["-nostdin", "-hide_banner", "-loglevel", "error", .._inputOptions, "-i", _input!,
                "-map", "0:v:0", "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
            var stderr = p.StandardError.ReadToEndAsync(CancellationToken.None);
            using var output = p.StandardOutput.BaseStream;
            using var reg = cancel.Register(() => Kill(p));
            var index = 0;
            while (!cancel.IsCancellationRequested)
            {
                var buffer = TakeSpare(frameBytes);
                if (!ReadExactly(output, buffer)) break;
                // Hold the frame until the playback clock reaches it.
                _clock.WaitUntil(index / FrameRate, cancel);
                Publish(buffer, index++);
                // The next frame, or the end if there is none, is due when this one has been shown its full time.
                _clock.NextDue(pass, index / FrameRate);
            }
            if (cancel.IsCancellationRequested) return;
            p.WaitForExit(5000);
            if (p.HasExited && p.ExitCode != 0 && index == 0)
            {
                Fail(LastLine(stderr.Result, "ffmpeg exited with code " + p.ExitCode));
                return;
            }
            // Let the last frame stay on screen for its full duration before reporting the end.
            _clock.WaitUntil(index / FrameRate, cancel);
            if (!cancel.IsCancellationRequested) _events.Enqueue(new(VideoSourceEventKind.EndReached));
        }
        catch (Exception ex) when (!cancel.IsCancellationRequested)
        {
            Fail("video decoding failed: " + ex.Message);
        }
        catch (Exception) { }
        finally
        {
            _clock.NextDue(pass, double.PositiveInfinity); // nothing more comes from this pass
            if (p is not null) { Kill(p); p.Dispose(); }
        }
    }

    void AudioLoop(PcmRing ring, CancellationToken cancel)
    {
        Process? p = null;
        try
        {
            p = StartProcess("ffmpeg", ["-nostdin", "-hide_banner", "-loglevel", "error", .._inputOptions, "-i", _input!,
                "-map", "0:a:0", "-vn", "-f", "f32le", "-ac", Channels.ToString(CultureInfo.InvariantCulture),
                "-ar", SampleRate.ToString(CultureInfo.InvariantCulture), "pipe:1"]);
            _ = p.StandardError.ReadToEndAsync(CancellationToken.None);
            using var output = p.StandardOutput.BaseStream;
            using var reg = cancel.Register(() => Kill(p));
            var bytes = new byte[16384];
            var samples = new float[bytes.Length / 4];
            var carry = 0;
            while (!cancel.IsCancellationRequested)
            {
                var n = output.Read(bytes, carry, bytes.Length - carry);
                if (n <= 0) break;
                n += carry;
                var whole = n / 4;
                Buffer.BlockCopy(bytes, 0, samples, 0, whole * 4);
                carry = n - whole * 4;
                if (carry > 0) Buffer.BlockCopy(bytes, whole * 4, bytes, 0, carry);
                if (!ring.Write(samples.AsSpan(0, whole), cancel)) break;
            }
        }
        catch (Exception) { /* a video without readable sound still plays its pictures */ }
        finally
        {
            ring.Close();
            if (p is not null) { Kill(p); p.Dispose(); }
        }
    }

    byte[] TakeSpare(int size)
    {
        lock (_frameGate)
        {
            var b = _spare;
            _spare = null;
            return b is not null && b.Length == size ? b : new byte[size];
        }
    }

    void Publish(byte[] buffer, int index)
    {
        lock (_frameGate)
        {
            // The frame the owner last took may still be uploading; only recycle one it has moved past.
            if (_frame is not null && _takenIndex == _frameIndex) _spare = _frame;
            _frame = buffer;
            _frameIndex = index;
        }
    }

    void Fail(string message)
    {
        if (!_disposed) _events.Enqueue(new(VideoSourceEventKind.Error, message));
    }

    static string[] TimeoutArgs() =>
        ["-rw_timeout", ((long)ReadTimeout.TotalMicroseconds).ToString(CultureInfo.InvariantCulture)];

    static bool ReadExactly(Stream s, byte[] buffer)
    {
        var total = 0;
        while (total < buffer.Length)
        {
            var n = s.Read(buffer, total, buffer.Length - total);
            if (n <= 0) return false;
            total += n;
        }
        return true;
    }

    static Process StartProcess(string file, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + file);
        p.StandardInput.Close();
        return p;
    }

    static (int Code, string Stdout, string Stderr) RunToEnd(string file, IEnumerable<string> args, TimeSpan timeout)
    {
        using var p = StartProcess(file, args);
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            Kill(p);
            return (-1, "", $"{file} gave no answer within {timeout.TotalSeconds:0} s");
        }
        return (p.ExitCode, outTask.Result, errTask.Result);
    }

    static void Kill(Process p)
    {
        try { if (!p.HasExited) p.Kill(true); } catch (Exception) { }
    }

    static string LastLine(string text, string fallback)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length > 0 ? lines[^1] : fallback;
    }

    static int ParseInt(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    static double ParseRate(string s)
    {
        var slash = s.IndexOf('/');
        if (slash < 0) return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) ? r : 0;
        var n = ParseInt(s[..slash]);
        var d = ParseInt(s[(slash + 1)..]);
        return d > 0 ? (double)n / d : 0;
    }

    public void Dispose()
    {
        _disposed = true;
        Stop();
    }
}
