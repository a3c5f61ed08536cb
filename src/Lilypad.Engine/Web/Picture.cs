namespace Lilypad.Engine.Web;

/// <summary>A decoded picture: 8-bit RGBA pixels, rows from the top, no padding.</summary>
public sealed class Picture
{
    readonly byte[]? _rgba;
    readonly Func<byte[]>? _paint;
    readonly Lock? _paintLock;
    readonly Lock _reduceLock = new();
    byte[]? _painted;
    Reduced? _reduced;

    sealed record Reduced(int Width, int Height, byte[] Rgba);

    /// <summary>Makes a picture; <paramref name="rgba"/> must hold width × height × 4 bytes.</summary>
    public Picture(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        CheckSize(width, height);
        CheckLength(width, height, rgba, nameof(rgba));
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    /// <summary>
    /// Makes a picture whose pixels are painted the first time anything reads them (once, on
    /// whichever thread asks first), so a large authored picture that never shows costs nothing.
    /// </summary>
    public Picture(int width, int height, Func<byte[]> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        CheckSize(width, height);
        Width = width;
        Height = height;
        _paint = paint;
        _paintLock = new Lock();
    }

    static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height} is not positive");
    }

    static void CheckLength(int width, int height, byte[] rgba, string name)
    {
        if (rgba is null || rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"a {width}x{height} picture needs {width * height * 4} bytes, got {rgba?.Length ?? 0}", name);
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Pixels, 4 bytes each (red, green, blue, alpha), top row first. Reading them paints a picture made from a painter.</summary>
    public byte[] Rgba => _rgba ?? Volatile.Read(ref _painted) ?? Paint();

    /// <summary>False while a picture made from a painter has not been painted yet (or since its pixels were released).</summary>
    public bool HasPixels => _rgba is not null || Volatile.Read(ref _painted) is not null;

    /// <summary>True for a picture made from a painter: its pixels can be dropped and painted again when read.</summary>
    public bool CanRepaint => _paint is not null;

    /// <summary>
    /// For a screen of the given width and height in pixels, the most screen pixels one of this
    /// picture's pixels ever spans wherever it is drawn; null when it may be drawn at any size. A
    /// backend keeps a copy no larger than that needs (<see cref="SizeFor"/>): a full-screen
    /// backdrop painted for the largest phone costs a small window a quarter as much.
    /// </summary>
    public Func<int, int, float>? LargestDrawnScale { get; init; }

    /// <summary>The size a copy for a screen of this size needs: the picture's own, or smaller when it is never drawn that large.</summary>
    public (int Width, int Height) SizeFor(int screenWidth, int screenHeight)
    {
        if (LargestDrawnScale is not { } largest || screenWidth <= 0 || screenHeight <= 0) return (Width, Height);
        var scale = largest(screenWidth, screenHeight);
        if (!(scale > 0 && scale < 1)) return (Width, Height);
        return (Math.Clamp((int)Math.Ceiling(Width * scale), 1, Width), Math.Clamp((int)Math.Ceiling(Height * scale), 1, Height));
    }

    /// <summary>
    /// The pixels at <paramref name="width"/> × <paramref name="height"/>: <see cref="Rgba"/> at the
    /// picture's own size, else a copy reduced from it by area (kept until <see cref="ReleasePixels"/>).
    /// A picture painted only for the copy keeps the copy alone.
    /// </summary>
    public byte[] PixelsAt(int width, int height)
    {
        if (width == Width && height == Height) return Rgba;
        if (Volatile.Read(ref _reduced) is { } ready && ready.Width == width && ready.Height == height) return ready.Rgba;
        lock (_reduceLock)
        {
            if (_reduced is { } done && done.Width == width && done.Height == height) return done.Rgba;
            var paintedForThis = !HasPixels;
            var pixels = PictureReduction.Reduce(Rgba, Width, Height, width, height, WorkersForPainting);
            // Dropped before the copy shows, so whoever sees the copy ready sees the full pixels gone.
            if (paintedForThis) DropPainted();
            Volatile.Write(ref _reduced, new Reduced(width, height, pixels));
            return pixels;
        }
    }

    /// <summary>True when <see cref="PixelsAt"/> at this size would return at once.</summary>
    public bool HasPixelsAt(int width, int height) =>
        width == Width && height == Height ? HasPixels : Volatile.Read(ref _reduced) is { } r && r.Width == width && r.Height == height;

    byte[] Paint()
    {
        lock (_paintLock!)
        {
            if (_painted is { } done) return done;
            var rgba = _paint!();
            CheckLength(Width, Height, rgba, "paint");
            Volatile.Write(ref _painted, rgba);
            return rgba;
        }
    }

    /// <summary>
    /// Drops the pixels of a picture made from a painter (a backend that keeps its own copy on the
    /// graphics card needs them no more), and any reduced copy; a later read paints or reduces them
    /// again. Other pictures keep their own pixels: nothing could make them again.
    /// </summary>
    public void ReleasePixels()
    {
        Volatile.Write(ref _reduced, null);
        DropPainted();
    }

    void DropPainted()
    {
        if (_paint is null) return;
        lock (_paintLock!) Volatile.Write(ref _painted, null);
    }

    /// <summary>
    /// Queues an unpainted picture for the background painter, so a later first read finds it ready
    /// (or waits less). The painter is one thread below normal priority that paints one picture at a
    /// time, and a painter that splits its work over threads asks <see cref="WorkersForPainting"/>
    /// how many to use, so the frames keep most of the processor while it works.
    /// </summary>
    public void PaintInBackground() => PaintInBackground(Width, Height);

    /// <summary>As <see cref="PaintInBackground()"/>, for the pixels at a size <see cref="PixelsAt"/> takes.</summary>
    public void PaintInBackground(int width, int height)
    {
        var size = ((long)width << 32) | (uint)height;
        if (HasPixelsAt(width, height) || Interlocked.Exchange(ref _queuedSize, size) == size) return;
        BackgroundPainter.Queue.Add((this, width, height));
    }

    /// <summary>How many threads a painter should spread its rows over: all when something waits for the pixels, a quarter of the processors in the background.</summary>
    public static int WorkersForPainting => t_inBackground ? Math.Max(1, Environment.ProcessorCount / 4) : -1;

    /// <summary>Where a painter's threads come from: in the background, threads below the frames' in the system's scheduler.</summary>
    public static TaskScheduler SchedulerForPainting => t_inBackground ? BackgroundScheduler.Shared : TaskScheduler.Default;

    [ThreadStatic] static bool t_inBackground;

    static class BackgroundPainter
    {
        public static readonly System.Collections.Concurrent.BlockingCollection<(Picture Picture, int Width, int Height)> Queue = Start();

        static System.Collections.Concurrent.BlockingCollection<(Picture, int, int)> Start()
        {
            var queue = new System.Collections.Concurrent.BlockingCollection<(Picture, int, int)>();
            new Thread(() =>
            {
                t_inBackground = true;
                BackgroundScheduler.LowerCurrentThread();
                foreach (var (picture, width, height) in queue.GetConsumingEnumerable())
                {
                    // A painter that fails fails again, with its message, for the reader that needs the pixels.
                    try { _ = picture.PixelsAt(width, height); }
                    catch (Exception) { }
                }
            })
            { IsBackground = true, Name = "picture painter", Priority = ThreadPriority.BelowNormal }.Start();
            return queue;
        }
    }

    long _queuedSize = -1;
}

/// <summary>
/// Decodes picture files (PNG, JPEG, ...). The desktop backend registers one through
/// <c>engine.Services.Set&lt;IPictureDecoder&gt;(...)</c>. Called on worker threads; must be thread-safe.
/// </summary>
public interface IPictureDecoder
{
    /// <summary>
    /// Decodes <paramref name="data"/> (format hint: lower-case extension without dot, may be empty).
    /// Throws with a message naming the problem when the data is not a picture it can read.
    /// </summary>
    Picture Decode(ReadOnlyMemory<byte> data, string formatHint);

    /// <summary>The picture's size read from its header alone, or null when the decoder cannot tell without decoding.</summary>
    (int Width, int Height)? PeekSize(ReadOnlyMemory<byte> data) => null;
}
