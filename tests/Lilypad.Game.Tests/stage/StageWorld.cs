using Lilypad.Engine;
using Lilypad.Engine.Rendering;
using Lilypad.Game.Ambient;
using Lilypad.Game.Common;
using Lilypad.Game.Stage;
using Lilypad.Scenes;
using Lilypad.Testing;

namespace Lilypad.Game.Tests.Stage;

/// <summary>
/// The home scene on the headless harness, with the stage's pieces at hand. The frog body gets a plain
/// box of known size when the scene has no frog model, so placement figures can be checked exactly.
/// </summary>
public sealed class StageWorld : IDisposable
{
    public const float BodyWidth = 0.8f, BodyHeight = 1.2f;

    public StageWorld(int width = 1080, int height = 2340, bool forceTestBody = true, Action<GameHarness>? beforeLoad = null)
    {
        Game = new GameHarness(scene: null);
        Game.Engine.Screen.SetSize(width, height);
        beforeLoad?.Invoke(Game);
        Game.Load(SceneCatalog.StartScene);
        var body = Game.FindAny(Globals.Player.PlayerBody)!;
        if (forceTestBody)
        {
            foreach (var r in body.GetComponentsInChildren<Renderer>(includeInactive: true)) r.Destroy();
            var box = body.AddComponent<MeshRenderer>();
            box.Mesh = Mesh.CreateBox(new Vec3(BodyWidth, BodyHeight, BodyWidth));
        }
        Game.Step();
    }

    public GameHarness Game { get; }
    public GameEngine Engine => Game.Engine;
    public CameraZoom Zoom => Game.Get<CameraZoom>(Globals.Camera.CameraObj)!;
    public SceneObject MainCameraObj => Game.FindAny(Globals.Camera.MainCemera)!;
    public Camera MainCamera => MainCameraObj.GetComponent<Camera>()!;
    public SceneObject IslandCameraObj => Game.FindAny(Globals.Camera.IslandCamera)!;
    public Camera IslandCamera => IslandCameraObj.GetComponent<Camera>()!;
    public SceneObject Player => Game.FindAny(Globals.Player.RootGameObjName)!;
    public SceneObject Frog => Game.FindAny(Globals.Player.PuddlewickFrog)!;
    public Bounds BodyBounds => Game.FindAny(Globals.Player.PlayerBody)!.GetComponentInChildren<Renderer>(true)!.Bounds;
    public ParallaxRotation Parallax => MainCameraObj.GetComponent<ParallaxRotation>()!;
    public SpriteRenderer ConvoRenderer => Game.Get<SpriteRenderer>("ConvoSprite")!;
    public LogCapture Log => Game.Log;
    public RecordingHostActivity Host => Game.Host;

    /// <summary>Runs one operation of the stage and steps until the mode lock is free and the mode is reached.</summary>
    public int RunTo(Action<CameraZoom> operation, OperationMode target, int maxFrames = 60)
    {
        operation(Zoom);
        int frames = 0;
        while ((Zoom.ModeLocked || Zoom.CurrentMode != target) && frames < maxFrames) { Game.Step(); frames++; }
        Assert.Equal(target, Zoom.CurrentMode);
        Assert.False(Zoom.ModeLocked);
        return frames;
    }

    public void Dispose() => Game.Dispose();
}
