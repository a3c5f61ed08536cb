namespace Lilypad.Engine.Web;

/// <summary>A decoded picture: 8-bit RGBA pixels, rows from the top, no padding.</summary>
public sealed class Picture
{
    readonly byte[]? _rgba;
    readonly Func<byte[]>? _paint;
    readonly Func<NativePixels>? _paintNative;
    readonly Lock? _paintLock;
    // Held while pixels outside the managed heap are made, read (a lease) or freed.
    readonly Lock _reduceLock = new();
    byte[]? _painted;
    NativePixels? _paintedNative;
    Reduced? _reduced;

    sealed record Reduced(int Width, int Height, byte[]? Rgba, NativePixels? Native);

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
    public Picture(int width, int height, Func<byte[]> paint) : this(width, height, paint ?? throw new ArgumentNullException(nameof(paint)), null)
    {
    }

    // Painted into an array or outside the heap: one of the two painters.
    Picture(int width, int height, Func<byte[]>? paint, Func<NativePixels>? paintNative)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        _paint = paint;
        _paintNative = paintNative;
        _paintLock = new Lock();
    }

    /// <summary>
    /// A picture painted on first read, as <see cref="Picture(int, int, Func{byte[]})"/>, into pixels
    /// outside the managed heap (<see cref="NativePixels"/>, which the picture then owns): released,
    /// they are given back to the system at once, with no collection. Backends read them through
    /// <see cref="LeasePixelsAt"/>; <see cref="Rgba"/> and <see cref="PixelsAt"/> return copies.
    /// </summary>
    public static Picture PaintedOutsideHeap(int width, int height, Func<NativePixels> paint, Func<int, int, float>? largestDrawnScale = null) =>
        new(width, height, null, paint ?? throw new ArgumentNullException(nameof(paint))) { LargestDrawnScale = largestDrawnScale };

    /// <summary>True for a picture whose pixels are painted outside the managed heap.</summary>
    public bool PaintsOutsideHeap => _paintNative is not null;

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

    /// <summary>
    /// Pixels, 4 bytes each (red, green, blue, alpha), top row first. Reading them paints a picture made
    /// from a painter; for one painted outside the heap it is a copy.
    /// </summary>
    public byte[] Rgba => _rgba ?? Volatile.Read(ref _painted) ?? (_paintNative is null ? Paint() : CopyAt(Width, Height));

    /// <summary>False while a picture made from a painter has not been painted yet (or since its pixels were released).</summary>
    public bool HasPixels => _rgba is not null || Volatile.Read(ref _painted) is not null || Volatile.Read(ref _paintedNative) is not null;

    /// <summary>True for a picture made from a painter: its pixels can be dropped and painted again when read.</summary>
    public bool CanRepaint => _paint is not null || _paintNative is not null;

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
        if (_paintNative is not null) return CopyAt(width, height);
        if (width == Width && height == Height) return Rgba;
        if (Volatile.Read(ref _reduced) is { Rgba: { } rgba } ready && ready.Width == width && ready.Height == height) return rgba;
        lock (_reduceLock)
        {
            if (_reduced is { Rgba: { } done } r && r.Width == width && r.Height == height) return done;
            var paintedForThis = !HasPixels;
            var pixels = PictureReduction.Reduce(Rgba, Width, Height, width, height, WorkersForPainting);
            // Dropped before the copy shows, so whoever sees the copy ready sees the full pixels gone.
            if (paintedForThis) DropPainted();
            Volatile.Write(ref _reduced, new Reduced(width, height, pixels, null));
            return pixels;
        }
    }

    /// <summary>
    /// The pixels at <paramref name="width"/> × <paramref name="height"/> (as <see cref="PixelsAt"/>)
    /// without a copy, for as long as the lease is held: pixels outside the heap are not freed (nor
    /// made again) until it is disposed, so a reader holds it briefly and disposes it once.
    /// </summary>
    public PixelLease LeasePixelsAt(int width, int height)
    {
        if (_paintNative is null) return new PixelLease(PixelsAt(width, height), null);
        _reduceLock.Enter();
        try
        {
            return new PixelLease(NativeAt(width, height).Span, _reduceLock);
        }
        catch
        {
            _reduceLock.Exit();
            throw;
        }
    }

    // Makes the pixels at this size without handing them out: a copy would be allocated (and, for a
    // backdrop, a large one) while the lock a frame's upload waits for is held.
    void Prepare(int width, int height)
    {
        if (_paintNative is null)
        {
            _ = PixelsAt(width, height);
            return;
        }
        lock (_reduceLock) _ = NativeAt(width, height);
    }

    byte[] CopyAt(int width, int height)
    {
        lock (_reduceLock) return NativeAt(width, height).Span.ToArray();
    }

    // Under _reduceLock: the pixels outside the heap at this size, painted or reduced when missing.
    NativePixels NativeAt(int width, int height)
    {
        if (width == Width && height == Height) return PaintNative();
        if (_reduced is { Native: { } done } r && r.Width == width && r.Height == height) return done;
        var paintedForThis = !HasPixels;
        var reduced = new NativePixels((long)width * height * 4);
        try
        {
            PictureReduction.Reduce(PaintNative(), Width, Height, reduced, width, height, WorkersForPainting);
        }
        catch
        {
            reduced.Dispose();
            throw;
        }
        if (paintedForThis) DropPainted();
        var before = _reduced;
        Volatile.Write(ref _reduced, new Reduced(width, height, null, reduced));
        before?.Native?.Dispose();
        return reduced;
    }

    NativePixels PaintNative()
    {
        lock (_paintLock!)
        {
            if (_paintedNative is { } done) return done;
            var pixels = _paintNative!();
            if (pixels is null || pixels.Length != (long)Width * Height * 4)
            {
                pixels?.Dispose();
                throw new ArgumentException($"a {Width}x{Height} picture needs {(long)Width * Height * 4} bytes, got {pixels?.Length ?? 0}", "paint");
            }
            Volatile.Write(ref _paintedNative, pixels);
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
        lock (_reduceLock)
        {
            var reduced = Interlocked.Exchange(ref _reduced, null);
            DropPainted();
            reduced?.Native?.Dispose();
        }
    }

    // Pixels outside the heap are freed under _reduceLock, so no lease is reading them.
    void DropPainted()
    {
        if (_paintLock is null) return;
        lock (_paintLock)
        {
            Volatile.Write(ref _painted, null);
            Interlocked.Exchange(ref _paintedNative, null)?.Dispose();
        }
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
                    try { picture.Prepare(width, height); }
                    catch (Exception) { }
                }
            })
            { IsBackground = true, Name = "picture painter", Priority = ThreadPriority.BelowNormal }.Start();
            return queue;
        }
    }

    long _queuedSize = -1;
}

/// <summary>A picture's pixels lent without a copy (<see cref="Picture.LeasePixelsAt"/>); dispose it once.</summary>
public readonly ref struct PixelLease
{
    readonly Lock? _held;

    internal PixelLease(ReadOnlySpan<byte> pixels, Lock? held)
    {
        Pixels = pixels;
        _held = held;
    }

    /// <summary>RGBA, top row first.</summary>
    public ReadOnlySpan<byte> Pixels { get; }

    public void Dispose() => _held?.Exit();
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
