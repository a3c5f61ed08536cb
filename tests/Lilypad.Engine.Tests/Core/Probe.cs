/*
 * Supplies the recording components and engine builders that the engine tests lean on. Probe turns
 * lifecycle calls and commands into values a test can compare, and Runner starts routines and
 * stamps their steps. TestEngines builds an engine with a captured log; its WithScene runs the
 * build callback before returning, so a test can pick up its components there and step the engine
 * afterwards.
 */
using System.Collections;

namespace Lilypad.Engine.Tests.Core;

/// <summary>A component that writes every lifecycle call it gets into a shared journal.</summary>
public sealed class Probe : Component, ICommandReceiver
{
    /// <summary>
    /// While this is null nothing is recorded; several probes may share one list to show their
    /// relative order.
    /// </summary>
    public List<string>? Journal;
    public string Label = "";
    private void Note(string what) => Journal?.Add($"{Label}.{what}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationQuit() => Note("OnApplicationQuit");

    public int Pings;
    public string? LastText;
    public int? LastInt;
    public void Ping() { Pings++; Note("Ping"); }
    public void Say(string text) => LastText = text;
    public void Count(int value) => LastInt = value;
    public void Boom() => throw new InvalidOperationException("boom");

    // Its lifecycle methods and Note are deliberately not among its commands.
    private static readonly CommandTable<Probe> Table = new CommandTable<Probe>()
        .Add("Ping", p => p.Ping())
        .AddText("Say", (p, text) => p.Say(text))
        .AddInteger("Count", (p, value) => p.Count(value))
        .Add("Boom", p => p.Boom());
    public CommandTable Commands => Table;
}

/// <summary>A host-like routine runner: records the frame each step of a routine ran in.</summary>
public sealed class Runner : Component
{
    public readonly List<(string step, long frame, FramePhase phase)> Steps = new();
    /// <summary>
    /// Frame and phase are read at the moment of the call, so a mark placed after a yield tells
    /// when the routine resumed.
    /// </summary>
    public void Mark(string step) => Steps.Add((step, Engine.Time.FrameCount, Engine.Phase));
    public RoutineHandle Run(IEnumerator routine) => StartRoutine(routine);
}

internal static class TestEngines
{
    public static (GameEngine engine, LogCapture log) Make(IFrameClock? clock = null)
    {
        // The fixed seed keeps the engine's random draws the same from run to run.
        var engine = new GameEngine(clock ?? new ManualClock(), randomSeed: 1);
        var log = new LogCapture();
        // The sink is attached before any scene is loaded, so lines logged by a scene's builder
        // are captured too.
        engine.Log.AddSink(log);
        return (engine, log);
    }

    /// <summary>An engine with one loaded scene "Test" whose builder is given.</summary>
    public static (GameEngine engine, LogCapture log) WithScene(Action<Scene> build, IFrameClock? clock = null)
    {
        var (engine, log) = Make(clock);
        engine.Scenes.Register("Test", build);
        engine.Scenes.LoadNow("Test");
        return (engine, log);
    }
}
