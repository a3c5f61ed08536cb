/*
 * Dresses the stage objects that the rig created empty: both cameras, the backdrops, sky, terrain
 * and the frog's placement, and later the greetings view. BuildStage puts a CameraZoom on
 * rig.Camera, and BuildGreetingsView looks it up there, so BuildStage must come first.
 * BuildGreetingsView must also follow whatever adds objects under the player, because it assigns
 * layers only to what it finds.
 */
using Lilypad.Engine.Audio;
using Lilypad.Engine.Rendering;
using Lilypad.Game.Ambient;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
using Lilypad.Scenes.Stage;

namespace Lilypad.Scenes;

public static partial class HomeScene
{
    /// <summary>The cameras and their components, backdrops, sky, terrain, conversation media, parallax and frog placement.</summary>
    private static void BuildStage(HomeRig rig)
    {
        var scene = rig.Scene;
        var engine = scene.Engine;

        StageContent.SetUpMainCamera(rig.MainCamera, engine);
        var parallax = rig.MainCamera.AddComponent<ParallaxRotation>();
        parallax.tracObject = rig.TrackingPoint.Transform;
        var video = rig.MainCamera.AddComponent<VideoPlayer>();
        video.PlayOnAwake = false;
        video.RenderMode = VideoRenderMode.CameraFarPlane;
        video.AspectRatio = VideoAspectRatio.FitInside;
        rig.MainCamera.AddComponent<AudioSource>().PlayOnAwake = false;
        rig.MainCamera.AddComponent<AttachableVideoPlayer>();

        StageContent.SetUpIslandCamera(rig.IslandCamera, engine);
        // The rig already made BackgroundIsland under Backgrounds, so that entry reuses it;
        // creating it again would leave two objects of one name.
        foreach (var (name, x, picture) in StageContent.Backdrops)
        {
            var backdrop = name == Globals.Objects.BackgroundIsland ? rig.BackgroundIsland : scene.Create(name, rig.Backgrounds);
            StageContent.AddBackdrop(backdrop, x, picture());
        }
        StageContent.AddConvoSprite(rig.ConvoSprite);
        StageContent.AddSkyAndSun(scene);
        var terrain = StageContent.AddTerrain(scene, rig.Nature);

        // The offset is local to the player, the tracking point's parent, so the point moves along
        // with the player.
        rig.TrackingPoint.Transform.LocalPosition = StageContent.TrackingPointOffset;

        var zoom = rig.Camera.AddComponent<CameraZoom>();
        zoom.environment = terrain;
        zoom._player = rig.Player;
        zoom._puddlewickFrog = rig.PuddlewickFrog;

        var placement = rig.Player.AddComponent<PlayerRandomPositions>();
        placement.positionAndRotaion = StageZones.Island();
        placement.player = rig.Player;
    }

    /// <summary>The party drawn over a perspective main camera (see <see cref="GreetingsView"/>); the frog goes on a layer of its own for it.</summary>
    private static void BuildGreetingsView(HomeRig rig)
    {
        // The ! checks nothing at run time: without BuildStage's CameraZoom, null would pass on
        // into view.stage.
        var zoom = rig.Camera.GetComponent<CameraZoom>()!;
        static void OnFrogLayer(Engine.Transform part)
        {
            part.SceneObject.Layer = StageContent.FrogLayer;
            foreach (var child in part.Children) OnFrogLayer(child);
        }
        // Walks the player's whole subtree as it stands now, tracking point included; an object
        // attached later keeps its own layer.
        OnFrogLayer(rig.Player.Transform);
        var view = rig.Camera.AddComponent<GreetingsView>();
        (view.stage, view.mainCamera, view.islandCamera) = (zoom, rig.MainCamera.GetComponent<Camera>(), rig.IslandCamera.GetComponent<Camera>());
        (view.player, view.frogBody, view.frogLayer) = (rig.Player, rig.FrogMain, StageContent.FrogLayer);
        // Both extra cameras start disabled, so neither draws until something enables it.
        Camera Off(string name)
        {
            var camera = rig.Scene.Create(name, rig.Camera).AddComponent<Camera>();
            camera.Enabled = false;
            return camera;
        }
        (view.backdropView, view.frogView) = (Off("GreetingsBackdropView"), Off("GreetingsFrogView"));
    }
}
