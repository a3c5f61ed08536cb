using Lilypad.Engine;
using Lilypad.Engine.Rendering;
using Lilypad.Game.Common;

namespace Lilypad.Game.Stage;

/// <summary>
/// The party as a child should see it whatever mode it was asked from. Greetings keeps the main
/// camera as the mode before left it; after a perspective mode (zoomed in, the conversation) that
/// camera looks at the 3D island and neither the party backdrop nor the raised frog is in its
/// picture. Then two cameras of this view draw over it: one shows what the island camera shows (the
/// party backdrop with its balloons and confetti), the other shows the frog flat, as big and as high
/// on the screen as it stands after the zoomed-out view. They only look: every camera, the frog and
/// the terrain keep the places and settings the stage gave them.
/// </summary>
public sealed class GreetingsView : Component
{
    public CameraZoom? stage;
    public Camera? mainCamera;
    public Camera? islandCamera;
    /// <summary>The frog root ("Player") and the frog body ("frogmain"), whose drawn height sizes the flat view.</summary>
    public SceneObject? player;
    public SceneObject? frogBody;
    /// <summary>The layer every part of the frog is on: the flat frog view draws that layer alone.</summary>
    public int frogLayer;

    /// <summary>The view's two cameras, made by the scene and switched off until the view needs them.</summary>
    public Camera? backdropView;
    public Camera? frogView;

    /// <summary>True while the view draws the party over a perspective main camera.</summary>
    public bool Showing => backdropView is { Enabled: true };

    protected override void LateUpdate()
    {
        var show = stage.Exists() && stage!.CurrentMode == OperationMode.Greetings
            && mainCamera.Exists() && mainCamera!.IsActiveAndEnabled && !mainCamera.Orthographic
            && islandCamera.Exists() && player.Exists();
        if (!backdropView.Exists() || !frogView.Exists()) return;
        var (backdrop, frog) = (backdropView!, frogView!);
        backdrop.Enabled = frog.Enabled = show;
        if (!show) return;

        // The party backdrop exactly as the island camera frames it, drawn above the main camera.
        var island = islandCamera!;
        backdrop.Depth = mainCamera!.Depth + 1;
        backdrop.Orthographic = frog.Orthographic = true;
        backdrop.ClearFlags = CameraClearFlags.SolidColor;
        frog.ClearFlags = CameraClearFlags.DepthOnly;
        (backdrop.OrthographicSize, backdrop.CullingMask, backdrop.BackgroundColor) = (island.OrthographicSize, island.CullingMask, island.BackgroundColor);
        (backdrop.NearClipPlane, backdrop.FarClipPlane) = (island.NearClipPlane, island.FarClipPlane);
        backdrop.Transform.Position = island.Transform.Position;
        backdrop.Transform.Rotation = island.Transform.Rotation;

        // The frog as the zoomed-out placement would have sized it: its body 0.35 of the zoomed-out
        // scaled height (times the greetings' 0.75), so the view is zoomed by how far short of that it is.
        var root = player!.Transform.Position;
        var fitted = 0.75f * Globals.Frog.ZoomOutRatio * stage!.GetScaledHeightInUnits(Globals.BackgroundSize.ZoomOut.Width, Globals.BackgroundSize.ZoomOut.Height);
        var body = BodyHeight();
        var zoom = body > 1e-4f && fitted > 1e-4f ? Math.Clamp(body / fitted, 0.02f, 1f) : 1f;
        frog.Depth = backdrop.Depth + 1;
        frog.CullingMask = 1 << (frogLayer & 31);
        frog.OrthographicSize = island.OrthographicSize * zoom;
        (frog.NearClipPlane, frog.FarClipPlane) = (0.1f, 200f);
        // Zoomed about the frog's root, so the root keeps the spot it has in the screen-centred flat view.
        frog.Transform.Position = new Vec3(root.X * (1 - zoom), root.Y * (1 - zoom), root.Z + CameraZoom.OverlayCameraZ);
        frog.Transform.Rotation = Quat.Identity;
    }

    private float BodyHeight()
    {
        var renderer = frogBody.OrNull()?.GetComponent<Renderer>() ?? frogBody.OrNull()?.GetComponentInChildren<Renderer>(includeInactive: true);
        return renderer?.Bounds.Size.Y ?? 0f;
    }
}
