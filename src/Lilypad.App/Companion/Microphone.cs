using Lilypad.App.Companion.Native;

namespace Lilypad.App.Companion;

/// <summary>Where the child's voice comes from while the talk key is held.</summary>
public interface IVoiceSource
{
    /// <summary>Starts listening; throws <see cref="IOException"/> saying why it cannot.</summary>
    void Start();
    /// <summary>Stops and returns what was heard, as 16 kHz mono.</summary>
    Task<short[]> StopAsync();
    /// <summary>Whether the child has spoken and then been quiet long enough to end a tapped turn, <paramref name="listenedSeconds"/> after the start.</summary>
    bool TurnEnded(double listenedSeconds);
}

/// <summary>
/// The default sound source through libpulse-simple, read on a thread of its own in tenths of a
/// second until the talk key is released (at most <see cref="MaxSeconds"/>).
/// </summary>
/// <param name="device">The sound server's source to record; null for the default one.</param>
/// <param name="server">The sound server; null for the one the environment names.</param>
public sealed unsafe class PulseMicrophone(string? device = null, string? server = null) : IVoiceSource
{
    public const double MaxSeconds = 15;
    private const int Chunk = Recognizer.SampleRate / 10;
    private volatile bool _stop;
    private volatile bool _turnEnded;
    private Task<short[]>? _recording;

    public bool TurnEnded(double listenedSeconds) => _turnEnded || listenedSeconds >= TurnEndDetector.MaxSeconds;

    public void Start()
    {
        _stop = false;
        _turnEnded = false;
        var stream = Open(device, server);
        _recording = Task.Factory.StartNew(() => Record(stream), TaskCreationOptions.LongRunning);
    }

    private static IntPtr Open(string? device, string? server)
    {
        var spec = new PulseSimple.SampleSpec { Format = PulseSimple.SampleS16Le, Rate = Recognizer.SampleRate, Channels = 1 };
        // A small fragment keeps the tail of the recording (what the child said last) from waiting in the server.
        var attributes = new PulseSimple.BufferAttributes { MaxLength = uint.MaxValue, TargetLength = uint.MaxValue, PreBuffer = uint.MaxValue, MinRequest = uint.MaxValue, FragmentSize = Chunk * 2 };
        int error;
        IntPtr stream;
        try
        {
            stream = PulseSimple.New(server, "Lilypad", PulseSimple.StreamRecord, device, "the child talking to the frog", &spec, IntPtr.Zero, &attributes, &error);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new IOException($"no sound source: libpulse-simple is not available ({ex.Message})");
        }
        if (stream == IntPtr.Zero) throw new IOException("no sound source: " + PulseSimple.Describe(error));
        return stream;
    }

    private short[] Record(IntPtr stream)
    {
        var samples = new List<short>(Recognizer.SampleRate * 4);
        var buffer = new short[Chunk];
        var detector = new TurnEndDetector();
        try
        {
            while (!_stop && samples.Count < MaxSeconds * Recognizer.SampleRate)
            {
                int error;
                fixed (short* p = buffer)
                    if (PulseSimple.Read(stream, p, (nuint)(buffer.Length * 2), &error) < 0) break;
                samples.AddRange(buffer);
                if (detector.Add(buffer)) _turnEnded = true;
            }
        }
        finally
        {
            PulseSimple.Free(stream);
        }
        return samples.ToArray();
    }

    public Task<short[]> StopAsync()
    {
        _stop = true;
        return _recording ?? Task.FromResult(Array.Empty<short>());
    }
}

/// <summary>
/// A WAV file in place of the microphone (--mic-file): each press of the talk key hears the whole
/// file; a tapped turn ends where it would if the file were said live and followed by silence.
/// </summary>
public sealed class FileVoiceSource(string path) : IVoiceSource
{
    private short[]? _speech;
    private double _end = double.PositiveInfinity;

    public void Start()
    {
        if (!File.Exists(path)) throw new IOException($"no sound source: the file \"{path}\" is gone");
        _speech = null;
        _end = double.PositiveInfinity;
        try
        {
            _speech = Read();
            _end = TurnEndDetector.EndOf(_speech);
        }
        catch (InvalidDataException ex)
        {
            throw new IOException($"no sound source: {ex.Message}", ex);
        }
    }

    private short[] Read()
    {
        var pcm = WavFile.Read(path);
        return WavFile.Resample(pcm.Samples, pcm.SampleRate, Recognizer.SampleRate);
    }

    public bool TurnEnded(double listenedSeconds) => listenedSeconds >= _end;

    public Task<short[]> StopAsync() => Task.FromResult(_speech ?? []);
}
