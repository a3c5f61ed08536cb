using BenchmarkDotNet.Attributes;
using Lilypad.Engine;
using Lilypad.Engine.Physics;
using Lilypad.Scenes;
using Lilypad.Scenes.Platformer;

namespace Lilypad.Bench;

/// <summary>
/// The platformer level's fixed step: the frog running in circles on its character mover, with the 50
/// balls of the pit either at rest (asleep, as Jitter2 lets resting bodies be) or kept rolling. Each
/// operation is one 0.02 s frame headless, so exactly one fixed step (controller, physics, contacts)
/// plus the frame's per-frame updates.
/// Run: dotnet run -c Release --project bench/Lilypad.Bench -- --filter '*PlatformerStep*'
/// </summary>
[MemoryDiagnoser]
public class PlatformerStepBench
{
    private GameEngine _engine = null!;
    private RigidBody[] _balls = [];
    private int _step;

    [Params(false, true)]
    public bool BallsRolling { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new ManualClock(0.02), randomSeed: 1);
        SceneCatalog.RegisterAll(_engine);
        _engine.Scenes.LoadNow(PlatformerScene.Name);
        _balls = _engine.FindAll<RigidBody>().ToArray();
        if (_balls.Length != PlatformerLevel.BallCount) throw new InvalidOperationException($"{_balls.Length} rigid bodies in the level");
        for (int i = 0; i < 400; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Quit();

    [Benchmark]
    public void FixedStep() => Step();

    private void Step()
    {
        _step++;
        float a = _step * 0.01f;
        _engine.Input.SetAxis("Horizontal", MathF.Sin(a));
        _engine.Input.SetAxis("Vertical", MathF.Cos(a));
        if (BallsRolling && _step % 25 == 0)
            for (int i = 0; i < _balls.Length; i++)
                _balls[i].Velocity = new Vec3(MathF.Sin(_step + i) * 2, 1.5f, MathF.Cos(_step * 0.7f + i) * 2);
        _engine.Step();
    }
}
