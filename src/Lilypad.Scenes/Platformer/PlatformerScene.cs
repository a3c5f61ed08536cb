using Lilypad.Engine;
using Lilypad.Engine.Physics;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.UI;
using Lilypad.Game.DevAids;
using Lilypad.Game.Locomotion;
using Lilypad.Scenes.Stage;

namespace Lilypad.Scenes.Platformer;

/// <summary>
/// "PlatformerScene": the frog as a platformer character in a little level (see
/// <see cref="PlatformerLevel"/>), followed by a third-person camera, steered with the on-screen stick
/// (or the arrow keys and WASD), jumping with Space or the round button.
/// </summary>
public static class PlatformerScene
{
    public const string Name = "PlatformerScene";
    public const int PlayerLayer = 8;
    private static readonly Vec2 ReferenceScreen = new(1080, 2340);

    public static void Build(Scene scene)
    {
        StageContent.AddSkyAndSun(scene);
        PlatformerLevel.Build(scene);

        var player = scene.Create("Player");
        player.Layer = PlayerLayer;
        player.Transform.Position = PlatformerLevel.Start;
        var (mover, _) = PlatformerFrog.Dress(scene, player);
        int solid = ~LayerMask.Of(PlayerLayer, PlatformerLevel.BallLayer);
        mover.CollisionMask = solid;
        var controller = player.AddComponent<PlayerController>();
        controller.collisionLayers = solid;
        // The frog is wider than the defaults assume: hold it a little more than its radius off a wall,
        // and let the wall detectors reach that far past it.
        controller.wallJumping.distanceToKeepFromWallWhenOnWall = 1.65f;
        controller.wallJumping.spaceOnWallNeededToWallJumpLength = 0.2f;
        controller.jumping.jumpLandingEffect = DustPuff.CreateTemplate(scene.Engine, "LandingDust", 8, Color.FromBytes(250, 244, 226));
        controller.jumping.doubleJumpEffect = DustPuff.CreateTemplate(scene.Engine, "DoubleJumpSparkle", 6, Color.FromBytes(255, 236, 140));
        player.AddComponent<FallRespawn>().start = PlatformerLevel.Start;

        var cameraObject = scene.Create("Main Camera");
        cameraObject.Tag = "MainCamera";
        var camera = cameraObject.AddComponent<Camera>();
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 400f;
        camera.FieldOfView = 60f;
        var follow = cameraObject.AddComponent<ThirdPersonCamera>();
        follow.target = player.Transform;
        follow.collisionLayers = solid;
        controller.playerCamera = cameraObject;
        cameraObject.Transform.Position = PlatformerLevel.Start + new Vec3(0, 2.5f, -6);

        BuildScreenControls(scene, controller);
    }

    private static void BuildScreenControls(Scene scene, PlayerController controller)
    {
        scene.Create("EventSystem").AddComponent<UIEventSystem>();
        var root = scene.Create("Canvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = ReferenceScreen;
        canvas.SortingOrder = 10;

        var stick = scene.Create("Joystick", root);
        var stickImage = stick.AddComponent<UIImage>();
        stickImage.Sprite = Sprite.Create(PlatformerPictures.StickBackground());
        var stickRect = stickImage.Rect;
        stickRect.AnchorMin = stickRect.AnchorMax = Vec2.Zero;
        stickRect.SizeDelta = new Vec2(340, 340);
        stickRect.AnchoredPosition = new Vec2(250, 300);
        var knob = scene.Create("Knob", stick);
        var knobImage = knob.AddComponent<UIImage>();
        knobImage.Sprite = Sprite.Create(PlatformerPictures.StickKnob());
        knobImage.RaycastTarget = false;
        knobImage.Rect.SizeDelta = new Vec2(150, 150);
        stick.AddComponent<VirtualJoystick>();

        var jump = scene.Create("JumpButton", root);
        var jumpImage = jump.AddComponent<UIImage>();
        jumpImage.Sprite = Sprite.Create(PlatformerPictures.JumpButton());
        var jumpRect = jumpImage.Rect;
        jumpRect.AnchorMin = jumpRect.AnchorMax = new Vec2(1, 0);
        jumpRect.SizeDelta = new Vec2(230, 230);
        jumpRect.AnchoredPosition = new Vec2(-220, 300);
        jump.AddComponent<HoldButton>().button = "Jump";

        var fps = scene.Create("FrameRate", root);
        var fpsText = fps.AddComponent<UIText>();
        fpsText.FontSize = 40;
        fpsText.Color = Color.White;
        fpsText.Rect.AnchorMin = fpsText.Rect.AnchorMax = new Vec2(0, 1);
        fpsText.Rect.SizeDelta = new Vec2(300, 60);
        fpsText.Rect.AnchoredPosition = new Vec2(180, -170); // below the window's callback panel
        fps.AddComponent<FrameRateDisplay>();
        root.AddComponent<ProbeToggle>().controller = controller;
    }
}

/// <summary>Holds a named button ("Jump") down while the pointer is pressed on this element.</summary>
public sealed class HoldButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public string button = "Jump";

    public void OnPointerDown(PointerEventData e) => Engine.Input.SetButton(button, true);

    public void OnPointerUp(PointerEventData e) => Engine.Input.SetButton(button, false);
}

/// <summary>Puts the character back at the start when it has fallen into the lake.</summary>
public sealed class FallRespawn : Component
{
    public Vec3 start;
    public float lowest = -6f;

    protected override void Update()
    {
        if (Transform.Position.Y > lowest) return;
        if (GetComponent<CharacterMover>() is { } mover) mover.Teleport(start);
        else Transform.Position = start;
        Engine.FindFirst<ThirdPersonCamera>()?.Snap();
        Log.Info("Player fell into the lake and starts again");
    }
}
