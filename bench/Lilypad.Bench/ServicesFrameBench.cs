/*
 * Measures a single engine Step over a scene busy with physics queries, audio and animation. Setup
 * builds and loads the scene, then runs it for 240 frames; the benchmark method keeps stepping
 * that same engine. In a step, Prober casts its rays, Bobber moves some colliders and the
 * animators drive Weight. Prober.Hits adds up across frames until Check reads it.
 */
using BenchmarkDotNet.Attributes;
using Lilypad.Engine;
using Lilypad.Engine.Animation;
using Lilypad.Engine.Audio;
using Lilypad.Engine.Physics;

namespace Lilypad.Bench;

/// <summary>
/// One steady frame of the engine services: 200 ray casts against 60 colliders (some of them moving),
/// 20 playing audio sources on the silent mixer and 20 animators driving a float each.
/// Goal: no allocation by the engine per steady frame.
/// </summary>
[MemoryDiagnoser]
public class ServicesFrameBench
{
    private Lilypad.Engine.GameEngine _engine = null!;
    private Prober _prober = null!;

    /// <summary>Casts the frame's rays, like touch and ground probes do.</summary>
    private sealed class Prober : Component
    {
        /// <summary>
        /// Setup puts the 60 colliders on layers 0 and 11 only; one moved to another layer would be
        /// invisible to the rays.
        /// </summary>
        private static readonly int Mask = LayerMask.Of(0, 11);
        public int Hits;

        protected override void Update()
        {
            var world = PhysicsWorld.Of(Engine);
            for (int i = 0; i < 200; i++)
            {
                // A grid of 20 by 10 rays: i = 45 gives X = -10 + 5 = -5 and Z = -10 + 2 * 2 = -6.
                var origin = new Vec3(-10 + (i % 20), 5, -10 + (i / 20) * 2);
                // Even rays pass a direction and length, odd ones an end point; both span Y 5 to
                // -15, so each query runs 100 times a frame.
                if (i % 2 == 0 ? world.Raycast(origin, Vec3.Down, out _, 20, Mask) : world.Linecast(origin, origin + new Vec3(0, -20, 0), out _, Mask)) Hits++;
            }
        }
    }

    /// <summary>Keeps some colliders moving so their poses must be synced every frame.</summary>
    private sealed class Bobber : Component
    {
        protected override void Update() => Transform.LocalPosition = new Vec3(Transform.LocalPosition.X, MathF.Sin(Time.Time), Transform.LocalPosition.Z);
    }

    private sealed class Weight : Component
    {
        /// <summary>
        /// The clip in Setup names this property by the string "Value", so the two must be renamed
        /// together.
        /// </summary>
        public float Value { get; set; }
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Lilypad.Engine.GameEngine(new ManualClock(), randomSeed: 1);
        var clip = AudioClip.CreateSilent("loop", 3.0);
        var controller = new AnimatorController("Bench");
        controller.AddLayer("Base").AddState("Wave", new AnimationClip("wave", loop: true).Animate<Weight>("Value", new(0, 0), new(0.5f, 100), new(1, 0)));
        _engine.Scenes.Register("Bench", s =>
        {
            var ground = s.Create("Ground");
            var mesh = ground.AddComponent<MeshCollider>();
            mesh.SetMesh([new(-20, 0, -20), new(-20, 0, 20), new(20, 0, 20), new(20, 0, -20)], [0, 1, 2, 0, 2, 3]);
            for (int i = 0; i < 60; i++)
            {
                var o = s.Create("Collider" + i);
                o.Layer = i % 3 == 0 ? 11 : 0;
                o.Transform.Position = new Vec3(-10 + (i % 10) * 2, 1, -10 + (i / 10) * 3);
                if (i % 2 == 0) o.AddComponent<BoxCollider>(); else o.AddComponent<SphereCollider>();
                // Multiples of 4 are even, so the 15 moving colliders are all boxes.
                if (i % 4 == 0) o.AddComponent<Bobber>();
            }
            for (int i = 0; i < 20; i++)
            {
                var o = s.Create("Speaker" + i);
                var source = o.AddComponent<AudioSource>();
                source.Clip = clip;
                source.Loop = true;
                o.AddComponent<Weight>();
                o.AddComponent<Animator>().Controller = controller;
            }
            _prober = s.Create("Prober").AddComponent<Prober>();
        });
        // Runs the callback above, which sets _prober; stepping comes after, so start-up work
        // stays out of the measurement.
        _engine.Scenes.LoadNow("Bench");
        _engine.StepFrames(240);
    }

    [Benchmark]
    public void RaysSourcesAndAnimators() => _engine.Step();

    [GlobalCleanup]
    public void Check()
    {
        if (_prober.Hits == 0) throw new InvalidOperationException("the probe rays hit nothing");
    }
}
