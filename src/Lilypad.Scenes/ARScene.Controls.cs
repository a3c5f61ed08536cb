/*
 * Builds the camera scene's flat interface: the controls, the hint shown while the floor is
 * sought, and the screenshot preview. BuildContent calls BuildControls and BuildPreview once each
 * and gets back records of the pieces it must wire, so clicks and slider changes are connected
 * there and not here. Three canvases stack by sorting order: controls at 10, preview picture at
 * 20, preview buttons at 21. The hint moves in two steps: its looping clip writes
 * HintSwing.Offset, and HintSwing copies that number to the phone's rectangle.
 */
using Lilypad.Engine;
using Lilypad.Engine.Animation;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.UI;
using Lilypad.Engine.Web;
using AR = Lilypad.Game.Common.Globals.AR;

namespace Lilypad.Scenes;

public static partial class ARScene
{
    /// <summary>
    /// The offsets and sizes on the controls and preview-button canvases are in units of this
    /// portrait screen; the preview picture's canvas uses a fixed scale instead.
    /// </summary>
    private static readonly Vec2 ReferenceScreen = new(1080, 2340);

    /// <summary>
    /// BuildContent passes Root to both the UI manager and the screenshot controller, so everything
    /// that must vanish from a capture has to hang below it.
    /// </summary>
    internal sealed record Controls(SceneObject Root, UIButton Home, UIButton Screenshot, UISlider Slider, Animator HintAnimator);

    internal sealed record Preview(SceneObject Root, UIImage Image, UIButton Keep, UIButton Discard);

    /// <summary>
    /// The screen-space controls: home (back to the island) at the lower left, the camera button in
    /// the middle, the size slider above them (shown once something is picked), and the "move your
    /// device" hint while the floor is being looked for.
    /// </summary>
    private static Controls BuildControls(Scene scene)
    {
        var root = scene.Create(AR.ScreenspaceUI);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = ReferenceScreen;
        canvas.SortingOrder = 10;

        var home = RoundButton(scene, root, AR.HomeButton, CameraSceneIcons.Home(), new Vec2(0.14f, 0f), new Vec2(0f, 170f), 190f);
        var shot = RoundButton(scene, root, AR.ScreenshotButton, CameraSceneIcons.Camera(), new Vec2(0.5f, 0f), new Vec2(0f, 190f), 250f);

        var panel = scene.Create(AR.SliderPanel, root);
        var panelRect = panel.AddComponent<UIRect>();
        panelRect.AnchorMin = new Vec2(0.1f, 0f);
        // The anchors span 10 % to 90 % of the width and the size delta adds to that span, so a
        // delta of 0 gives 864 units on a 1080-unit canvas.
        panelRect.AnchorMax = new Vec2(0.9f, 0f);
        panelRect.SizeDelta = new Vec2(0f, 150f);
        panelRect.AnchoredPosition = new Vec2(0f, 420f);
        var panelBack = panel.AddComponent<UIImage>();
        panelBack.Color = Color.FromBytes(255, 255, 255, 200);
        var small = Label(scene, panel, "Small Label", "small", 30, TextAlignment.Left);
        small.Rect.AnchorMin = new Vec2(0f, 0f); small.Rect.AnchorMax = new Vec2(0f, 1f);
        small.Rect.SizeDelta = new Vec2(130f, 0f); small.Rect.AnchoredPosition = new Vec2(85f, 0f);
        var big = Label(scene, panel, "Big Label", "BIG", 44, TextAlignment.Right);
        big.Rect.AnchorMin = new Vec2(1f, 0f); big.Rect.AnchorMax = new Vec2(1f, 1f);
        big.Rect.SizeDelta = new Vec2(130f, 0f); big.Rect.AnchoredPosition = new Vec2(-85f, 0f);

        var sliderObject = scene.Create(AR.ScaleSlider, panel);
        var sliderRect = sliderObject.AddComponent<UIRect>();
        sliderRect.AnchorMin = new Vec2(0f, 0.5f);
        sliderRect.AnchorMax = new Vec2(1f, 0.5f);
        // The negative width shortens the track by 170 units at each end, leaving room for the two
        // 130-unit labels. In an 864-unit panel the track is 524 long.
        sliderRect.SizeDelta = new Vec2(-340f, 80f);
        var track = sliderObject.AddComponent<UIImage>();
        track.Color = Color.FromBytes(190, 230, 170);
        var fill = scene.Create("Fill", sliderObject);
        var fillRect = fill.AddComponent<UIRect>();
        var fillImage = fill.AddComponent<UIImage>();
        fillImage.Color = Color.FromBytes(110, 200, 90);
        // Fill and knob ignore touches so that they reach the track image, which sits on the
        // object holding the slider.
        fillImage.RaycastTarget = false;
        var handle = scene.Create("Handle", sliderObject);
        var handleRect = handle.AddComponent<UIRect>();
        handleRect.SizeDelta = new Vec2(96f, 16f);
        var knob = handle.AddComponent<UIImage>();
        knob.Sprite = Sprite.Create(CameraSceneIcons.Knob());
        knob.RaycastTarget = false;
        var slider = sliderObject.AddComponent<UISlider>();
        slider.MinValue = 0.25f;
        slider.MaxValue = 3f;
        slider.FillRect = fillRect;
        slider.HandleRect = handleRect;
        // The range is set first so that 1, the unchanged size, falls inside it, about 27 % along
        // from 0.25 to 3. Setting it without notice keeps construction from counting as a resize.
        slider.SetValueWithoutNotify(1f);
        // Only the panel is switched off; the track and labels keep their own active flags, so
        // activating the panel brings them all back.
        panel.SetActive(false);

        var hintAnimator = BuildHint(scene, root);
        return new Controls(root, home, shot, slider, hintAnimator);
    }

