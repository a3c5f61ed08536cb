using Lilypad.Engine;
using Lilypad.Engine.Rendering;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;

namespace Lilypad.Game.Ambient;

/// <summary>
/// A demo-scene parallax that pushes its own object sideways and up as the phone turns, inside a box
/// around the main camera's starting spot, and eases the camera home while the parallax is off.
/// </summary>
public class Parallax3D : Component
{
    public float speed = 8f;
    public float distanceFromFrog = -4f;
    public float tolerance = 4f;
    /// <summary>What the object keeps looking at; set in the scene.</summary>
    public Transform? dirGO;

    public SceneObject? cameraObj;
    public Vec3 cameraPos;
    public Quat cameraRot = Quat.Identity;
    public float minToleranceX, maxToleranceX, minToleranceY, maxToleranceY;
    public float rotationSpeed;

    protected override void Awake()
    {
        Engine.Input.GyroEnabled = true;
        cameraObj = Camera.Main(Engine)?.SceneObject ?? Engine.Find(Globals.Camera.MainCemera);
        if (cameraObj == null) return;
        cameraPos = cameraObj.Transform.LocalPosition;
        cameraRot = cameraObj.Transform.Rotation;
        minToleranceX = cameraPos.X - tolerance;
        maxToleranceX = cameraPos.X + tolerance;
        minToleranceY = cameraPos.Y - 1f;
        maxToleranceY = cameraPos.Y + 3f;
    }

    protected override void Update()
    {
        var look = dirGO.OrNull();
        if (StaticDataController.Of(Engine).parallaxEffect)
        {
            rotationSpeed = Time.DeltaTime * speed;
            var gyro = Engine.Input.GyroRotationRate;
            // The limits are applied before this frame's push, so a frame may end one step outside them.
            var local = Transform.LocalPosition;
            if (local.X > maxToleranceX) Transform.LocalPosition = new Vec3(maxToleranceX, Transform.Position.Y, distanceFromFrog);
            else if (local.X < minToleranceX) Transform.LocalPosition = new Vec3(minToleranceX, Transform.Position.Y, distanceFromFrog);
            var world = Transform.Position;
            if (world.Y > maxToleranceY) Transform.Position = new Vec3(world.X, maxToleranceY, distanceFromFrog);
            else if (world.Y < minToleranceY) Transform.Position = new Vec3(world.X, minToleranceY, distanceFromFrog);
            Transform.LocalPosition += new Vec3(gyro.Y * rotationSpeed, gyro.X * rotationSpeed, 0);
        }
        else
        {
            var cam = cameraObj.OrNull();
            if (cam != null) cam.Transform.LocalPosition = Vec3.Lerp(cam.Transform.LocalPosition, cameraPos, 4f * Time.DeltaTime);
        }
        if (look != null) Transform.LookAt(look);
    }
}
