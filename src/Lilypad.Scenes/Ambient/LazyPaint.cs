using Lilypad.Engine.Web;
using Lilypad.Scenes.Stage;

namespace Lilypad.Scenes.Ambient;

/// <summary>Pictures painted the first time they are read, so building the scene paints nothing.</summary>
internal static class LazyPaint
{
    /// <summary>A picture painted on first read; <paramref name="drawnLike"/>: the picture whose largest drawn size it shares (one drawn on that backdrop).</summary>
    public static Picture Picture(int width, int height, Action<BackdropCanvas> paint, Picture? drawnLike = null) => new(width, height, () =>
    {
        var c = new BackdropCanvas(width, height);
        paint(c);
        return c.Pixels;
    })
    { LargestDrawnScale = drawnLike?.LargestDrawnScale };
}
