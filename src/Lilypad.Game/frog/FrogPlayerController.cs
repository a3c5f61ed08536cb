using Lilypad.Engine;
using Lilypad.Engine.Physics;
using Lilypad.Engine.Rendering;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;

namespace Lilypad.Game.Frog;

/// <summary>Tells the host when a finger comes down on the frog (the nearest thing under the finger), and the frog hops for it.</summary>
public sealed class FrogPlayerController : Component
{
    private const float RayLength = 100f;

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began) return;
        var camera = Camera.Main(Engine);
        if (camera == null) return;
        var ray = camera.ScreenPointToRay(touch.Position);
        if (!PhysicsWorld.Of(Engine).Raycast(ray.Origin, ray.Direction, out var hit, RayLength)) return;
        Log.Info("Something Hit");
        if (hit.SceneObject.Tag == Globals.Tags.FrogPlayer)
        {
            Log.Info("FrogPlayer");
            HostProtocol.OnFrogTouch.Call(Engine);
            // The frog answers the finger itself, whatever the host does with the callback.
            (hit.SceneObject.GetComponentInParent<FrogAnimationStateController>()
                ?? Engine.FindFirst<FrogAnimationStateController>())?.Tickle();
        }
    }
}
