using System.Diagnostics;
using Lilypad.Engine.Audio;

namespace Lilypad.Testing;

/// <summary>
/// What left the sound device, taken back from the sound server's monitor of the default output with
/// parec (16 kHz mono), with the wall-clock time of its first sample: each block's arrival bounds the
/// time its last sample was played, and the earliest of those bounds dates the whole recording.
/// </summary>
public sealed class MonitorRecording : IDisposable
{
    public const int Rate = 16000;

    private readonly Process _process;
    private readonly Thread _reader;
    private readonly List<short> _samples = new(Rate * 60);
    private long _start = long.MaxValue;
    private bool _disposed;

    private MonitorRecording(Process process)
    {
        _process = process;
        _reader = new Thread(Read) { IsBackground = true, Name = "monitor recording" };
        _reader.Start();
    }

    public static MonitorRecording Start()
    {
        var start = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--device=@DEFAULT_MONITOR@", "--rate=16000", "--channels=1", "--format=s16le", "--latency-msec=5", "--raw" })
            start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("parec did not start");
        _ = process.StandardError.ReadToEndAsync();
        return new MonitorRecording(process);
    }

    private void Read()
    {
        var stream = _process.StandardOutput.BaseStream;
        var buffer = new byte[640];
        var carry = -1;
        while (true)
        {
            int got;
            try { got = stream.Read(buffer, 0, buffer.Length); }
            catch (IOException) { break; }
            if (got <= 0) break;
            var now = Stopwatch.GetTimestamp();
            lock (_samples)
            {
                var i = 0;
                if (carry >= 0) { _samples.Add((short)(carry | buffer[0] << 8)); carry = -1; i = 1; }
                for (; i + 1 < got; i += 2) _samples.Add((short)(buffer[i] | buffer[i + 1] << 8));
                if (i < got) carry = buffer[i];
                var bound = now - (long)((double)_samples.Count / Rate * Stopwatch.Frequency);
                if (bound < _start) _start = bound;
            }
        }
    }

    /// <summary>Ends the recording and returns it.</summary>
    public Recorded Stop()
    {
        Dispose();
        lock (_samples) return new Recorded([.. _samples], _start);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { if (!_process.HasExited) _process.Kill(); }
        catch (InvalidOperationException) { /* already gone */ }
        _process.WaitForExit(5000);
        _reader.Join(5000);
        _process.Dispose();
    }

    /// <summary>The recorded sound and the wall-clock time (Stopwatch ticks) its first sample left the device.</summary>
    public sealed record Recorded(short[] Samples, long StartTicks)
    {
        /// <summary>
        /// When <paramref name="clip"/>'s first sample left the device (Stopwatch ticks), by matching its
        /// sound in the recording from 50 ms before <paramref name="after"/> to 1 s after; null if not found.
        /// </summary>
        public long? FindOnset(AudioClip clip, long after)
        {
            var voice = Mono16k(clip);
            if (voice.Length < Rate / 10 || Samples.Length == 0) return null;
            // Coarse: the 1 ms loudness envelopes, then fine: the samples around the best envelope match.
            var ev = Envelope(voice);
            var er = Envelope(Array.ConvertAll(Samples, s => s / 32768f));
            var length = Math.Min(ev.Length, 1500);
            var from = (int)((after - StartTicks) * 1000.0 / Stopwatch.Frequency) - 50;
            var to = from + 1050;
            double best = double.NegativeInfinity;
            var bestMs = -1;
            for (var o = Math.Max(0, from); o <= to && o + length <= er.Length; o++)
            {
                double dot = 0, energy = 0;
                for (var k = 0; k < length; k++) { dot += ev[k] * er[o + k]; energy += er[o + k] * er[o + k]; }
                var score = energy > 0 ? dot / Math.Sqrt(energy) : 0;
                if (score > best) { best = score; bestMs = o; }
            }
            if (bestMs < 0) return null;
            var span = Math.Min(voice.Length, Rate);
            best = double.NegativeInfinity;
            var bestSample = -1;
            for (var o = Math.Max(0, bestMs * 16 - 48); o <= bestMs * 16 + 48 && o + span <= Samples.Length; o++)
            {
                double dot = 0;
                for (var k = 0; k < span; k++) dot += voice[k] * Samples[o + k];
                if (dot > best) { best = dot; bestSample = o; }
            }
            return bestSample < 0 ? null : StartTicks + (long)((double)bestSample / Rate * Stopwatch.Frequency);
        }

        private static float[] Mono16k(AudioClip clip)
        {
            var data = clip.Samples.Span;
            var channels = Math.Max(1, clip.Channels);
            var frames = data.Length / channels;
            var length = (int)((long)frames * Rate / clip.Frequency);
            var result = new float[length];
            var step = (double)clip.Frequency / Rate;
            for (var i = 0; i < length; i++)
            {
                var j = Math.Min((int)(i * step), frames - 1);
                float sum = 0;
                for (var c = 0; c < channels; c++) sum += data[j * channels + c];
                result[i] = sum / channels;
            }
            return result;
        }

        private static double[] Envelope(float[] samples)
        {
            var result = new double[samples.Length / 16];
            for (var i = 0; i < result.Length; i++)
            {
                double sum = 0;
                for (var k = 0; k < 16; k++) sum += Math.Abs(samples[i * 16 + k]);
                result[i] = sum / 16;
            }
            return result;
        }
    }
}
