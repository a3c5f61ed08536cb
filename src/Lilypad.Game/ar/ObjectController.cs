using Lilypad.Engine;
using Lilypad.Engine.Physics;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.UI;
using Lilypad.Game.Common;

namespace Lilypad.Game.AR;

/// <summary>
/// Selection, moving and scaling of objects in the camera scene. A touch selects the root of the
/// object it hits on layer 11; the selected object follows the finger over the found surface and
/// the scale slider resizes it when it is tagged "Moveable".
/// </summary>
public class ObjectController : Component
{
    private const float SelectDistance = 100f;

    public Camera? mainCamera;
    public int hitLayer = LayerMask.Of(Globals.AR.SelectableLayer);
    public SceneObject? selectedGameObject;
    public SceneObject? moveableGameObject;
    public bool touchToMove;
    /// <summary>The scale slider; its parent is the panel that is shown and hidden.</summary>
    public SceneObject? slider;
    public float playerScale;

    protected override void Start()
    {
        var arCamera = GlobalDataController.MyInstance(Engine)?.ARCameraGO;
        mainCamera = arCamera.Exists() ? arCamera!.GetComponent<Camera>() : null;
    }

    public void SelectObject(Touch touch)
    {
        if (!mainCamera.Exists()) return;
        var ray = mainCamera!.ScreenPointToRay(touch.Position);
        if (PhysicsWorld.Of(Engine).Raycast(ray, out var hit, SelectDistance, hitLayer))
        {
            var root = hit.Transform.Root.SceneObject;
            selectedGameObject = root;
            moveableGameObject = root;
            SliderONOFF(true);
            touchToMove = false;
        }
        else
        {
            touchToMove = true;
        }
    }

    public void MoveSelectedObject(HitPose hitPose, Touch touch)
    {
        if (IsPointerOverUIObject()) return;
        var registry = GlobalDataController.MyInstance(Engine);
        if (registry is null || !registry.PlaneDetectionComplete) return;
        if (!moveableGameObject.Exists()) return;
        if (touch.Phase != TouchPhase.Moved && !touchToMove) return;
        SliderONOFF(false);
        moveableGameObject!.Transform.Position = hitPose.Position;
    }

    public void ScaleSelectedGameObjectSize()
    {
        var control = slider.Exists() ? slider!.GetComponent<UISlider>() : null;
        if (control is null) return;
        playerScale = control.Value;
        if (selectedGameObject.Exists() && selectedGameObject!.Tag == Globals.AR.MoveableTag)
            selectedGameObject.Transform.LocalScale = new Vec3(playerScale, playerScale, playerScale);
    }

    public void SliderONOFF(bool sliderStatus)
    {
        var panel = slider.Exists() ? slider!.Transform.Parent : null;
        panel?.SceneObject.SetActive(sliderStatus);
    }

    public bool IsPointerOverUIObject()
    {
        var input = Engine.Input;
        var pointer = input.TouchCount > 0 ? input.GetTouch(0).Position : input.MousePosition;
        return UIRaycast.RaycastAll(Engine, pointer).Count > 0;
    }
}
