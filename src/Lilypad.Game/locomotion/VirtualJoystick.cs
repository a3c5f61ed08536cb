using Lilypad.Engine;
using Lilypad.Engine.UI;

namespace Lilypad.Game.Locomotion;

/// <summary>
/// An on-screen thumb stick: a round background image whose rectangle is the touch area and a knob image
/// on its first child. A press or drag on the background sets <see cref="inputVector"/> (x sideways,
/// z forward, length at most 1) and moves the knob; a release returns both to rest. Untouched, the
/// stick reads the engine's named axes instead.
/// </summary>
public sealed class VirtualJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public UIImage? bgImg;
    public UIImage? JoystickImg;
    public Vec3 inputVector;

    /// <summary>The joystick of <paramref name="engine"/>'s scene (the first one created there), if one lives.</summary>
    public static VirtualJoystick? InstanceOf(GameEngine? engine)
    {
        var slot = engine?.Services.Get<Slot>();
        return slot?.Instance.OrNull();
    }

    protected override void Awake()
    {
        var slot = Engine.Services.Get<Slot>();
        if (slot is null) Engine.Services.Set(slot = new Slot());
        if (!slot.Instance.Exists()) slot.Instance = this;
        else if (!ReferenceEquals(slot.Instance, this)) SceneObject.Destroy();
    }

    protected override void Start()
    {
        bgImg = GetComponent<UIImage>();
        JoystickImg = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<UIImage>() : null;
    }

    public void OnPointerDown(PointerEventData e) => OnDrag(e);

    public void OnDrag(PointerEventData e)
    {
        if (bgImg is null) return;
        var rect = bgImg.Rect;
        if (!rect.ScreenPointToLocalPoint(e.Position, out var local)) return;
        var size = rect.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        inputVector = Vec3.ClampMagnitude(new Vec3(2 * local.X / size.X, 0, 2 * local.Y / size.Y), 1f);
        if (JoystickImg is not null)
            JoystickImg.Rect.AnchoredPosition = new Vec2(inputVector.X * size.X / 2, inputVector.Z * size.Y / 2);
    }

    public void OnPointerUp(PointerEventData e)
    {
        inputVector = Vec3.Zero;
        if (JoystickImg is not null) JoystickImg.Rect.AnchoredPosition = Vec2.Zero;
    }

    public float Horizontal() => inputVector.X != 0 ? inputVector.X : Engine.Input.GetAxis("Horizontal");

    public float Vertical() => inputVector.Z != 0 ? inputVector.Z : Engine.Input.GetAxis("Vertical");

    private sealed class Slot
    {
        public VirtualJoystick? Instance;
    }
}
