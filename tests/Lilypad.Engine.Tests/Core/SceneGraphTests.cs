/*
 * Covers scene objects from creation to destruction: lifecycle order, activation, lookup, scene
 * changes, template copies and transforms. Most tests build a small scene through TestEngines, let
 * Probe components write into a shared journal, then step the engine and compare the journal with
 * the expected order. Activation and destruction are checked right after the call, since their
 * lifecycle calls do not wait for a frame, whereas a scene requested with Load is swapped in only
 * by the next step. AssertNear is shared with the math tests.
 */
namespace Lilypad.Engine.Tests.Core;

public class SceneGraphTests
{
    [Fact]
    public void LifecycleRunsInCreationOrderAndStartPrecedesTheFirstUpdate()
    {
        var journal = new List<string>();
        var (engine, _) = TestEngines.WithScene(s =>
        {
            s.Create("A").AddComponent<Probe>().Journal = journal;
            s.Create("B").AddComponent<Probe>().Journal = journal;
            // Labels are given only after both components exist, yet the expected entries carry
            // them: Awake must therefore wait until the builder has returned.
            foreach (var p in engine_probes(s)) p.Label = p.Name;
        });
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable" }, journal);
        journal.Clear();
        engine.Step(); engine.Step(); // the second frame holds the first fixed step (1/60 s frames, 0.02 s steps)
        // The first frame adds about 0.0167 s, less than one fixed step of 0.02 s. The second
        // brings the sum to about 0.033 s, enough for one FixedUpdate, which runs ahead of that
        // frame's Update.
        Assert.Equal(new[]
        {
            "A.Start", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate",
            "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate",
        }, journal);
        static IEnumerable<Probe> engine_probes(Scene s) => s.Engine.AllObjects().Select(o => o.GetComponent<Probe>()!);
    }

    [Fact]
    public void DeactivatingAParentDisablesTheWholeBranchAndActivationWakesLateComponents()
    {
        var journal = new List<string>();
        SceneObject? parent = null, child = null;
        var (engine, _) = TestEngines.WithScene(s =>
        {
            parent = s.Create("P");
            child = s.Create("C", parent);
            // The child is switched off before the component is added, so Awake is held back until
            // its first activation.
            child.SetActive(false);
            var p = child.AddComponent<Probe>(); p.Journal = journal; p.Label = "C";
        });
        engine.Step();
        Assert.Empty(journal); // an object inactive from the start never wakes up
        child!.SetActive(true);
        // Both calls happen inside SetActive, while Start is left to the next step.
        Assert.Equal(new[] { "C.Awake", "C.OnEnable" }, journal);
        engine.Step();
        Assert.Contains("C.Start", journal);
        journal.Clear();
        parent!.SetActive(false);
        Assert.Equal(new[] { "C.OnDisable" }, journal);
        // The child keeps its own flag; only the state that takes its parents into account has
        // changed.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        engine.Step();
        // The journal still holds just OnDisable, so the disabled component received no update.
        Assert.Single(journal);
    }

    [Fact]
    public void DestroyedObjectsCountAsAbsentEverywhere()
    {
        SceneObject? a = null;
        Probe? probe = null;
        var journal = new List<string>();
        var (engine, _) = TestEngines.WithScene(s =>
        {
            a = s.Create("A"); a.Tag = "T";
            s.Create("Kid", a);
            probe = a.AddComponent<Probe>(); probe.Journal = journal; probe.Label = "A";
        });
        engine.Step();
        // The reference is taken while the object can still be found, to check later that
        // destroying the parent ends the child too.
        var kid = engine.Find("/A/Kid");
        a!.Destroy();
        Assert.False(a.Exists());
        Assert.False(kid.Exists());
        Assert.False(probe.Exists());
        Assert.Null(probe.OrNull());
        Assert.Null(engine.Find("A"));
        Assert.Null(engine.FindWithTag("T"));
        Assert.Null(engine.FindFirst<Probe>());
        // The five skipped entries are Awake, OnEnable, Start, Update and LateUpdate; the single
        // frame was too short for a FixedUpdate.
        Assert.Equal(new[] { "A.OnDisable", "A.OnDestroy" }, journal.Skip(5));
        engine.Step();
        // Five earlier entries plus the two from destruction make seven, so the extra frame called
        // nothing on the dead component.
        Assert.Equal(7, journal.Count);
        // Exists must also accept a plain null reference and answer false.
        SceneObject? nothing = null;
        Assert.False(nothing.Exists());
    }

    [Theory]
    [InlineData("/Player/PuddlewickFrog", "PuddlewickFrog")]
    [InlineData("Player/PuddlewickFrog", "PuddlewickFrog")]
    [InlineData("PuddlewickFrog/frogmain", "frogmain")]
    [InlineData("/PuddlewickFrog", null)]          // not a root
    [InlineData("/Player/frogmain", null)]         // skips a level
    [InlineData("frogmain", "frogmain")]
    [InlineData("Hidden", null)]                   // inactive objects are not found
    [InlineData("", null)]
    public void FindByNameAndPath(string query, string? expected)
    {
        var (engine, _) = TestEngines.WithScene(s =>
        {
            var player = s.Create("Player");
            var frog = s.Create("PuddlewickFrog", player);
            s.Create("frogmain", frog);
            s.Create("Hidden").SetActive(false);
        });
        Assert.Equal(expected, engine.Find(query)?.Name);
    }

