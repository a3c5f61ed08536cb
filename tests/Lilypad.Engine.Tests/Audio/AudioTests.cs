/*
 * Checks audio playback and WAV decoding without audible output. AudioSourceTests steps an engine
 * with a manual clock and a silent mixer, so clip positions follow frames of 1/60 s: calls such as
 * Play, Pause and Stop are made between steps, then the position, IsPlaying or the mixer's voices
 * are read. WavDecoderTests uses none of that; its Wav helper builds small files in memory, which
 * the tests pass to WavDecoder whole, cut short or with a header field it must refuse.
 */
using Lilypad.Engine.Audio;

namespace Lilypad.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    private readonly GameEngine _engine = new(new ManualClock());
    private readonly AudioSource _source;

    public AudioSourceTests()
    {
        _source = _engine.CreateObject("Speaker").AddComponent<AudioSource>();
        // Turned off before the first Step, so the source starts through explicit Play calls
        // unless a test turns it on again.
        _source.PlayOnAwake = false;
        _engine.Step();
    }

    /// <summary>
    /// The cast holds because this engine's audio system runs on a SilentMixer; with another mixer
    /// it would throw. Tests need the concrete type to read VolumeOf and VoiceCount.
    /// </summary>
    private SilentMixer Mixer => (SilentMixer)AudioSystem.Of(_engine).Mixer;

    [Fact]
    public void PositionAdvancesWithTimeAndTheClipEndsAfterItsLength()
    {
        _source.Clip = AudioClip.CreateSilent("two", 2.0);
        _source.Play();
        // The 2 s clip lasts 120 frames: 60 reach 1.0 s, 119 still play, and the 120th ends it and
        // puts the position back to 0.
        _engine.StepFrames(60);
        Assert.True(_source.IsPlaying);
        Assert.Equal(1.0f, _source.PlaybackTime, 3);
        _engine.StepFrames(59);
        Assert.True(_source.IsPlaying);
        _engine.StepFrames(1);
        Assert.False(_source.IsPlaying);
        Assert.Equal(0f, _source.PlaybackTime);
    }

    [Fact]
    public void PausedSourceKeepsItsPositionAndPlayResumesIt()
    {
        _source.Clip = AudioClip.CreateSilent("two", 2.0);
        _source.Play();
        _engine.StepFrames(30);
        _source.Pause();
        Assert.False(_source.IsPlaying);
        // These 120 frames would outlast the whole clip, so a position still at 0.5 s shows that
        // pausing holds it.
        _engine.StepFrames(120);
        Assert.Equal(0.5f, _source.PlaybackTime, 3);
        _source.Play();
        _engine.StepFrames(30);
        Assert.True(_source.IsPlaying);
        Assert.Equal(1.0f, _source.PlaybackTime, 3);
    }

    [Fact]
    public void StopThenPlayStartsOver()
    {
        _source.Clip = AudioClip.CreateSilent("two", 2.0);
        _source.Play();
        _engine.StepFrames(30);
        _source.Stop();
        Assert.False(_source.IsPlaying);
        _source.Play();
        Assert.Equal(0f, _source.PlaybackTime, 3);
    }

    [Fact]
    public void GlobalPauseHoldsEverySourceWithoutEndingIt()
    {
        var music = _engine.CreateObject("Music");
        // Deactivated before the source is added, so that its clip can be assigned first.
        // Activation then starts it without a Play call, which relies on PlayOnAwake being on by
        // default.
        music.SetActive(false);
        var other = music.AddComponent<AudioSource>();
        other.Clip = AudioClip.CreateSilent("long", 10);
        music.SetActive(true);
        _source.Clip = AudioClip.CreateSilent("two", 2.0);
        _source.Play();
        _engine.Step();
        _engine.StepFrames(29);
        Assert.True(other.IsPlaying, "play on activation");
        float before = other.PlaybackTime;
        // Both sources have played 30 frames by now. The 300 paused frames, 5 s, move neither, and
        // IsPlaying stays true. The 90 after that bring the 2 s clip from 0.5 s to its end, while
        // the 10 s one plays on.
        _engine.AudioPaused = true;
        _engine.StepFrames(300);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.5f, _source.PlaybackTime, 3);
        Assert.Equal(before, other.PlaybackTime, 3);
        _engine.AudioPaused = false;
        _engine.StepFrames(90);
        Assert.False(_source.IsPlaying);
        Assert.True(other.IsPlaying);
    }

    [Fact]
    public void OneShotsOverlapAndLeaveTheMainClipAlone()
    {
        var main = AudioClip.CreateSilent("main", 5);
        _source.Clip = main;
        _source.Play();
        _source.PlayOneShot(AudioClip.CreateSilent("a", 1.0), 0.5f);
        _engine.StepFrames(30);
        // Clip "b" starts 30 frames after "a", and each lasts 60. At frame 61 "a" is over and "b"
        // is 31 frames in; at frame 91 "b" is over too.
        _source.PlayOneShot(AudioClip.CreateSilent("b", 1.0));
        Assert.Equal(2, _source.OneShotsPlaying);
        Assert.Same(main, _source.Clip);
        _engine.StepFrames(31);
        Assert.Equal(1, _source.OneShotsPlaying);
        _engine.StepFrames(30);
        Assert.Equal(0, _source.OneShotsPlaying);
        Assert.True(_source.IsPlaying);
    }

    [Fact]
    public void VolumeMuteAndOneShotFactorReachTheMixer()
    {
        _source.Volume = 0.8f;
        _source.Clip = AudioClip.CreateSilent("main", 5);
        _source.Play();
        _source.PlayOneShot(AudioClip.CreateSilent("a", 5), 0.5f);
        // Finds the live voices by probing the numbers 1 to 10, as VolumeOf gives null where there
        // is no voice. They come out in ascending order, the main clip first at 0.8, then the
        // one-shot at 0.8 × 0.5 = 0.4. The list is kept so that the same voices can be checked
        // once muted.
        var voices = Enumerable.Range(1, 10).Where(v => Mixer.VolumeOf(v) != null).ToList();
        Assert.Equal([0.8f, 0.4f], voices.Select(v => Mixer.VolumeOf(v)!.Value));
        _source.Mute = true;
        Assert.All(voices, v => Assert.Equal(0f, Mixer.VolumeOf(v)));
    }

    [Fact]
    public void PositionSetWhileStoppedIsWherePlayStartsAndSeekMovesAPlayingClip()
    {
        _source.Clip = AudioClip.CreateSilent("two", 2.0);
        _source.PlaybackTime = 1.5f;
        _source.Play();
        Assert.Equal(1.5f, _source.PlaybackTime, 3);
        // Moves the playing clip back to 0.25 s; 15 frames add another 0.25 s.
        _source.PlaybackTime = 0.25f;
        _engine.StepFrames(15);
        Assert.Equal(0.5f, _source.PlaybackTime, 3);
        _source.PlaybackTime = 5f; // past the end: clamped, and the clip ends
        _engine.Step();
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void EndedVoicesAreRetiredByTheMixer()
    {
        _source.Clip = AudioClip.CreateSilent("short", 0.1);
        _source.Play();
        _source.PlayOneShot(AudioClip.CreateSilent("blip", 0.1));
        // The main clip and the one-shot each hold a voice. Both last 0.1 s, or 6 frames, so 10
        // frames leave a margin for the mixer to drop them.
        Assert.Equal(2, Mixer.VoiceCount);
        _engine.StepFrames(10);
        Assert.Equal(0, Mixer.VoiceCount);
    }

    [Fact]
    public void LoopingClipWrapsAndPlaysOn()
    {
        _source.Clip = AudioClip.CreateSilent("one", 1.0);
        _source.Loop = true;
        _source.Play();
        // 90 frames are 1.5 s, which wraps once around the 1 s clip to 0.5 s.
        _engine.StepFrames(90);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.5f, _source.PlaybackTime, 3);
    }

    [Fact]
    public void DeactivationStopsAndPlayOnActivationRestarts()
    {
        _source.Clip = AudioClip.CreateSilent("two", 2.0);
        _source.PlayOnAwake = true;
        _source.Play();
        _engine.StepFrames(30);
        // No Step runs between these calls, so stopping and restarting happen within SetActive
        // itself. The earlier 0.5 s is lost, unlike after Pause.
        _source.SceneObject.SetActive(false);
        Assert.False(_source.IsPlaying);
        _source.SceneObject.SetActive(true);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0f, _source.PlaybackTime, 3);
    }

    /// <summary>
    /// The Loaded row stands for a clip of zero length. In both rows IsPlaying must be false as
    /// soon as Play returns, without a frame having run.
    /// </summary>
    [Theory]
    [InlineData(AudioDataLoadState.Failed)]
    [InlineData(AudioDataLoadState.Loaded)]
    public void EmptyOrFailedClipEndsAtOnce(AudioDataLoadState state)
    {
        var clip = state == AudioDataLoadState.Failed ? FailedClip() : AudioClip.CreateSilent("empty", 0);
        _source.Clip = clip;
        _source.Play();
        Assert.False(_source.IsPlaying);
    }

    /// <summary>
    /// Goes through the pending state, since a clip is created pending and then marked as failed.
    /// </summary>
    private static AudioClip FailedClip()
    {
        var c = AudioClip.CreatePending("bad", false);
        c.SetFailed("broken");
        return c;
    }

    [Fact]
    public void ClipStillLoadingStartsWhenLoaded()
    {
        var clip = AudioClip.CreatePending("stream", streamed: true);
        _source.Clip = clip;
        _source.Play();
        // A pending clip counts as playing but holds its position at 0, so time spent loading is
        // not skipped from the sound.
        _engine.StepFrames(30);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0f, _source.PlaybackTime);
        clip.SetStreamed(new DecodedAudio(1, 8000, 8000, []), new byte[] { 1 }, "wav");
        // Half a second is 30 frames, so one of the 31 goes to starting the loaded clip. Had all
        // of them advanced it, 31 / 60 would round to 0.52 and fail at two decimals.
        _engine.StepFrames(31);
        Assert.Equal(0.5f, _source.PlaybackTime, 2);
    }
}

