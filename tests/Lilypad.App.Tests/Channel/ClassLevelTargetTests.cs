/*
 * Compiles target strings with TargetResolver and reads them against two GameHarness instances in
 * one process, to show that class-level values belong to an engine and not to the process. Targets
 * feeds the main test with rows, and Read turns a compiled target into its value. A separate
 * theory covers names that cannot be read.
 */
using Lilypad.App.Channel;
using Lilypad.Game.Ambient;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Stage;
using Lilypad.Testing;

namespace Lilypad.App.Tests.Channel;

/// <summary>
/// The class-level values a host reads by their class's name answer from the state the engine
/// holds: the one of the game asked, never another game's in the same process.
/// </summary>
public sealed class ClassLevelTargetTests
{
    /// <summary>
    /// A row holds the target, its value in the changed game and its value in the other one. The
    /// two must differ, or state leaking between games would go unseen.
    /// </summary>
    public static TheoryData<string, object, object> Targets => new()
    {
        { "static:StaticDataController.parallaxStatus", 0, 1 },
        { "static:Lilypad.Game.Bridge.StaticDataController.modeController", 2, -1 },
        { "static:ParallaxRotation.timeCounter", 0.5f, 0f },
        { "Main Camera/ParallaxRotation.radious", -2.5f, -5f },
        // As a class-level value it answers whether or not such an object is there.
        { "Nobody/ParallaxRotation.radious", -2.5f, -5f },
        { "static:SoundPlayer.DefaultVolume", 0.25f, 1f },
        { "static:MobileOrientation.orthographicSize", 12.18f, 0f },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_class_level_target_reads_the_state_of_its_own_game(string target, object changed, object untouched)
    {
        using var changedGame = new GameHarness();
        using var otherGame = new GameHarness();
        // All the changes are made for every row, though a row reads only one of them.
        StaticDataController.Of(changedGame.Engine).parallaxStatus = 0;
        StaticDataController.Of(changedGame.Engine).modeController = 2;
        ParallaxRotation.Shared(changedGame.Engine).timeCounter = 0.5f;
        ParallaxRotation.Shared(changedGame.Engine).radious = -2.5f;
        SoundPlayer.Shared(changedGame.Engine).DefaultVolume = 0.25f;
        MobileOrientation.Shared(changedGame.Engine).orthographicSize = 12.18f;

        Assert.Equal(changed, Read(changedGame, target));
        Assert.Equal(untouched, Read(otherGame, target));
    }

    /// <summary>
    /// StaticDataController.Of does exist, but as a method, so a matching name alone does not make
    /// a target readable. The error comes from Compile, before any read.
    /// </summary>
    [Theory]
    [InlineData("static:ParallaxRotation.nothing")]
    [InlineData("static:StaticDataController.Of")]
    [InlineData("static:ParallaxRotation.tracObject")]
    [InlineData("Main Camera/ParallaxRotation.nothing")]
    public void A_member_neither_the_class_nor_its_state_has_is_an_error(string target)
    {
        using var game = new GameHarness();
        Assert.Null(new TargetResolver(game.Engine).Compile(target, out var error));
        Assert.NotNull(error);
    }

    private static object? Read(GameHarness game, string target)
    {
        // Compile yields a delegate and the value is fetched when it is called; on failure the
        // error text becomes the assertion message.
        var read = new TargetResolver(game.Engine).Compile(target, out var error);
        Assert.True(read != null, error);
        return read!();
    }
}
