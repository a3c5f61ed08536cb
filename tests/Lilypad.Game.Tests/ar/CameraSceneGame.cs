using Lilypad.Engine;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.UI;
using Lilypad.Game.AR;
using Lilypad.Game.Common;
using Lilypad.Testing;
using Names = Lilypad.Game.Common.Globals.AR;

namespace Lilypad.Game.Tests.AR;

/// <summary>The camera scene, headless, with touches aimed at its objects through the device camera.</summary>
public sealed class CameraSceneGame : IDisposable
{
    public CameraSceneGame(bool waitForFloor = true)
    {
        Game = new GameHarness(scene: null);
        // As under the app's manual clock: each frame waits for the work in flight (a picture being written).
        Game.Engine.WorkWait = TimeSpan.FromSeconds(20);
        Game.Load("ARScene");
        Game.Step();
        if (waitForFloor) Assert.True(Game.StepUntil(() => Registry.PlaneDetectionComplete, 200), "the floor was never found");
    }

    public GameHarness Game { get; }
    public GameEngine Engine => Game.Engine;
    public GlobalDataController Registry => GlobalDataController.MyInstance(Engine)!;
    public ObjectController Objects => Game.Get<ObjectController>(Names.ObjectControl)!;
    public ScreenshotController Screenshots => Game.Get<ScreenshotController>(Names.Screenshots)!;
    public Camera Camera => Game.FindAny(Names.ARCamera)!.GetComponent<Camera>()!;
    public SceneObject Object(string name) => Game.FindAny(name)!;
    public SceneObject SliderPanel => Object(Names.SliderPanel);
    public UISlider Slider => Object(Names.ScaleSlider).GetComponent<UISlider>()!;

    /// <summary>Where a world point shows on the screen (pixels, y up).</summary>
    public Vec2 ScreenOf(Vec3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vec2(p.X, p.Y);
    }

    /// <summary>The centre of an object's first collider on screen.</summary>
    public Vec2 ScreenOfCollider(string objectName)
    {
        var o = Object(objectName);
        var centre = o.GetComponent<Lilypad.Engine.Physics.BoxCollider>()?.Center
            ?? o.GetComponent<Lilypad.Engine.Physics.SphereCollider>()?.Center ?? Vec3.Zero;
        return ScreenOf(o.Transform.TransformPoint(centre));
    }

    public Vec2 ScreenCentreOf(string controlName) => Object(controlName).GetComponent<UIRect>()!.ScreenRect.Center;

    /// <summary>One touch phase at a screen point, taken by the next frame.</summary>
    public void Touch(TouchPhase phase, Vec2 at)
    {
        Engine.Input.QueueTouch(phase, at);
        Game.Step();
    }

    /// <summary>A finger that goes down at one point, drags to another in a few steps and lifts.</summary>
    public void Drag(Vec2 from, Vec2 to, int steps = 4)
    {
        Touch(TouchPhase.Began, from);
        for (var i = 1; i <= steps; i++) Touch(TouchPhase.Moved, Vec2.Lerp(from, to, i / (float)steps));
        Touch(TouchPhase.Ended, to);
    }

    public void Tap(Vec2 at)
    {
        Touch(TouchPhase.Began, at);
        Touch(TouchPhase.Ended, at);
    }

    public void Dispose() => Game.Dispose();
}
