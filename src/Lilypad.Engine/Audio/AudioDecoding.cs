namespace Lilypad.Engine.Audio;

/// <summary>
/// Result of decoding: interleaved float samples in -1..1, or (when only the header was asked for)
/// the format and length with <see cref="Samples"/> empty.
/// </summary>
public sealed record DecodedAudio(int Channels, int Frequency, long SampleFrames, float[] Samples);

/// <summary>Thrown by decoders for data they recognise but cannot decode (truncated, unsupported variant).</summary>
public sealed class AudioDecodeException(string message) : Exception(message);

/// <summary>
/// Decodes encoded audio files. The desktop backend registers one (e.g. over ffmpeg) through
/// <c>engine.Services.Set&lt;IAudioDecoder&gt;(...)</c>; WAV files never reach it because the engine
/// decodes them itself, so headless runs need no decoder at all.
/// Implementations are called on worker threads and must be thread-safe.
/// </summary>
public interface IAudioDecoder
{
    /// <summary>
    /// Decodes <paramref name="data"/>. <paramref name="formatHint"/> is the lower-case file extension
    /// without dot (may be empty). With <paramref name="headerOnly"/> only format and length are needed
    /// (for streamed clips) and <see cref="DecodedAudio.Samples"/> may be empty.
    /// Returns null when the data is not a format this decoder knows; throws
    /// <see cref="AudioDecodeException"/> when it is one but cannot be decoded.
    /// </summary>
    DecodedAudio? Decode(ReadOnlyMemory<byte> data, string formatHint, bool headerOnly);
}

/// <summary>Chooses the decoder for a file: WAV built in, everything else through the registered decoder.</summary>
public static class AudioDecoding
{
    /// <summary>Lower-case extension without dot of a path or URL, or "".</summary>
    public static string FormatHintOf(string pathOrUrl)
    {
        int cut = pathOrUrl.IndexOfAny(['?', '#']);
        string path = cut >= 0 ? pathOrUrl[..cut] : pathOrUrl;
        string ext = Path.GetExtension(path);
        return ext.Length > 1 ? ext[1..].ToLowerInvariant() : "";
    }

    /// <summary>
    /// Decodes whole or header only. Throws <see cref="AudioDecodeException"/> with a message naming
    /// the problem when nothing can decode the data.
    /// </summary>
    public static DecodedAudio Decode(ReadOnlyMemory<byte> data, string formatHint, bool headerOnly, IAudioDecoder? external)
    {
        if (data.Length == 0) throw new AudioDecodeException("the file is empty");
        if (WavDecoder.LooksLikeWav(data.Span)) return WavDecoder.Decode(data.Span, headerOnly);
        if (external != null)
        {
            var decoded = external.Decode(data, formatHint, headerOnly);
            if (decoded != null) return decoded;
        }
        string kind = formatHint.Length > 0 ? $"'{formatHint}' " : "";
        throw new AudioDecodeException(external == null
            ? $"{kind}data is not WAV and no audio decoder is registered"
            : $"{kind}data is not a known audio format");
    }
}
