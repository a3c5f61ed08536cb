namespace Lilypad.App.Tests;

public sealed class HeapStewardTests
{
    private const long MB = 1 << 20;

    /// <summary>A heap whose size, full-collection count and clock the test sets; collections asked for are counted.</summary>
    private sealed class Heap
    {
        public long Bytes = 100 * MB;
        public int FullCollections;
        public long Now;
        public int Asked;
        public int NativeReturns;
        public HeapSteward Steward() => new(() => Bytes, () => FullCollections, () => Asked++, () => Now, () => NativeReturns++);
    }

    [Theory]
    // growth since the last full collection (MB), whether a collection is asked for
    [InlineData(0, false)]
    [InlineData(31, false)]
    [InlineData(32, false)]
    [InlineData(33, true)]
    [InlineData(400, true)]
    public void A_background_collection_is_asked_for_once_the_heap_has_grown_past_the_mark(int growthMb, bool collects)
    {
        var heap = new Heap();
        var steward = heap.Steward();
        Assert.False(steward.Tick()); // the first look sets the baseline
        heap.Now += 1000;
        heap.Bytes += growthMb * MB;
        Assert.Equal(collects, steward.Tick());
        Assert.Equal(collects ? 1 : 0, heap.Asked);
    }

    [Fact]
    public void It_looks_once_a_second_asks_once_for_one_growth_and_counts_from_the_collections_own_result()
    {
        var heap = new Heap();
        var steward = heap.Steward();
        steward.Tick();
        heap.Bytes += 64 * MB;
        heap.Now += 999;
        Assert.False(steward.Tick()); // not a second yet
        heap.Now += 1;
        Assert.True(steward.Tick());
        heap.Now += 1000;
        Assert.False(steward.Tick()); // the collection asked for has not finished: no second one

        // The collection ran: what it left is the new baseline, whatever it was.
        heap.FullCollections++;
        heap.Bytes = 90 * MB;
        heap.Now += 1000;
        Assert.False(steward.Tick());
        heap.Bytes = 120 * MB;
        heap.Now += 1000;
        Assert.False(steward.Tick());
        heap.Bytes = 123 * MB;
        heap.Now += 1000;
        Assert.True(steward.Tick());
        Assert.Equal(2, heap.Asked);
    }

    [Fact]
    public void Freed_native_memory_is_handed_back_every_half_minute_whatever_the_managed_heap_does()
    {
        var heap = new Heap { Now = 5_000_000 };
        var steward = heap.Steward();
        steward.Tick();
        Assert.Equal(1, heap.NativeReturns); // on the first look
        for (var second = 1; second <= 90; second++)
        {
            heap.Now += 1000;
            if (second == 45) heap.Bytes += 64 * MB;
            steward.Tick();
        }
        Assert.Equal(4, heap.NativeReturns);
        Assert.Equal(1, heap.Asked);
    }
}
