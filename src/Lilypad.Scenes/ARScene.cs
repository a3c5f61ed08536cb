using Lilypad.Engine;
using Lilypad.Game.Common;

namespace Lilypad.Scenes;

/// <summary>The camera scene: a bridge, a registry and the camera-scene content.</summary>
public static partial class ARScene
{
    public const string Name = Globals.Scenes.AR;

    public static void Build(Scene scene)
    {
        var bridge = scene.Create(Globals.Objects.Bridge);
        var globalData = scene.Create("GlobalDataController");
        BuildContent(scene, bridge, globalData);
    }
}

/// <summary>Registers every scene of the game with an engine.</summary>
public static class SceneCatalog
{
    public const string StartScene = HomeScene.Name;

    public static void RegisterAll(GameEngine engine)
    {
        engine.Scenes.Register(HomeScene.Name, HomeScene.Build);
        engine.Scenes.Register(ARScene.Name, ARScene.Build);
        // Developer scene for the camera flight, orientation and the simple parallax components.
        Stage.StageDemoScene.Register(engine);
        engine.Scenes.Register(Platformer.PlatformerScene.Name, Platformer.PlatformerScene.Build);
    }
}
