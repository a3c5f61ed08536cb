/*
 * Checks the sound and picture decoders against media that ffmpeg generates on the spot, so each
 * expected rate, size and colour is known from the arguments passed. Each test asks the Ffmpeg
 * helper for a file in a temporary folder, reads its bytes and hands them to a decoder. Text input
 * covers the refusals. Dispose removes the folder afterwards.
 */
using System.Diagnostics;
using Lilypad.Engine.Audio;
using Lilypad.Engine.Desktop.Audio;
using Lilypad.Engine.Desktop.Pictures;

namespace Lilypad.Desktop.Tests.Pictures;

/// <summary>Sound and picture files in every format the backend reads, made by ffmpeg in the test.</summary>
public sealed class DecoderTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("lilypad-decode-").FullName;

    /// <summary>
    /// Callers give only the input and codec options; the output path goes last, where ffmpeg
    /// expects it, and its extension selects the container.
    /// </summary>
    string Ffmpeg(string name, params string[] args)
    {
        var path = Path.Combine(_dir, name);
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-hide_banner", "-loglevel", "error", "-y", .. args, path]) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading the error stream before waiting matters: a full pipe would block ffmpeg, and it
        // would never exit.
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "ffmpeg did not finish");
        Assert.True(p.ExitCode == 0, "ffmpeg failed: " + err);
        return path;
    }

    [Theory]
    [InlineData("tone.ogg", "libvorbis", 44100, 2)]
    [InlineData("tone.mp3", "libmp3lame", 44100, 2)]
    [InlineData("mono.ogg", "libvorbis", 22050, 1)]
    public void Encoded_sound_decodes_to_its_rate_channels_and_length(string name, string codec, int rate, int channels)
    {
        var path = Ffmpeg(name, "-f", "lavfi", "-i", "sine=frequency=440:duration=1", "-ar", rate.ToString(), "-ac", channels.ToString(), "-c:a", codec);
        var data = File.ReadAllBytes(path);
        var decoded = AudioDecoding.Decode(data, AudioDecoding.FormatHintOf(path), headerOnly: false, new RaylibAudioDecoder());
        Assert.Equal(rate, decoded.Frequency);
        Assert.Equal(channels, decoded.Channels);
        // Lossy codecs may pad or trim the one-second tone, so at 44100 Hz anything from 41895 to
        // 48510 frames passes.
        Assert.InRange(decoded.SampleFrames / (double)rate, 0.95, 1.1);
        Assert.Equal(decoded.SampleFrames * channels, decoded.Samples.Length);
        Assert.Contains(decoded.Samples, s => s > 0.05f); // lavfi's sine peaks at 1/8, 3 dB less on each of two channels
        // With an empty hint the decoder has only the bytes to recognise the format by.
        var header = new RaylibAudioDecoder().Decode(data, "", headerOnly: true)!;
        Assert.Equal(decoded.SampleFrames, header.SampleFrames);
    }

    [Fact]
    public void Data_that_is_not_sound_is_left_to_others_or_named()
    {
        Assert.Null(new RaylibAudioDecoder().Decode("plain text"u8.ToArray(), "txt", false));
        // OggS is the Ogg page signature, so this input is recognised and then fails, whereas
        // plain text yields null.
        Assert.Throws<AudioDecodeException>(() => new RaylibAudioDecoder().Decode("OggS and nothing else"u8.ToArray(), "ogg", false));
    }

    [Theory]
    [InlineData("red.png")]
    [InlineData("red.jpg")]
    [InlineData("red.gif")]
    [InlineData("red.bmp")]
    public void Pictures_decode_to_rgba_of_their_size(string name)
    {
        var path = Ffmpeg(name, "-f", "lavfi", "-i", "color=c=red:s=40x30:d=1", "-frames:v", "1");
        var picture = new StbPictureDecoder().Decode(File.ReadAllBytes(path), Path.GetExtension(name)[1..]);
        Assert.Equal((40, 30), (picture.Width, picture.Height));
        // GIF keeps a 256-colour palette: ffmpeg's default one has no pure red.
        Assert.True(Pixels.Near(picture, 20, 15, 255, 0, 0, 48), Pixels.Describe(picture, 20, 15));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