    [Fact]
    public void LoadingASceneReplacesItsObjectsWhileSurvivorsStay()
    {
        var (engine, log) = TestEngines.Make();
        var journal = new List<string>();
        var loads = new List<(string, LoadSceneMode)>();
        // The handler is attached before the first load, so both loads are recorded in order.
        engine.Scenes.SceneLoaded += (s, m) => loads.Add((s.Name, m));
        engine.Scenes.Register("One", s =>
        {
            var p = s.Create("Old").AddComponent<Probe>(); p.Journal = journal; p.Label = "Old";
            var keep = s.Create("Keeper"); keep.DontDestroyOnLoad();
            s.Create("KeeperChild", keep);
        });
        engine.Scenes.Register("Two", s => s.Create("New"));
        engine.Scenes.LoadNow("One");
        engine.Step();
        Assert.True(engine.Scenes.Load("Two"));
        Assert.NotNull(engine.Find("Old"));     // the swap happens at the start of the next frame
        engine.Step();
        Assert.Equal("Two", engine.Scenes.ActiveSceneName);
        Assert.Null(engine.Find("Old"));
        Assert.NotNull(engine.Find("New"));
        // The child was never marked itself; it survives because its parent was.
        Assert.NotNull(engine.Find("/Keeper/KeeperChild"));
        Assert.Contains("Old.OnDestroy", journal);
        Assert.Equal(new[] { ("One", LoadSceneMode.Single), ("Two", LoadSceneMode.Single) }, loads);

        // An unregistered name is turned down at once with false and an error line, and the active
        // scene stays.
        Assert.False(engine.Scenes.Load("Nowhere"));
        engine.Step();
        Assert.Equal("Two", engine.Scenes.ActiveSceneName);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("'Nowhere'"));
    }

    [Fact]
    public void CopyingATemplateCopiesComponentsChildrenAndRemapsInnerReferences()
    {
        var (engine, _) = TestEngines.WithScene(_ => { });
        var template = engine.CreatePrefab("Bug");
        var wing = engine.CreatePrefab("Wing", template);
        var link = template.AddComponent<Linker>();
        // Three kinds of reference are set up: one into the template's own branch, one to an
        // object outside it, and a list holding an inner one.
        link.Part = wing; link.Outside = engine.CreateObject("World"); link.Parts = new List<SceneObject> { wing };
        // A template does not show up in searches by name.
        Assert.Null(engine.Find("Bug"));
        var parent = engine.CreateObject("Holder");
        var copy = engine.Instantiate(template, new Vec3(1, 2, 3), Quat.Euler(0, 90, 0), parent);
        var copied = copy.GetComponent<Linker>()!;
        Assert.Equal("Bug(Clone)", copy.Name);
        // The inner reference must lead to the copy's own wing, not the template's, and the list
        // entry must agree with it.
        Assert.Same(copy.Transform.Find("Wing")!.SceneObject, copied.Part);
        Assert.Same(copied.Part, copied.Parts![0]);
        // The list itself is a new one, so changing the copy's list leaves the template's alone.
        Assert.NotSame(link.Parts, copied.Parts);
        // An object outside the template is not copied, and both components share it.
        Assert.Same(link.Outside, copied.Outside);
        Assert.True(copied.WokeUp);
        Assert.Equal(new Vec3(1, 2, 3), copy.Transform.Position);
        Assert.Same(parent.Transform, copy.Transform.Parent);
    }

    private sealed class Linker : Component
    {
        public SceneObject? Part;
        public SceneObject? Outside;
        public List<SceneObject>? Parts;
        public bool WokeUp;
        protected internal override void Awake() => WokeUp = true;
    }

    [Fact]
    public void TransformsComposeThroughTheirParents()
    {
        var (engine, _) = TestEngines.WithScene(_ => { });
        var parent = engine.CreateObject("P");
        parent.Transform.Position = new Vec3(10, 0, 0);
        parent.Transform.Rotation = Quat.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vec3(2, 2, 2);
        var child = engine.CreateObject("C", parent);
        child.Transform.LocalPosition = new Vec3(0, 0, 1);
        // The local offset (0, 0, 1) is doubled by the parent's scale and turned from +z to +x by
        // the yaw, giving (2, 0, 0), which is added to the parent's (10, 0, 0).
        AssertNear(new Vec3(12, 0, 0), child.Transform.Position);
        AssertNear(Vec3.Right, child.Transform.Forward);
        child.Transform.Position = new Vec3(10, 4, 0);
        // Setting a world position works backwards: the offset of 4 upwards is divided by the
        // scale of 2.
        AssertNear(new Vec3(0, 2, 0), child.Transform.LocalPosition);
        // Detaching keeps the world placement, so the parent's scale of 2 moves into the child's
        // local scale.
        child.Transform.SetParent(null);
        AssertNear(new Vec3(10, 4, 0), child.Transform.Position);
        AssertNear(new Vec3(2, 2, 2), child.Transform.LocalScale);
    }

    /// <summary>
    /// Compares by distance, so the tolerance bounds the whole vector's error and not each axis
    /// separately.
    /// </summary>
    internal static void AssertNear(Vec3 expected, Vec3 actual, float tolerance = 1e-4f)
        => Assert.True(Vec3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
