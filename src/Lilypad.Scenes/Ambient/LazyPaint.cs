using Lilypad.Engine.Web;
using Lilypad.Scenes.Stage;

namespace Lilypad.Scenes.Ambient;

/// <summary>Pictures painted the first time they are read, so building the scene paints nothing.</summary>
internal static class LazyPaint
{
    public static Picture Picture(int width, int height, Action<BackdropCanvas> paint) => new(width, height, () =>
    {
        var c = new BackdropCanvas(width, height);
        paint(c);
        return c.Pixels;
    });
}