    /// <summary>A phone that swings from side to side above a short line of words, until the floor is found.</summary>
    private static Animator BuildHint(Scene scene, SceneObject root)
    {
        var hint = scene.Create(AR.MoveDeviceHint, root);
        var rect = hint.AddComponent<UIRect>();
        rect.AnchorMin = rect.AnchorMax = new Vec2(0.5f, 0.5f);
        rect.SizeDelta = new Vec2(760f, 420f);
        rect.AnchoredPosition = new Vec2(0f, 560f);
        var back = hint.AddComponent<UIImage>();
        back.Color = Color.FromBytes(20, 30, 50, 120);
        // Neither this backdrop nor the phone picture takes touches, so they don't block what lies
        // behind them.
        back.RaycastTarget = false;
        var phone = scene.Create("Phone", hint);
        var phoneRect = phone.AddComponent<UIRect>();
        phoneRect.SizeDelta = new Vec2(128f, 200f);
        phoneRect.AnchoredPosition = new Vec2(0f, 60f);
        var phoneImage = phone.AddComponent<UIImage>();
        phoneImage.Sprite = Sprite.Create(CameraSceneIcons.Phone());
        phoneImage.RaycastTarget = false;
        var words = Label(scene, hint, "Hint Text", "Move your device slowly", 46, TextAlignment.Center);
        words.Color = Color.White;
        words.Rect.AnchorMin = new Vec2(0f, 0f); words.Rect.AnchorMax = new Vec2(1f, 0f);
        words.Rect.SizeDelta = new Vec2(0f, 80f); words.Rect.AnchoredPosition = new Vec2(0f, 70f);

        var swing = hint.AddComponent<HintSwing>();
        swing.Phone = phoneRect;
        var controller = new AnimatorController("MoveDevice");
        // One swing lasts 2.4 seconds and both ends are 0, so the loop joins without a jump. The
        // keys are spaced for an even pace: 150 units in 0.6 s, 300 back in 1.2 s, then 150 in 0.6
        // s.
        var clip = new AnimationClip("MoveDevice", loop: true)
            .Animate<HintSwing>(nameof(HintSwing.Offset), new Keyframe(0f, 0f), new Keyframe(0.6f, 150f), new Keyframe(1.8f, -150f), new Keyframe(2.4f, 0f));
        controller.AddLayer("Hint").AddState("MoveDevice", clip);
        var animator = hint.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>
    /// The screenshot preview, hidden until a capture waits for the child's choice: a dimmed screen,
    /// the capture at its own pixel size on a canvas that shows it at 72 % of the screen, and the keep
    /// and throw-away buttons on a canvas of their own above it.
    /// </summary>
    private static Preview BuildPreview(Scene scene)
    {
        var root = scene.Create(AR.Preview);
        var pictureCanvas = scene.Create("Preview Picture", root);
        var canvas = pictureCanvas.AddComponent<Canvas>();
        // A fixed factor, not a reference resolution, ties canvas units to screen pixels: a
        // capture 1080 pixels wide appears about 778 wide.
        canvas.ScaleFactor = 0.72f;
        canvas.SortingOrder = 20;
        var dim = scene.Create("Dim", pictureCanvas);
        dim.AddComponent<UIRect>().Fill();
        dim.AddComponent<UIImage>().Color = Color.FromBytes(16, 24, 40, 215);
        var imageObject = scene.Create(AR.PreviewImage, pictureCanvas);
        var imageRect = imageObject.AddComponent<UIRect>();
        imageRect.AnchoredPosition = new Vec2(0f, 70f);
        var image = imageObject.AddComponent<UIImage>();

        var buttons = scene.Create("Preview Buttons", root);
        // The buttons need a second canvas because the picture's 0.72 factor would shrink them
        // too; here their sizes use the same units as the main controls.
        var buttonCanvas = buttons.AddComponent<Canvas>();
        buttonCanvas.ReferenceResolution = ReferenceScreen;
        buttonCanvas.SortingOrder = 21;
        var discard = RoundButton(scene, buttons, AR.DiscardButton, CameraSceneIcons.Discard(), new Vec2(0.3f, 0f), new Vec2(0f, 150f), 210f);
        // Keep stands right of discard. BuildContent reports keep as 0 and discard as 1, so
        // swapping the two here means checking that wiring.
        var keep = RoundButton(scene, buttons, AR.KeepButton, CameraSceneIcons.Keep(), new Vec2(0.7f, 0f), new Vec2(0f, 150f), 210f);
        // Both canvases hang below this root, so one switch shows or hides the whole preview.
        root.SetActive(false);
        return new Preview(root, image, keep, discard);
    }

    /// <summary>
    /// Both anchors are the same point, so the size is the full width and height and the offset is
    /// measured from that point. The touch area is the square image, whatever shape the icon draws.
    /// </summary>
    private static UIButton RoundButton(Scene scene, SceneObject parent, string name, Picture icon, Vec2 anchor, Vec2 offset, float size)
    {
        var button = scene.Create(name, parent);
        var rect = button.AddComponent<UIRect>();
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.AnchoredPosition = offset;
        rect.SizeDelta = new Vec2(size, size);
        button.AddComponent<UIImage>().Sprite = Sprite.Create(icon);
        return button.AddComponent<UIButton>();
    }

    /// <summary>
    /// Leaves the rectangle at its defaults for the caller to anchor and size. The green suits the
    /// pale slider panel; BuildHint replaces it with white on its dark backdrop.
    /// </summary>
    private static UIText Label(Scene scene, SceneObject parent, string name, string text, float size, TextAlignment alignment)
    {
        var label = scene.Create(name, parent);
        label.AddComponent<UIRect>();
        var t = label.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = alignment;
        t.Color = Color.FromBytes(60, 110, 50);
        return t;
    }
}

/// <summary>Moves the hint's phone sideways by <see cref="Offset"/> canvas units; its animation swings the number.</summary>
public sealed class HintSwing : Component
{
    /// <summary>
    /// The clip finds this field by name, so it must remain a member that the animation can write.
    /// </summary>
    public float Offset;
    public UIRect? Phone { get; set; }

    /// <summary>
    /// Copies the offset late in the frame, once the animation has had its turn to write it. Only X
    /// changes; Y stays at the 60 set by BuildHint. Without a phone it does nothing.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Phone.OrNull() is { } phone) phone.AnchoredPosition = new Vec2(Offset, phone.AnchoredPosition.Y);
    }
}
