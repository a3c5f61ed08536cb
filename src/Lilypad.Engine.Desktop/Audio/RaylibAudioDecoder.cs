using Lilypad.Engine.Audio;
using Raylib_cs;

namespace Lilypad.Engine.Desktop.Audio;

/// <summary>
/// Decodes OGG (Vorbis), MP3 and QOA through raylib's built-in decoders (its build has no FLAC) (which need no sound device),
/// giving interleaved float samples at the file's own rate and channel count.
/// </summary>
public sealed unsafe class RaylibAudioDecoder : IAudioDecoder
{
    static readonly HashSet<string> Known = ["ogg", "mp3", "qoa", "wav"];
    static readonly object Gate = new(); // raylib's decoders keep no shared state, but its log does

    public RaylibAudioDecoder() => Platform.RaylibLog.Install();

    public DecodedAudio? Decode(ReadOnlyMemory<byte> data, string formatHint, bool headerOnly)
    {
        var format = Sniff(data.Span) ?? (Known.Contains(formatHint) ? formatHint : null);
        if (format is null) return null;
        lock (Gate)
        {
            var bytes = data.ToArray();
            var wave = Raylib.LoadWaveFromMemory("." + format, bytes);
            if (wave.Data == null || wave.SampleCount == 0)
                throw new AudioDecodeException($"the {format} data could not be decoded");
            try
            {
                var channels = (int)wave.Channels;
                var frames = (long)wave.SampleCount;
                if (headerOnly) return new DecodedAudio(channels, (int)wave.SampleRate, frames, []);
                var raw = Raylib.LoadWaveSamples(wave);
                try
                {
                    var samples = new float[frames * channels];
                    new Span<float>(raw, samples.Length).CopyTo(samples);
                    return new DecodedAudio(channels, (int)wave.SampleRate, frames, samples);
                }
                finally { Raylib.UnloadWaveSamples(raw); }
            }
            finally { Raylib.UnloadWave(wave); }
        }
    }

    static string? Sniff(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 4 && d[0] == 'O' && d[1] == 'g' && d[2] == 'g' && d[3] == 'S') return "ogg";
        if (d.Length >= 3 && d[0] == 'I' && d[1] == 'D' && d[2] == '3') return "mp3";
        if (d.Length >= 2 && d[0] == 0xFF && (d[1] & 0xE0) == 0xE0) return "mp3";
        if (d.Length >= 4 && d[0] == 'q' && d[1] == 'o' && d[2] == 'a' && d[3] == 'f') return "qoa";
        return null;
    }
}
