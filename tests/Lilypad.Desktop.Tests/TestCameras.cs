using Lilypad.Engine;
using Lilypad.Engine.Rendering;

namespace Lilypad.Desktop.Tests;

/// <summary>The cameras the window tests draw known scenes with.</summary>
static class TestCameras
{
    /// <summary>
    /// An orthographic camera 10 units in front of the x-y plane, half-height 5 (117 pixels per unit
    /// on the 540 x 1170 screen), clearing to black.
    /// </summary>
    public static Camera BlackOrthographic(Lilypad.Engine.GameEngine engine, string name)
    {
        var o = engine.CreateObject(name);
        o.Transform.Position = new Vec3(0, 0, -10);
        var c = o.AddComponent<Camera>();
        c.Orthographic = true;
        c.OrthographicSize = 5;
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = Color.Black;
        return c;
    }
}
