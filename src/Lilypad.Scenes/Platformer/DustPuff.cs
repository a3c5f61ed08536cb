using Lilypad.Engine;
using Lilypad.Engine.Rendering;

namespace Lilypad.Scenes.Platformer;

/// <summary>
/// A little ring of dust clouds that spreads out and shrinks away, then removes itself: the frog's
/// landing and double-jump effects are copies of a template carrying it.
/// </summary>
public sealed class DustPuff : Component
{
    public float lifetime = 0.35f;
    public float spread = 2.2f;
    public float size = 0.16f;

    private float _age;

    /// <summary>A template of <paramref name="clouds"/> clouds in a ring, tinted <paramref name="color"/>.</summary>
    public static SceneObject CreateTemplate(GameEngine engine, string name, int clouds, Color color)
    {
        var root = engine.CreatePrefab(name);
        var mesh = Mesh.CreateSphere(1f, 6, 8);
        for (int i = 0; i < clouds; i++)
        {
            var cloud = engine.CreatePrefab("Cloud", root);
            var r = cloud.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = new Material { Name = name, Color = color };
            float a = i * MathF.Tau / clouds;
            cloud.Transform.LocalPosition = new Vec3(MathF.Sin(a), 0, MathF.Cos(a)) * 0.2f;
        }
        root.AddComponent<DustPuff>();
        return root;
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        if (_age >= lifetime)
        {
            SceneObject.Destroy();
            return;
        }
        float t = _age / lifetime;
        float scale = size * (1 - t * t);
        float radius = 0.2f + spread * _age;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var dir = new Vec3(c.LocalPosition.X, 0, c.LocalPosition.Z).Normalized;
            c.LocalPosition = dir * radius + new Vec3(0, t * 0.15f, 0);
            c.LocalScale = new Vec3(scale, scale * 0.7f, scale);
        }
    }
}
