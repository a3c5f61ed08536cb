/*
 * Turns an address or a camera into a stream that pairs an FfmpegVideoSource, which decodes, with
 * a mixer voice, which plays its sound. Play starts the source first because its sample ring
 * exists only from then on; Pause and Stop act on both halves. The mixer is looked up at each use,
 * and unless it is a DeviceMixer the video plays silently.
 */
using Lilypad.Engine.Audio;
using Lilypad.Engine.Desktop.Audio;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.Web;

namespace Lilypad.Engine.Desktop.Video;

/// <summary>Video for the engine's <see cref="VideoPlayer"/>: ffmpeg decodes, the device mixer plays the sound.</summary>
public sealed class FfmpegVideoBackend(Func<IAudioMixer?> mixer) : IVideoBackend
{
    public IVideoStream Open(string url) => new Stream(new FfmpegVideoSource(ToFfmpegAddress(url)), mixer);

    public IVideoStream OpenCaptureDevice(string device) => new Stream(FfmpegVideoSource.ForCaptureDevice(device), mixer);

    /// <summary>file:// addresses become plain paths; http(s) and paths pass through.</summary>
    public static string ToFfmpegAddress(string url)
    {
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile)
            return uri.LocalPath;
        return url;
    }

    sealed class Stream(FfmpegVideoSource source, Func<IAudioMixer?> mixer) : IVideoStream
    {
        readonly FfmpegVideoSource _source = source;
        /// <summary>
        /// 0 while no voice has been started; a volume set then is only stored, and Play hands it
        /// to StartStream.
        /// </summary>
        int _voice;
        float _volume = 1;

        public int Width => _source.Width;
        public int Height => _source.Height;
        public double Length => _source.Duration;
        public double Time => _source.Time;

        public float Volume
        {
            get => _volume;
            set
            {
                if (value == _volume) return;
                _volume = value;
                if (_voice != 0 && mixer() is DeviceMixer m) m.Configure(_voice, new VoiceSettings(value, false));
            }
        }

        public void Prepare() => _source.Prepare();

        public void FollowGameTime() => _source.FollowGameTime();

        public bool AdvanceTo(double seconds, TimeSpan bound) => _source.AdvanceTo(seconds, bound);

        public bool IsPreparing => _source.IsProbing;

        public void Play(bool withSound)
        {
            // Read before Play, which makes IsRunning true; otherwise a resume would start a
            // second voice on the same ring.
            var resuming = _source.IsRunning;
            _source.Play(withSound && mixer() is DeviceMixer);
            if (_voice != 0 && mixer() is DeviceMixer paused) paused.SetPaused(_voice, false);
            if (!resuming && _source.Audio is { } ring && mixer() is DeviceMixer m) _voice = m.StartStream(ring, _volume);
        }

        public void Pause()
        {
            _source.Pause();
            if (_voice != 0 && mixer() is DeviceMixer m) m.SetPaused(_voice, true);
        }

        public void Stop()
        {
            if (_voice != 0 && mixer() is DeviceMixer m) m.Stop(_voice);
            _voice = 0;
            _source.Stop();
        }

        public bool TryDequeueEvent(out VideoStreamEvent e)
        {
            if (_source.TryDequeueEvent(out var s))
            {
                // Converted by number, so both enums must list their kinds in the same order.
                e = new VideoStreamEvent((VideoStreamEventKind)(int)s.Kind, s.Message);
                return true;
            }
            e = default;
            return false;
        }

        public bool TryCopyFrame(Picture target)
        {
            if (!_source.TryTakeFrame(out var rgba)) return false;
            // The frame already counts as taken, so one whose size differs from the target's is
            // dropped, not offered again.
            if (rgba.Length != target.Rgba.Length) return false;
            // Copied because the source reuses a taken buffer for a later frame.
            Buffer.BlockCopy(rgba, 0, target.Rgba, 0, rgba.Length);
            return true;
        }

        public void Dispose()
        {
            Stop();
            _source.Dispose();
        }
    }
}
