using System.Runtime.CompilerServices;
using Lilypad.Engine.Web;

namespace Lilypad.Engine.Rendering;

/// <summary>
/// Change counters for pictures whose pixels are rewritten in place (video frames, captures drawn
/// again), so a backend that keeps a copy on the graphics card knows when to upload anew.
/// </summary>
public static class PictureChanges
{
    sealed class Counter { public int Value; }
    static readonly ConditionalWeakTable<Picture, Counter> Counters = new();

    /// <summary>Call after writing into <see cref="Picture.Rgba"/>.</summary>
    public static void MarkChanged(Picture picture) => Interlocked.Increment(ref Counters.GetOrCreateValue(picture).Value);

    public static int VersionOf(Picture picture) => Counters.TryGetValue(picture, out var c) ? Volatile.Read(ref c.Value) : 0;
}
