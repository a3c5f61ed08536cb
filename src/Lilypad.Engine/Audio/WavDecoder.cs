/*
 * Turns WAV bytes into interleaved float samples, and writes float samples back out as 16-bit WAV.
 * Decode walks the chunks after the 12-byte header, remembers the fields of the format chunk and
 * returns at the first data chunk, so the format has to come first. Validate runs before any of
 * those fields is used in a division or a cast, and Convert then relies on the sizes it has
 * checked. No state is kept between calls; bad input ends in an AudioDecodeException.
 */
using System.Buffers.Binary;

namespace Lilypad.Engine.Audio;

/// <summary>
/// RIFF/WAVE decoder: integer PCM of 8, 16, 24 and 32 bits and IEEE float of 32 and 64 bits, also in
/// the extensible wrapper. A data chunk whose declared size runs past the end of the file (as written
/// by recorders that never patch the header) is read up to the last whole frame.
/// </summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>True when the bytes start with a RIFF/WAVE header.</summary>
    public static bool LooksLikeWav(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>Decodes a WAV file; throws <see cref="AudioDecodeException"/> with the reason on bad data.</summary>
    public static DecodedAudio Decode(ReadOnlySpan<byte> data, bool headerOnly = false)
    {
        if (!LooksLikeWav(data)) throw new AudioDecodeException("not a RIFF/WAVE file");
        int pos = 12;
        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        uint rate = 0;
        bool haveFormat = false;
        // Each chunk is a 4-byte id and a 4-byte little-endian size followed by its body; fewer
        // than 8 bytes left cannot hold another chunk and end the walk.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > data.Length) throw new AudioDecodeException("format chunk is too short");
                var f = data.Slice(body, (int)Math.Min(size, (uint)(data.Length - body)));
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // The extensible wrapper keeps the real encoding in the first two bytes of its
                // sub-format field at offset 24, hence the minimum of 26 bytes. Unwrapping here
                // lets Validate and Convert see only the plain codes.
                if (format == FormatExtensible)
                {
                    if (f.Length < 26) throw new AudioDecodeException("extensible format chunk is too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new AudioDecodeException("data chunk comes before the format chunk");
                Validate(format, channels, rate, bits, blockAlign);
                long available = Math.Min(size, (long)data.Length - body);
                // Integer division drops a trailing partial frame: 10 bytes at a block size of 4
                // give 2 frames. Validate has already ruled out a block size of zero.
                long frames = available / blockAlign;
                // A header-only call still reports the frame count but allocates and converts no
                // samples.
                if (headerOnly) return new DecodedAudio(channels, (int)rate, frames, []);
                if (frames * channels > Array.MaxLength) throw new AudioDecodeException("data chunk is too large");
                var samples = new float[frames * channels];
                Convert(data.Slice(body, (int)(frames * blockAlign)), format, bits, blockAlign / channels, samples);
                return new DecodedAudio(channels, (int)rate, frames, samples);
            }
            // Chunks are padded to an even length, so a body of 5 bytes moves on by 6. The sum is
            // a long because a declared size can exceed the int range.
            long next = (long)body + size + (size & 1);
            if (next > data.Length) break;
            pos = (int)next;
        }
        throw new AudioDecodeException(haveFormat ? "no data chunk" : "no format chunk");
    }

    /// <summary>
    /// The order matters: channels must be known to be nonzero before the remainder below divides
    /// by it. The rate limit also keeps the caller's cast to int lossless.
    /// </summary>
    private static void Validate(ushort format, ushort channels, uint rate, ushort bits, ushort blockAlign)
    {
        if (format != FormatPcm && format != FormatFloat) throw new AudioDecodeException($"unsupported WAV encoding {format}");
        if (channels == 0) throw new AudioDecodeException("zero channels");
        if (rate == 0 || rate > 1_000_000) throw new AudioDecodeException($"bad sample rate {rate}");
        bool ok = format == FormatPcm ? bits is 8 or 16 or 24 or 32 : bits is 32 or 64;
        if (!ok) throw new AudioDecodeException($"unsupported sample size of {bits} bits");
        // A block may be larger than its samples need, as long as it splits evenly between
        // channels: two 24-bit channels fit a block of 6 or 8, but not 7.
        if (blockAlign < channels * (bits / 8) || blockAlign % channels != 0)
            throw new AudioDecodeException($"block size {blockAlign} does not fit {channels} channels of {bits} bits");
    }

    /// <summary>
    /// The stride is the distance between samples and may exceed their width; only the first bits /
    /// 8 bytes of each slot are read.
    /// </summary>
    private static void Convert(ReadOnlySpan<byte> raw, ushort format, ushort bits, int stride, Span<float> dst)
    {
        for (int i = 0; i < dst.Length; i++)
        {
            var s = raw.Slice(i * stride, bits / 8);
            // 8-bit PCM is unsigned around 128, so 0 becomes -1 and 128 becomes 0. For 24 bits,
            // shifting left then right by 8 copies the sign bit into the top byte: FF FF FF
            // becomes -1, not 16777215. Float samples pass through unclamped.
            dst[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (FormatPcm, _) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
    }

    /// <summary>Writes 16-bit PCM WAV bytes; used by tests and tools to make real files.</summary>
    public static byte[] Encode16(ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        int dataBytes = interleaved.Length * 2;
        var buf = new byte[44 + dataBytes];
        var b = buf.AsSpan();
        "RIFF"u8.CopyTo(b);
        // The RIFF size counts everything after its own field: 36 remaining header bytes plus the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        for (int i = 0; i < interleaved.Length; i++)
        {
            // Clamping keeps the scaled value within a short; without it, 1.5 would overflow the
            // cast. Full scale is written as 32767 but decoded by dividing by 32768, so 1 reads
            // back as about 0.99997.
            float v = Math.Clamp(interleaved[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], (short)Math.Round(v * 32767f));
        }
        return buf;
    }
}
