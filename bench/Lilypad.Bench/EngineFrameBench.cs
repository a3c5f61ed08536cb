/*
 * Times one engine step over a scene that Setup fills and runs in beforehand. The three component
 * types give each object work in the fixed, normal and late updates and one routine; the same
 * engine is stepped on from call to call, so its state carries over.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Lilypad.Engine;

namespace Lilypad.Bench;

/// <summary>One steady frame: 1,000 objects with 3 components each and 1,000 live routines.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private Lilypad.Engine.GameEngine _engine = null!;

    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime;
    }

    private sealed class Follower : Component
    {
        protected override void LateUpdate() => Transform.LocalPosition = new Vec3(Transform.LocalPosition.X + 0.001f, 0, 0);
    }

    private sealed class Ticker : Component
    {
        public int Ticks;
        protected override void FixedUpdate() => Ticks++;
        protected override void Start() => StartRoutine(Loop());
        private IEnumerator Loop()
        {
            // One wait object serves every turn, so the loop itself creates no new one while
            // frames are measured. The loop has no end, which keeps the number of live routines
            // constant.
            var wait = new WaitSeconds(0.05f);
            while (true)
            {
                Ticks++;
                yield return null;
                yield return wait;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Lilypad.Engine.GameEngine(new ManualClock(), randomSeed: 1);
        _engine.Scenes.Register("Bench", s =>
        {
            for (var i = 0; i < 1000; i++)
            {
                var o = s.Create("Object" + i);
                o.AddComponent<Spinner>();
                o.AddComponent<Follower>();
                o.AddComponent<Ticker>();
            }
        });
        _engine.Scenes.LoadNow("Bench");
        // Runs start-up work, such as Start launching the routines, before anything is timed.
        _engine.StepFrames(120);
    }

    [Benchmark]
    public void SteadyFrame() => _engine.Step();
}
