using Lilypad.Engine.Web;
using Lilypad.Scenes.Stage;

namespace Lilypad.Scenes.Ambient;

/// <summary>Pictures painted the first time they are read, so building the scene paints nothing.</summary>
internal static class LazyPaint
{
    /// <summary>
    /// A picture painted on first read, outside the managed heap (its pixels go back to the system once
    /// it is on the card); <paramref name="drawnLike"/>: the picture whose largest drawn size it shares
    /// (one drawn on that backdrop).
    /// </summary>
    public static Picture Picture(int width, int height, Action<BackdropCanvas> paint, Picture? drawnLike = null) => Engine.Web.Picture.PaintedOutsideHeap(width, height, () =>
    {
        var c = new BackdropCanvas(width, height, outsideHeap: true);
        try
        {
            paint(c);
        }
        catch
        {
            c.NativePixels.Dispose();
            throw;
        }
        return c.NativePixels;
    }, drawnLike?.LargestDrawnScale);
}
