/*
 * Exercises Singleton lookup on small worlds holding zero, one or two Keeper components. The first
 * Instance call for an engine searches the scene, or creates a holder if nothing is found, and
 * logs the outcome; later calls return the same instance without logging. The tests clear the log
 * between calls to tell these two paths apart. Unloading the instance's scene or quitting the
 * engine changes the answer, and both are tracked for each engine separately.
 */
using Lilypad.Engine;
using Lilypad.Game.Common;
using Lilypad.Testing;

namespace Lilypad.Game.Tests.Common;

public sealed class SingletonTests
{
    public sealed class Keeper : Singleton<Keeper> { }

    /// <summary>
    /// Names the objects "Keeper", "Keeper1" and so on, so Find("Keeper") always refers to the
    /// first one placed. With 0 the scene stays empty and the lookup has to create its own holder.
    /// </summary>
    private static GameHarness WorldWith(int placed) => GameHarness.WithScene(scene =>
    {
        for (var i = 0; i < placed; i++) scene.Create(i == 0 ? "Keeper" : "Keeper" + i).AddComponent<Keeper>();
    });

    [Fact]
    public void FindsThePlacedInstanceOnceThenAnswersSilently()
    {
        using var world = WorldWith(1);
        var first = Keeper.Instance(world.Engine);
        Assert.Same(world.Engine.Find("Keeper")!.GetComponent<Keeper>(), first);
        Assert.Equal(["[Singleton] Using instance already created: Keeper"], world.Log.Texts);
        world.Log.Clear();
        Assert.Same(first, Keeper.Instance(world.Engine));
        Assert.Empty(world.Log.Texts);
    }

    [Fact]
    public void CreatesAHolderThatSurvivesASceneChange()
    {
        using var world = WorldWith(0);
        var made = Keeper.Instance(world.Engine)!;
        Assert.Equal("(singleton) Keeper", made.SceneObject.Name);
        Assert.Contains(world.Log.Texts, t => t.StartsWith("[Singleton] An instance of Keeper is needed in the scene, so '(singleton) Keeper'", StringComparison.Ordinal));
        // The new scene contains nothing, so a Keeper that still exists after the load can only be
        // the holder made before it.
        world.Engine.Scenes.Register("Other", _ => { });
        world.Engine.Scenes.LoadNow("Other");
        world.Step();
        Assert.True(made.Exists());
        world.Log.Clear();
        Assert.Same(made, Keeper.Instance(world.Engine));
        Assert.Empty(world.Log.Texts);
    }

    [Fact]
    public void TwoPlacedInstancesLogTheErrorOnceAndKeepTheFirst()
    {
        using var world = WorldWith(2);
        var first = Keeper.Instance(world.Engine);
        Assert.Same(world.Engine.Find("Keeper")!.GetComponent<Keeper>(), first);
        // Single also proves that the error replaces the usual "Using instance" line instead of
        // being added to it.
        Assert.Equal(LogLevel.Error, world.Log.Lines.Single().Level);
        Assert.Equal("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.", world.Log.Texts.Single());
        world.Log.Clear();
        Assert.Same(first, Keeper.Instance(world.Engine));
        Assert.Empty(world.Log.Texts);
    }

    [Fact]
    public void AnInstanceWhoseSceneWasUnloadedCountsAsAbsent()
    {
        using var world = WorldWith(1);
        var placed = Keeper.Instance(world.Engine)!;
        // The second scene places its own Keeper under the same name. The remembered instance went
        // away with its scene, so the lookup searches again, logs again and finds the new one.
        world.Engine.Scenes.Register("Other", s => s.Create("Keeper").AddComponent<Keeper>());
        world.Engine.Scenes.LoadNow("Other");
        world.Log.Clear();
        var next = Keeper.Instance(world.Engine);
        Assert.NotSame(placed, next);
        Assert.Equal(["[Singleton] Using instance already created: Keeper"], world.Log.Texts);
    }

    [Fact]
    public void AfterQuittingEveryRequestWarnsAndAnswersNone()
    {
        using var world = WorldWith(1);
        // The instance is found before quitting, which shows that the later null comes from the
        // quit state and not from an empty scene.
        Assert.NotNull(Keeper.Instance(world.Engine));
        world.Engine.Quit();
        world.Log.Clear();
        Assert.Null(Keeper.Instance(world.Engine));
        Assert.Null(Keeper.Instance(world.Engine));
        Assert.All(world.Log.Lines, l => Assert.Equal(LogLevel.Warning, l.Level));
        // Unlike a successful lookup, the warning is repeated: two requests after Quit give two
        // lines.
        Assert.Equal(2, world.Log.Texts.Count(t => t == "[Singleton] Instance 'Keeper' already destroyed on application quit. Won't create again - returning null."));
    }

    [Fact]
    public void EachGameHasItsOwnInstanceAndItsOwnQuitting()
    {
        using var first = WorldWith(1);
        using var second = WorldWith(1);
        var mine = Keeper.Instance(first.Engine);
        var theirs = Keeper.Instance(second.Engine);
        Assert.Same(first.Engine.Find("Keeper")!.GetComponent<Keeper>(), mine);
        Assert.Same(second.Engine.Find("Keeper")!.GetComponent<Keeper>(), theirs);
        Assert.Same(mine, Keeper.Instance(first.Engine));   // asking for the other game's does not replace it

        // Quitting the first engine must not affect the second, whose lookup still returns the
        // instance it found before.
        first.Engine.Quit();
        Assert.Null(Keeper.Instance(first.Engine));
        Assert.Same(theirs, Keeper.Instance(second.Engine));
    }
}
