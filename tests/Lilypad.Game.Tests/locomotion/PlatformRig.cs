using System.Reflection;
using Lilypad.Engine;
using Lilypad.Engine.Physics;
using Lilypad.Game.Locomotion;
using Lilypad.Testing;

namespace Lilypad.Game.Tests.Locomotion;

/// <summary>
/// A bare level for the platformer character on the game harness: frames last exactly one fixed step
/// (0.02 s), so each frame runs one fixed step and then the per-frame update; a camera looking along
/// +z; box geometry added per test; and "Player" with the controller on a character mover (or a rigid
/// body). Its pivot is at its feet.
/// </summary>
internal sealed class PlatformRig
{
    public const int PlayerLayer = 8;

    public PlatformRig(Vec3 feet, bool rigidBody = false, Action<PlayerController>? configure = null)
    {
        Game = new GameHarness(scene: null, frameSeconds: 0.02);
        Camera = Engine.CreateObject("Camera");
        var player = Engine.CreateObject("Player");
        player.Layer = PlayerLayer;
        player.Transform.Position = feet;
        if (rigidBody)
        {
            var capsule = player.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Height = 1.2f;
            capsule.Center = new Vec3(0, 0.6f, 0);
            Body = player.AddComponent<RigidBody>();
            Body.FreezeRotation = true;
        }
        else
        {
            Mover = player.AddComponent<CharacterMover>();
            Mover.Radius = 0.3f;
            Mover.Height = 1.2f;
            Mover.Center = new Vec3(0, 0.6f, 0);
            Mover.CollisionMask = ~LayerMask.Of(PlayerLayer);
        }
        Controller = player.AddComponent<PlayerController>();
        Controller.playerCamera = Camera;
        Controller.collisionLayers = ~LayerMask.Of(PlayerLayer);
        configure?.Invoke(Controller);
    }

    public GameHarness Game { get; }
    public GameEngine Engine => Game.Engine;
    public SceneObject Camera { get; }
    public PlayerController Controller { get; }
    public CharacterMover? Mover { get; }
    public RigidBody? Body { get; }
    public Transform Player => Controller.Transform;

    public Vec3 MoveDirection => Get<Vec3>("moveDirection");
    public bool Grounded => Controller.grounded.currentlyGrounded;
    public bool OnWall => Get<bool>("currentlyOnWall");
    public int JumpNumber => Get<int>("currentJumpNumber");

    /// <summary>A working field of the controller by its name, as the host channel reads it.</summary>
    public T Get<T>(string field)
    {
        var f = typeof(PlayerController).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            ?? throw new ArgumentException($"no field {field}");
        return (T)f.GetValue(Controller)!;
    }

    public BoxCollider Box(string name, Vec3 centre, Vec3 size, Quat? rotation = null)
    {
        var o = Engine.CreateObject(name);
        o.Transform.Position = centre;
        o.Transform.Rotation = rotation ?? Quat.Identity;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public void Floor(float top = 0) => Box("Floor", new Vec3(0, top - 0.5f, 0), new Vec3(60, 1, 60));

    /// <summary>
    /// A plank tilted by <paramref name="degrees"/> about x so that it rises towards +z, whose top face
    /// passes through <paramref name="surfacePoint"/>; gives the height of that face at a given z.
    /// </summary>
    public Func<float, float> Slope(float degrees, Vec3 surfacePoint, float length = 12)
    {
        const float thickness = 0.4f;
        var rotation = Quat.AngleAxis(-degrees, Vec3.Right);
        var up = rotation * Vec3.Up;
        Box($"Slope{degrees}", surfacePoint - up * (thickness / 2), new Vec3(8, thickness, length), rotation);
        float tan = MathF.Tan(degrees * MathUtil.Deg2Rad);
        return z => surfacePoint.Y + (z - surfacePoint.Z) * tan;
    }

    public void Stick(float horizontal, float vertical)
    {
        Engine.Input.SetAxis("Horizontal", horizontal);
        Engine.Input.SetAxis("Vertical", vertical);
    }

    /// <summary>Presses "Jump" for one frame (down this frame, released the next).</summary>
    public void TapJump()
    {
        Engine.Input.SetButton("Jump", true);
        Step();
        Engine.Input.SetButton("Jump", false);
    }

    public void Step(int frames = 1)
    {
        Engine.StepFrames(frames);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="limit"/> frames.</summary>
    public int StepUntil(Func<bool> condition, int limit = 500)
    {
        for (int i = 1; i <= limit; i++)
        {
            Step();
            if (condition()) return i;
        }
        throw new Xunit.Sdk.XunitException($"condition not met in {limit} frames; player at {Player.Position}, move {MoveDirection}");
    }

    /// <summary>Lets the character settle on the ground and finish any jump.</summary>
    public void Settle()
    {
        StepUntil(() => Grounded && !Get<bool>("inMidAirFromJump"));
        Step(3);
    }
}
