using Lilypad.Engine;
using Lilypad.Game.Common;

namespace Lilypad.Scenes;

/// <summary>
/// The named objects of the island scene, created empty so each content area (stage, frog, audio,
/// chat, ambient) can dress them. The names, paths and tags are the ones the game looks up.
/// </summary>
public sealed class HomeRig
{
    public HomeRig(Scene scene)
    {
        Scene = scene;
        Bridge = scene.Create(Globals.Objects.Bridge);
        GlobalData = scene.Create("GlobalDataController");
        Camera = scene.Create(Globals.Camera.CameraObj);
        MainCamera = scene.Create(Globals.Camera.MainCemera, Camera);
        IslandCamera = scene.Create(Globals.Camera.IslandCamera, Camera);
        Backgrounds = scene.Create(Globals.Objects.Backgrounds);
        BackgroundIsland = scene.Create(Globals.Objects.BackgroundIsland, Backgrounds);
        ConvoSprite = scene.Create(Globals.Objects.ConvoSprite);
        Nature = scene.Create(Globals.Objects.Nature);
        Player = scene.Create(Globals.Player.RootGameObjName);
        PuddlewickFrog = scene.Create(Globals.Player.PuddlewickFrog, Player);
        FrogMain = scene.Create(Globals.Player.PlayerBody, PuddlewickFrog);
        FrogMouth = scene.Create(Globals.Player.FrogMouth, PuddlewickFrog);
        FrogMouth.Tag = Globals.Tags.FrogMouth;
        TrackingPoint = scene.Create("TrackingPoint", Player);
        MusicPlayer = scene.Create(Globals.Objects.MusicPlayer);
        SoundManager = scene.Create(Globals.Objects.SoundManager);
        Insects = scene.Create(Globals.Objects.Insects);
        WaterRipple = scene.Create(Globals.Objects.WaterRipple);
        CanvasUI = scene.Create(Globals.Objects.CanvasUI);
        Canvas = scene.Create(Globals.Objects.Canvas);
    }

    public Scene Scene { get; }
    public SceneObject Bridge { get; }
    public SceneObject GlobalData { get; }
    /// <summary>The stage camera object; parent of both cameras, so pausing it stops the stage.</summary>
    public SceneObject Camera { get; }
    public SceneObject MainCamera { get; }
    public SceneObject IslandCamera { get; }
    public SceneObject Backgrounds { get; }
    public SceneObject BackgroundIsland { get; }
    public SceneObject ConvoSprite { get; }
    public SceneObject Nature { get; }
    public SceneObject Player { get; }
    public SceneObject PuddlewickFrog { get; }
    public SceneObject FrogMain { get; }
    /// <summary>Tagged "FrogMouth"; carries the voice source and the lip-sync player.</summary>
    public SceneObject FrogMouth { get; }
    /// <summary>The point the parallax camera orbits and looks at.</summary>
    public SceneObject TrackingPoint { get; }
    public SceneObject MusicPlayer { get; }
    public SceneObject SoundManager { get; }
    public SceneObject Insects { get; }
    public SceneObject WaterRipple { get; }
    public SceneObject CanvasUI { get; }
    public SceneObject Canvas { get; }
}

/// <summary>
/// The island scene. Each content area fills its own slot in its own file; a slot nobody has filled
/// yet compiles away, so the scene always builds.
/// </summary>
public static partial class HomeScene
{
    public const string Name = Globals.Scenes.Home;

    public static void Build(Scene scene)
    {
        var rig = new HomeRig(scene);
        BuildSpine(rig);
        BuildStage(rig);
        BuildFrog(rig);
        BuildAudio(rig);
        BuildAmbient(rig);
        BuildChat(rig);
        // Last: the frog's layer covers every part the builders above gave it.
        BuildGreetingsView(rig);
    }
}
