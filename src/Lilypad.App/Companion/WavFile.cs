/*
 * Turns mono 16-bit sound into WAV bytes and back, and changes its sample rate. Writing puts a
 * fixed 44-byte header before the samples. Reading loads the whole file, then Parse walks its
 * chunks, keeps the layout from the format chunk and hands the first data chunk to Decode, which
 * averages the channels of each frame into one sample. The format chunk must therefore come before
 * the data. Nothing is kept between calls.
 */
using System.Buffers.Binary;

namespace Lilypad.App.Companion;

/// <summary>Mono 16-bit sound in memory.</summary>
public sealed record Pcm(short[] Samples, int SampleRate)
{
    public double Duration => (double)Samples.Length / SampleRate;
}

/// <summary>
/// Reads and writes the plain RIFF WAV files the companion exchanges with the game, the recogniser
/// and the command line: 16-bit PCM written, 8/16/24/32-bit PCM and 32-bit float read, any channel
/// count mixed down to mono.
/// </summary>
public static class WavFile
{
    public static void Write(string path, Pcm pcm)
    {
        using var stream = File.Create(path);
        Write(stream, pcm);
    }

    /// <summary>
    /// Writes from the stream's current position, never seeks, and leaves the stream open for the
    /// caller to dispose.
    /// </summary>
    public static void Write(Stream stream, Pcm pcm)
    {
        var dataBytes = pcm.Samples.Length * 2;
        var header = new byte[44];
        "RIFF"u8.CopyTo(header);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the sound. One second
        // at 16000 Hz is 32000 data bytes, so 32036 here.
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(header.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(20), 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(22), 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), pcm.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), pcm.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(34), 16);
        "data"u8.CopyTo(header.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(40), dataBytes);
        stream.Write(header);
        var data = new byte[dataBytes];
        for (var i = 0; i < pcm.Samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), pcm.Samples[i]);
        stream.Write(data);
    }

    /// <summary>Reads a WAV file; throws <see cref="InvalidDataException"/> naming what is wrong with it.</summary>
    public static Pcm Read(string path) => Parse(File.ReadAllBytes(path), path);

    /// <summary>
    /// The name only serves the error messages. Chunks other than format and data are stepped over,
    /// and whatever follows the first data chunk is not read.
    /// </summary>
    public static Pcm Parse(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"\"{name}\" is not a WAV file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        var at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.Slice(at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(at + 4, 4));
            var body = at + 8;
            // A size field of FF FF FF FF reads as -1 and is likewise cut to the bytes left.
            if (size < 0 || body + size > bytes.Length) size = bytes.Length - body; // a truncated recording keeps what it has
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(bytes.Slice(body, 2));
                channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(bytes.Slice(body + 14, 2));
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadInt16LittleEndian(bytes.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || rate <= 0) throw new InvalidDataException($"\"{name}\" has its sound before its format");
                return new Pcm(Decode(bytes.Slice(body, size), format, channels, bits, name), rate);
            }
            // RIFF chunks start on even offsets, so an odd size has a pad byte after it: a 5-byte
            // body moves on by 6.
            at = body + size + (size & 1);
        }
        throw new InvalidDataException($"\"{name}\" holds no sound data");
    }

    private static short[] Decode(ReadOnlySpan<byte> data, int format, int channels, int bits, string name)
    {
        var width = bits / 8;
        // This check must precede the division below: it rules out a width of 0, as Parse has
        // ruled out a channel count of 0.
        if (!(format == 1 && width is 1 or 2 or 3 or 4) && !(format == 3 && width == 4))
            throw new InvalidDataException($"\"{name}\" is neither 8/16/24/32-bit PCM nor 32-bit float (format {format}, {bits} bits)");
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames, and 2 bytes are ignored.
        var frames = data.Length / (width * channels);
        var samples = new short[frames];
        for (var f = 0; f < frames; f++)
        {
            double sum = 0;
            for (var c = 0; c < channels; c++)
            {
                var s = data.Slice((f * channels + c) * width, width);
                // Integer samples scale to -1 up to just under 1. 8-bit sound is unsigned with 128
                // as its middle; 24-bit is built in the top three bytes of an int, so that
                // shifting right by 8 carries the sign down.
                sum += format == 3 ? BinaryPrimitives.ReadSingleLittleEndian(s) : width switch
                {
                    1 => (s[0] - 128) / 128.0,
                    2 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768.0,
                    3 => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608.0,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0,
                };
            }
            samples[f] = ToSample(sum / channels);
        }
        return samples;
    }

    /// <summary>
    /// The clamp matters at full scale: 1.0 gives 32768, one more than a short holds, and becomes
    /// 32767.
    /// </summary>
    public static short ToSample(double value) => (short)Math.Clamp(Math.Round(value * 32768), short.MinValue, short.MaxValue);

    /// <summary>Linear-interpolation resampling: enough for speech going to a recogniser or a pitched-up voice.</summary>
    public static short[] Resample(short[] samples, int fromRate, int toRate)
    {
        // Hands back the caller's own array here, not a copy, so changing the result would change
        // the input.
        if (fromRate == toRate || samples.Length == 0) return samples;
        // The product is taken as a long because it soon outgrows an int: 10 seconds at 48000 Hz
        // times 16000 is 7.68 billion.
        var length = (int)((long)samples.Length * toRate / fromRate);
        var result = new short[length];
        var step = (double)fromRate / toRate;
        for (var i = 0; i < length; i++)
        {
            var x = i * step;
            var j = (int)x;
            var t = x - j;
            var a = samples[Math.Min(j, samples.Length - 1)];
            // Past the last sample there is no neighbour, so the last one is held: 3 samples
            // doubled to 6 put i = 5 at x = 2.5, and both a and b are sample 2.
            var b = samples[Math.Min(j + 1, samples.Length - 1)];
            result[i] = (short)Math.Round(a + (b - a) * t);
        }
        return result;
    }
}
