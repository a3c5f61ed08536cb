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
        foreach (var (name, x, picture) in StageContent.Backdrops)
        {
            var backdrop = name == Globals.Objects.BackgroundIsland ? rig.BackgroundIsland : scene.Create(name, rig.Backgrounds);
            StageContent.AddBackdrop(backdrop, x, picture());
        }
        StageContent.AddConvoSprite(rig.ConvoSprite);
        StageContent.AddSkyAndSun(scene);
        var terrain = StageContent.AddTerrain(scene, rig.Nature);

        rig.TrackingPoint.Transform.LocalPosition = StageContent.TrackingPointOffset;

        var zoom = rig.Camera.AddComponent<CameraZoom>();
        zoom.environment = terrain;
        zoom._player = rig.Player;
        zoom._puddlewickFrog = rig.PuddlewickFrog;

        var placement = rig.Player.AddComponent<PlayerRandomPositions>();
        placement.positionAndRotaion = StageZones.Island();
        placement.player = rig.Player;
    }
}
