using Lilypad.Engine.Web;

namespace Lilypad.Engine.Rendering;

/// <summary>Reads back the frame just drawn; the desktop backend registers one as a service.</summary>
public interface IScreenReader
{
    /// <summary>The whole screen as drawn this frame, rows from the top.</summary>
    Picture ReadScreen();
}

/// <summary>Capture of the drawn frame. Call it after the frame was drawn (a routine after Wait.EndOfFrame).</summary>
public static class ScreenCapture
{
    /// <summary>
    /// The frame just drawn as a picture of the screen's size. Headless (no backend) the picture is
    /// opaque black, so code that captures still runs and saves a file of the right size.
    /// </summary>
    public static Picture CaptureFrame(GameEngine engine)
    {
        var reader = engine.Services.Get<IScreenReader>();
        if (reader is not null) return reader.ReadScreen();
        var w = engine.Screen.Width; var h = engine.Screen.Height;
        var rgba = new byte[w * h * 4];
        for (var i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        return new Picture(w, h, rgba);
    }
}
