namespace Lilypad.Engine.Desktop.Audio;

/// <summary>
/// A bounded ring of interleaved float samples between one producer thread (a decoder) and one
/// consumer (the audio device's callback). A full ring makes the producer wait, so a paused
/// consumer holds the decoder back instead of losing sound; <see cref="Close"/> releases it.
/// </summary>
public sealed class PcmRing
{
    readonly float[] _buffer;
    readonly object _gate = new();
    int _read, _count;
    bool _closed;

    public PcmRing(int capacity) => _buffer = new float[capacity];

    public int Count { get { lock (_gate) return _count; } }

    /// <summary>True once the producer has finished and every sample has been read.</summary>
    public bool Drained { get { lock (_gate) return _closed && _count == 0; } }

    /// <summary>Writes all samples, waiting for room; false when the ring was closed meanwhile.</summary>
    public bool Write(ReadOnlySpan<float> samples, CancellationToken cancel)
    {
        while (!samples.IsEmpty)
        {
            lock (_gate)
            {
                while (_count == _buffer.Length && !_closed && !cancel.IsCancellationRequested)
                    Monitor.Wait(_gate, 50);
                if (_closed || cancel.IsCancellationRequested) return false;
                var write = (_read + _count) % _buffer.Length;
                var n = Math.Min(samples.Length, Math.Min(_buffer.Length - _count, _buffer.Length - write));
                samples[..n].CopyTo(_buffer.AsSpan(write, n));
                _count += n;
                samples = samples[n..];
            }
        }
        return true;
    }

    /// <summary>Reads up to dest.Length samples without waiting; returns how many.</summary>
    public int Read(Span<float> dest)
    {
        lock (_gate)
        {
            var total = 0;
            while (total < dest.Length && _count > 0)
            {
                var n = Math.Min(dest.Length - total, Math.Min(_count, _buffer.Length - _read));
                _buffer.AsSpan(_read, n).CopyTo(dest.Slice(total, n));
                _read = (_read + n) % _buffer.Length;
                _count -= n;
                total += n;
            }
            if (total > 0) Monitor.PulseAll(_gate);
            return total;
        }
    }

    /// <summary>Marks the end of the stream (no more writes) and wakes a waiting producer.</summary>
    public void Close()
    {
        lock (_gate) { _closed = true; Monitor.PulseAll(_gate); }
    }

    public void Clear()
    {
        lock (_gate) { _read = 0; _count = 0; Monitor.PulseAll(_gate); }
    }
}
