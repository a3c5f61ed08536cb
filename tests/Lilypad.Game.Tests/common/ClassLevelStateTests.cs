using System.Reflection;
using System.Runtime.CompilerServices;
using Lilypad.Game.Ambient;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Scenes;
using Lilypad.Testing;

namespace Lilypad.Game.Tests.Common;

/// <summary>
/// Class-level state belongs to one game: it lives on the engine, behind the static front doors, so
/// games in one process (the tests run side by side) never see each other's.
/// </summary>
public sealed class ClassLevelStateTests
{
    // Holders that keep changing state even when the field itself is readonly: a lock shared by every
    // game, a generator whose sequence each draw advances, a table keyed by engine.
    private static readonly Type[] SharedHolders = { typeof(object), typeof(Random), typeof(ConditionalWeakTable<,>) };

    [Fact]
    public void The_game_and_its_scenes_keep_no_state_in_static_fields()
    {
        var offenders =
            from assembly in new[] { typeof(StaticDataController).Assembly, typeof(SceneCatalog).Assembly }
            from type in assembly.GetTypes()
                // The compiler's own caches (lambdas, iterators) are not state of the game.
            where !type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false)
            from field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            where !field.IsLiteral && (!field.IsInitOnly || IsSharedHolder(field.FieldType))
            select $"{type.FullName}.{field.Name}";
        Assert.Empty(offenders);
    }

    private static bool IsSharedHolder(Type type)
        => Array.IndexOf(SharedHolders, type.IsGenericType ? type.GetGenericTypeDefinition() : type) >= 0;

    [Fact]
    public void Each_game_has_its_own_flags_orbit_and_volume_from_their_start_values()
    {
        using var a = new GameHarness();
        using var b = new GameHarness(scene: null);
        StaticDataController.Of(a.Engine).parallaxStatus = 0;
        StaticDataController.Of(a.Engine).modeController = 2;
        ParallaxRotation.Shared(a.Engine).radious = -2.5f;
        SoundPlayer.Shared(a.Engine).DefaultVolume = 0.25f;

        var flags = StaticDataController.Of(b.Engine);
        Assert.Equal((-1, false, false, true, 1), (flags.modeController, flags.arCoreSupport, flags.onUnitySceneFirstTimeStart, flags.parallaxEffect, flags.parallaxStatus));
        Assert.Equal(-5f, ParallaxRotation.Shared(b.Engine).radious);
        Assert.Equal(1f, SoundPlayer.Shared(b.Engine).DefaultVolume);
        Assert.Same(flags, StaticDataController.Of(b.Engine));
        Assert.Equal(2, StaticDataController.Of(a.Engine).modeController);
    }
}
