namespace Lilypad.App;

/// <summary>
/// Speech, sound and music clips are large arrays that become garbage line after line, and the
/// collector lets such garbage pile up by a hundred megabytes and more before it runs a full
/// collection, which shows as resident memory climbing while the frog talks. Checked once a second
/// between frames: once the heap has grown by <see cref="GrowthWorthACollection"/> since the last full
/// collection, a background one is started (the frames go on while it runs), so the garbage stays
/// bounded and its space is used again for the next clips. Every <see cref="ReturnNativeEveryMilliseconds"/>
/// it also has the native heap's freed pages handed back (the libraries' buffers come and go line
/// after line too, and the C library keeps what they freed).
/// </summary>
public sealed class HeapSteward(Func<long> heapBytes, Func<int> fullCollections, Action collect, Func<long> milliseconds, Action? returnNative = null)
{
    /// <summary>How far the heap may grow past its size after the last full collection.</summary>
    public const long GrowthWorthACollection = 32L << 20;
    private const long CheckEveryMilliseconds = 1000;
    public const long ReturnNativeEveryMilliseconds = 30_000;

    private long _baseline = -1;
    private int _collections = -1;
    private long? _checked;
    private long _returned;

    /// <summary>The steward of this process's own heap.</summary>
    public static HeapSteward ForThisProcess() => new(
        () => GC.GetTotalMemory(forceFullCollection: false),
        () => GC.CollectionCount(2),
        () => GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false),
        () => Environment.TickCount64,
        () => ThreadPool.UnsafeQueueUserWorkItem(static _ => Lilypad.Assistant.CLibraryHeap.ReturnFreed(), null));

    /// <summary>Call between frames; true when it started a collection.</summary>
    public bool Tick()
    {
        var now = milliseconds();
        if (now - _checked < CheckEveryMilliseconds) return false; // null before the first look, so that one goes on
        _checked = now;
        if (now - _returned >= ReturnNativeEveryMilliseconds)
        {
            _returned = now;
            returnNative?.Invoke();
        }
        var heap = heapBytes();
        var collections = fullCollections();
        if (collections != _collections)
        {
            _collections = collections;
            _baseline = heap;
            return false;
        }
        if (heap - _baseline <= GrowthWorthACollection) return false;
        collect();
        // Until the collection is counted, the same growth must not start another.
        _baseline = heap;
        return true;
    }
}
