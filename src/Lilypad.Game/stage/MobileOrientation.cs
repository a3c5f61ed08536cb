using Lilypad.Engine;
using Lilypad.Engine.Rendering;
using Lilypad.Game.Common;

namespace Lilypad.Game.Stage;

/// <summary>
/// Keeps a camera's field of view matched to how the device is held, and a shared orthographic
/// size for the square island backdrop up to date.
/// </summary>
[ClassLevelState(typeof(IslandOrthographicSize))]
public class MobileOrientation : Component
{
    /// <summary>The orthographic size every instance of the game shares.</summary>
    public static IslandOrthographicSize Shared(GameEngine engine) => engine.Services.GetOrAdd<IslandOrthographicSize>();

    /// <summary>Wired in demo scenes; no rule uses it.</summary>
    public SceneObject? joystickContoller;
    public Camera? mainCamera;

    protected override void Update()
    {
        Shared(Engine).orthographicSize = CalculateOrthoSize2(Globals.BackgroundSize.Original.Width, Globals.BackgroundSize.Original.Height);
        var cam = mainCamera.OrNull();
        if (cam != null) cam.FieldOfView = FieldOfViewFor(CurrentOrientation(Engine.Screen));
    }

    /// <summary>60° held upright, 30° in every other orientation (upside down included).</summary>
    public static float FieldOfViewFor(ScreenOrientation orientation) => orientation == ScreenOrientation.Portrait ? 60f : 30f;

    /// <summary>With auto-rotation the screen follows the device, so the device's pose is the screen's.</summary>
    public static ScreenOrientation CurrentOrientation(ScreenState screen)
        => screen.Orientation == ScreenOrientation.AutoRotation ? screen.DeviceOrientation : screen.Orientation;

    public float CalculateOrthoSize2(int maxWidth, int maxHeight) => GetScaledHeightInUnits(maxWidth, maxHeight) / 2f;

    public float GetScaledHeightInUnits(int maxWidth, int maxHeight)
        => StageGeometry.ScaledHeightInUnits(maxWidth, maxHeight, Engine.Screen.Width, Engine.Screen.Height);
}

/// <summary>The orthographic half-height that shows the square island backdrop whole, one per game.</summary>
public sealed class IslandOrthographicSize
{
    public float orthographicSize;
}
