using Lilypad.Engine;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.UI;
using Lilypad.Game.AR;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using AR = Lilypad.Game.Common.Globals.AR;

namespace Lilypad.Scenes;

public static partial class ARScene
{
    /// <summary>
    /// The camera scene: the device camera (its picture, or the painted room, behind everything), the
    /// floor found by the simulated scan, the frog, a ball and a toy house to pick on layer 11 and a
    /// stone that cannot be picked, the touch handling, the controls and the screenshot preview.
    /// </summary>
    private static void BuildContent(Scene scene, SceneObject bridge, SceneObject globalData)
    {
        var switcher = scene.Create("SceneController");
        var sceneController = switcher.AddComponent<SceneController>();
        var bridgeComponent = SpineContent.AddBridge(bridge, switcher);

        var origin = scene.Create(AR.SessionOrigin);
        var arCamera = scene.Create(AR.ARCamera, origin);
        var camera = SetUpCamera(arCamera);
        var room = BuildRoom(scene);
        var surface = BuildSurface(scene);
        var frog = BuildFrog(scene);

        // The registry is wired before the frog's heading component reads it on creation.
        var registry = globalData.AddComponent<GlobalDataController>();
        registry.arCameraGO = arCamera;
        registry.cameraGO = arCamera;
        registry.tracObjectPointer = arCamera.Transform;
        registry.player = frog;
        frog.AddComponent<FrogCharacterController>();
        BuildToys(scene);

        var device = arCamera.AddComponent<SimulatedDeviceMotion>();
        device.focus = CameraFocus;
        device.distance = 5.4f;
        device.pitch = 24f;
        device.Place();
        var video = arCamera.AddComponent<VideoPlayer>();
        video.PlayOnAwake = false;
        video.Enabled = false;
        video.TargetCamera = camera;
        var feed = arCamera.AddComponent<CameraFeed>();
        feed.videoPlayer = video;
        feed.room = room;

        var ui = BuildControls(scene);
        var objects = scene.Create(AR.ObjectControl).AddComponent<ObjectController>();
        objects.slider = ui.Slider.SceneObject;
        ui.Slider.ValueChanged += _ => objects.ScaleSelectedGameObjectSize();
        var touch = objects.SceneObject.AddComponent<CameraSceneTouch>();
        touch.objectController = objects;

        var uiManager = scene.Create("UIManager").AddComponent<UIManager>();
        uiManager.screenspaceUI = ui.Root;
        uiManager.moveDeviceAnimation = ui.HintAnimator;
        var scan = origin.AddComponent<SimulatedSurfaceScan>();
        scan.uiManager = uiManager;
        scan.surface = surface;
        scan.device = device;

        var preview = BuildPreview(scene);
        var screenshots = scene.Create(AR.Screenshots).AddComponent<ScreenshotController>();
        screenshots.haveToDisable = [ui.Root];
        screenshots.screenShotImageBtn = preview.Root;
        screenshots.screenshotImage = preview.Image;

        ui.Home.Clicked += sceneController.OnHomeBtnClick;
        ui.Screenshot.Clicked += screenshots.TakeScreenshot;
        preview.Keep.Clicked += () => bridgeComponent.OnSaveOrCancelBtnClick(0);
        preview.Discard.Clicked += () => bridgeComponent.OnSaveOrCancelBtnClick(1);
        scene.Create("EventSystem").AddComponent<UIEventSystem>();
    }

    /// <summary>The point on the floor the device camera looks at and swings round.</summary>
    internal static readonly Vec3 CameraFocus = new(0f, 0.45f, 0.7f);

    private static Camera SetUpCamera(SceneObject arCamera)
    {
        arCamera.Tag = Globals.Tags.MainCamera;
        var camera = arCamera.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = 60f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.FromBytes(38, 42, 52);
        camera.CullingMask = ~0;
        return camera;
    }
}
