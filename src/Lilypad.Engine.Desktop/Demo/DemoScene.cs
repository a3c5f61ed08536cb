/*
 * Registers a named scene and builds it on demand. The builder takes the blur and the blob from
 * DemoStage, hangs the eyes on the blob, then lays a canvas over the stage. It runs once per
 * build; later motion comes from components that DemoStage adds, and the button's click handler
 * keeps hold of the blur to switch it.
 */
using Lilypad.Engine.Rendering;
using Lilypad.Engine.UI;

namespace Lilypad.Engine.Desktop.Demo;

/// <summary>
/// A small scene that exercises the desktop runtime: the <see cref="DemoStage"/> (the blurred
/// backdrop, a lit blob with eyes whose blend shapes open and close, a few butterflies) and an
/// interface with a title and a button that switches the blur.
/// </summary>
public static class DemoScene
{
    public const string Name = "DesktopDemo";

    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        scene.Engine.Screen.Orientation = ScreenOrientation.AutoRotation; // the rotate key turns the demo
        var (blur, blob) = DemoStage.Build(scene, sprites: 6, blurPasses: 4);
        // The blur starts off, so the first click on the button turns it on.
        blur.Enabled = false;
        foreach (var side in new[] { -1f, 1f })
        {
            var eye = scene.Create(side < 0 ? "EyeLeft" : "EyeRight", blob);
            // Local to the blob: side -1 gives x -0.45 and side 1 gives 0.45. Negative z faces the
            // main camera, which stands at z -7, so the pupil's further -0.16 puts it in front of
            // its eye.
            eye.Transform.LocalPosition = new Vec3(0.45f * side, 0.75f, -0.55f);
            eye.AddComponent<MeshRenderer>().Mesh = Mesh.CreateSphere(0.22f);
            var pupil = scene.Create("Pupil", eye);
            pupil.Transform.LocalPosition = new Vec3(0, 0.02f, -0.16f);
            var pr = pupil.AddComponent<MeshRenderer>();
            pr.Mesh = Mesh.CreateSphere(0.1f);
            pr.Material = new Material { Color = Color.Black, Unlit = true };
        }

        scene.Create("EventSystem").AddComponent<UIEventSystem>();
        var canvasObj = scene.Create("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<UIRect>();
        var bar = scene.Create("TitleBar", canvasObj);
        var barImage = bar.AddComponent<UIImage>();
        barImage.Color = new Color(1, 1, 1, 0.6f);
        var barRect = barImage.Rect;
        // Anchors from x 0 to 1 span the canvas's width, so a width delta of 0 adds nothing; the
        // top pivot hangs the 70-unit height downwards.
        barRect.AnchorMin = new Vec2(0, 1); barRect.AnchorMax = new Vec2(1, 1);
        barRect.Pivot = new Vec2(0.5f, 1); barRect.SizeDelta = new Vec2(0, 70);
        var title = scene.Create("Title", bar).AddComponent<UIText>();
        title.Text = "Lilypad";
        title.FontSize = 40;
        title.Alignment = TextAlignment.Center;
        title.Color = Color.FromBytes(30, 90, 60);
        title.Rect.Fill();

        var button = scene.Create("BlurButton", canvasObj);
        var buttonImage = button.AddComponent<UIImage>();
        buttonImage.Color = Color.FromBytes(255, 220, 120);
        var br = buttonImage.Rect;
        // Both anchors meet at one point, so here SizeDelta is the whole size, 220 by 70.
        br.AnchorMin = br.AnchorMax = new Vec2(0.5f, 0);
        br.Pivot = new Vec2(0.5f, 0);
        br.AnchoredPosition = new Vec2(0, 40);
        br.SizeDelta = new Vec2(220, 70);
        var label = scene.Create("Label", button).AddComponent<UIText>();
        label.Text = "Blur";
        label.FontSize = 32;
        label.Alignment = TextAlignment.Center;
        label.Color = Color.FromBytes(90, 60, 20);
        label.Rect.Fill();
        button.AddComponent<UIButton>().Clicked += () => blur.Enabled = !blur.Enabled;
    }
}
