using Lilypad.Engine;
using Lilypad.Engine.Rendering;
using Lilypad.Game.Ambient;
using Lilypad.Game.Common;
using Lilypad.Game.Stage;

namespace Lilypad.Scenes.Stage;

/// <summary>
/// A developer scene for the stage's stand-alone camera pieces: a frog stand-in on the island, a camera
/// with <see cref="MobileOrientation"/> and <see cref="CameraTransection"/> (flown by
/// <see cref="StageDemoFlight"/>), a <see cref="ParallaxMechanism"/> orbiter and a <see cref="Parallax3D"/>
/// drifter. The home scene does not use them; register this scene to try them with the simulated gyroscope.
/// </summary>
public static class StageDemoScene
{
    public const string Name = "StageDemo";

    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        StageContent.AddSkyAndSun(scene);
        var nature = scene.Create(Globals.Objects.Nature);
        StageContent.AddTerrain(scene, nature);

        var frog = scene.Create(Globals.Player.RootGameObjName);
        var body = scene.Create(Globals.Player.PlayerBody, frog);
        body.Transform.LocalPosition = new Vec3(0, 0.35f, 0);
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreateSphere(0.35f, 10, 16);
        r.Material = new Material { Color = Color.FromBytes(90, 190, 80) };
        var tracking = scene.Create("TrackingPoint", frog);
        tracking.Transform.LocalPosition = StageContent.TrackingPointOffset;

        var cameraObj = scene.Create(Globals.Camera.MainCemera);
        cameraObj.Tag = Globals.Tags.MainCamera;
        var camera = cameraObj.AddComponent<Camera>();
        camera.NearClipPlane = 0.1f;
        cameraObj.Transform.Position = new Vec3(0, 30f, -120f);
        cameraObj.Transform.LookAt(tracking.Transform);
        var orientation = cameraObj.AddComponent<MobileOrientation>();
        orientation.mainCamera = camera;
        var flight = cameraObj.AddComponent<CameraTransection>();
        cameraObj.AddComponent<StageDemoFlight>().flight = flight;

        var registry = scene.Create("GlobalDataController").AddComponent<GlobalDataController>();
        registry.player = frog;
        registry.cameraGO = cameraObj;
        registry.tracObjectPointer = tracking.Transform;

        var orbiter = scene.Create("Orbiter");
        var orbitBall = orbiter.AddComponent<MeshRenderer>();
        orbitBall.Mesh = Mesh.CreateSphere(0.15f);
        orbitBall.Material = new Material { Color = Color.FromBytes(255, 200, 60) };
        orbiter.AddComponent<ParallaxMechanism>().tracObject = tracking.Transform;

        var drifter = scene.Create("Drifter");
        drifter.Transform.LocalPosition = new Vec3(0, 1.5f, -4f);
        var driftBall = drifter.AddComponent<MeshRenderer>();
        driftBall.Mesh = Mesh.CreateSphere(0.12f);
        driftBall.Material = new Material { Color = Color.FromBytes(255, 120, 170) };
        drifter.AddComponent<Parallax3D>().dirGO = tracking.Transform;
    }
}
