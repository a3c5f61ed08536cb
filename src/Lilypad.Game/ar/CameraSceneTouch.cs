using Lilypad.Engine;
using Lilypad.Engine.Physics;
using Lilypad.Engine.UI;
using Lilypad.Game.Common;

namespace Lilypad.Game.AR;

/// <summary>
/// Feeds the first touch of the camera scene to the <see cref="ObjectController"/>: a touch that
/// begins selects what lies under it, and on every frame of the touch the selected object is moved
/// to where the ray from the camera through the finger meets the found floor. A touch that misses
/// the floor moves nothing. A touch that begins on an on-screen control (the slider, a button)
/// belongs to the control for its whole length and never reaches the scene.
/// </summary>
public class CameraSceneTouch : Component
{
    private const float SurfaceDistance = 100f;

    public ObjectController? objectController;
    /// <summary>The layers of the found surfaces the finger is projected on.</summary>
    public int surfaceLayer = LayerMask.Of(Globals.AR.SurfaceLayer);

    private bool _touchOnControl;

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.TouchCount == 0 || !objectController.Exists()) return;
        var touch = input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
            _touchOnControl = UIRaycast.IsPointerOverControl(Engine, touch.Position);
        if (_touchOnControl) return;

        if (touch.Phase == TouchPhase.Began)
        {
            var before = objectController!.selectedGameObject;
            objectController.SelectObject(touch);
            if (objectController.selectedGameObject != before) ShowSizeOf(objectController.selectedGameObject);
        }
        if (TryHitSurface(touch.Position, out var pose)) objectController!.MoveSelectedObject(pose, touch);
    }

    /// <summary>The slider starts from the picked object's own size, so touching it does not make the object jump.</summary>
    private void ShowSizeOf(SceneObject? picked)
    {
        var slider = objectController.OrNull()?.slider.OrNull()?.GetComponent<UISlider>();
        if (slider is null || !picked.Exists()) return;
        slider.SetValueWithoutNotify(picked!.Transform.LocalScale.X);
    }

    /// <summary>The point of the found floor under a screen position, if the ray from the camera meets it.</summary>
    public bool TryHitSurface(Vec2 screen, out HitPose pose)
    {
        pose = default;
        var camera = objectController.OrNull()?.mainCamera;
        if (!camera.Exists()) return false;
        var ray = camera!.ScreenPointToRay(screen);
        if (!PhysicsWorld.Of(Engine).Raycast(ray, out var hit, SurfaceDistance, surfaceLayer)) return false;
        pose = new HitPose(hit.Point, hit.Transform.Rotation);
        return true;
    }
}