public sealed class WavDecoderTests
{
    private static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data, bool extensible = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The extensible form adds a 2-byte size field and 22 bytes of extension to the basic 16,
        // which makes 40.
        int fmtSize = extensible ? 40 : 16;
        w.Write("RIFF"u8); w.Write(4 + 8 + fmtSize + 8 + data.Length); w.Write("WAVE"u8);
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); // odd chunk with pad byte
        w.Write("fmt "u8); w.Write(fmtSize);
        w.Write(extensible ? (ushort)0xFFFE : format); w.Write(channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((ushort)(channels * bits / 8)); w.Write(bits);
        // The 22 bytes are 2 for the valid bits, 4 for the channel mask and 16 for the sub-format.
        // The sub-format opens with the real format code, which the decoder has to read because
        // the main field holds 0xFFFE.
        if (extensible) { w.Write((ushort)22); w.Write(bits); w.Write(0); w.Write(format); w.Write(new byte[14]); }
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// Each file holds two mono samples, and the number is the first one scaled to the range -1 to
    /// 1. 8-bit data is unsigned around 128, so 255 gives 127 / 128. The others are signed and
    /// little-endian: 0x4000 / 32768 = 0.5, and 0xC00000 in 24 bits is -0.5.
    /// </summary>
    public static TheoryData<string, byte[], float> Encodings => new()
    {
        { "8-bit", Wav(1, 1, 8000, 8, [255, 0]), 127 / 128f },
        { "16-bit", Wav(1, 1, 8000, 16, [0x00, 0x40, 0x00, 0x80]), 0.5f },
        { "24-bit", Wav(1, 1, 8000, 24, [0, 0, 0xC0, 0, 0, 0x40]), -0.5f },
        { "32-bit", Wav(1, 1, 8000, 32, [0, 0, 0, 0x40, 0, 0, 0, 0]), 0.5f },
        { "float", Wav(3, 1, 8000, 32, [.. BitConverter.GetBytes(0.25f), .. BitConverter.GetBytes(-1f)]), 0.25f },
        { "extensible 16-bit", Wav(1, 1, 8000, 16, [0x00, 0x40, 0x00, 0x80], extensible: true), 0.5f },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void DecodesEverySampleFormat(string kind, byte[] file, float first)
    {
        var audio = WavDecoder.Decode(file);
        Assert.Equal(2, audio.SampleFrames);
        Assert.True(Math.Abs(first - audio.Samples[0]) < 1e-4, kind);
    }

    [Fact]
    public void TruncatedDataChunkKeepsTheWholeFrames()
    {
        // A stereo 16-bit frame takes 4 bytes, so 400 bytes are 100 frames. Cutting 3 leaves 397:
        // 99 whole frames and one stray byte, while the chunk header still announces 400.
        var file = Wav(1, 2, 8000, 16, new byte[400]);
        var cut = file[..^3];
        Assert.Equal(99, WavDecoder.Decode(cut).SampleFrames);
    }

    /// <summary>
    /// Each row changes one field of a header that would otherwise decode, 16-bit mono at 8000, so
    /// the message must name that field.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 8000, 12, "sample size")]
    [InlineData(7, 1, 8000, 16, "encoding")]
    [InlineData(1, 0, 8000, 16, "channels")]
    [InlineData(1, 1, 0, 16, "sample rate")]
    public void RefusesWhatItCannotDecode(int format, int channels, int rate, int bits, string reason)
    {
        var file = Wav((ushort)format, (ushort)channels, rate, (ushort)bits, new byte[8]);
        var e = Assert.Throws<AudioDecodeException>(() => WavDecoder.Decode(file));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void HeaderWithoutDataChunkIsRefused()
    {
        // With no samples, the last 8 bytes are the data chunk's name and size; cutting them
        // leaves a file that ends after its format chunk.
        var file = Wav(1, 1, 8000, 16, []);
        Assert.Throws<AudioDecodeException>(() => WavDecoder.Decode(file.AsSpan(..^8)));
    }
}
