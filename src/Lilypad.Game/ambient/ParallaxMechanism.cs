using Lilypad.Engine;

namespace Lilypad.Game.Ambient;

/// <summary>A simpler orbit for demo scenes: circles its own object around a target at a fixed height as the phone turns.</summary>
public class ParallaxMechanism : Component
{
    public const float FixedHeight = 1.2f;

    public Transform? tracObject;
    public float timeCounter;
    public float speed = 1f;
    public float radious = -4f;

    protected override void Awake() => Engine.Input.GyroEnabled = true;

    protected override void Update()
    {
        var target = tracObject.OrNull();
        if (target == null) return;
        timeCounter += Time.DeltaTime * speed * Engine.Input.GyroRotationRate.Y;
        var t = target.Position;
        Transform.Position = new Vec3(t.X + radious * MathF.Sin(timeCounter), FixedHeight, t.Z + radious * MathF.Cos(timeCounter));
        Transform.LookAt(target);
    }
}
