using Lilypad.Engine;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Stage;

namespace Lilypad.Game.Frog;

/// <summary>
/// Puts the frog on one of the island's authored zones (never the same one twice in a row) and the
/// stage camera in front of it.
/// </summary>
public class PlayerRandomPositions : Component
{
    /// <summary>Distance of the camera in front of the frog after a new zone is chosen.</summary>
    public const float StartRadius = 5f;

    public List<TerrainPositionRotation> positionAndRotaion = new();
    public SceneObject? player;
    /// <summary>Wired in the scene for authors; not used by code.</summary>
    public CameraTransection? cameraTransection;
    public int currentZone = -1;
    public (int terrain, int zone) terrainZone = (0, 0);

    protected override void Start() => SetRandomPosition();

    public void SetRandomPosition()
    {
        HostProtocol.OnZoneBtnClick.Call(Engine);
        StaticDataController.Of(Engine).parallaxStatus = 0;
        try
        {
            ChooseZone();
            var zone = CurrentZone();
            var frog = player.OrNull();
            if (frog == null) return;
            frog.Transform.Position = zone.playerPosition;
            StaticDataController.Of(Engine).parallaxStatus = 3;
            frog.Transform.EulerAngles = zone.PlayerZoneRotation;
            PlaceCamera(frog, StartRadius);
        }
        catch (ArgumentOutOfRangeException ex)
        {
            // An empty table: the frog stays where it is and the parallax stays at rest.
            Log.Error(ex.ToString());
        }
    }

    public void SetCurrentFrogZone(float radiousMode)
    {
        try
        {
            var zone = CurrentZone();
            var frog = player.OrNull();
            if (frog == null) return;
            frog.Transform.Position = zone.playerPosition;
            frog.Transform.EulerAngles = zone.PlayerZoneRotation;
            PlaceCamera(frog, radiousMode);
        }
        catch (ArgumentOutOfRangeException ex)
        {
            Log.Error(ex.ToString());
        }
    }

    private void ChooseZone()
    {
        var zones = positionAndRotaion[0].zonePositionRotation;
        if (zones.Count == 0) throw new ArgumentOutOfRangeException(nameof(positionAndRotaion), "The first terrain has no zones.");
        int draw = Engine.Random.Range(0, zones.Count);
        int chosen = ZoneChoice.Resolve(draw, currentZone, zones.Count);
        terrainZone = (0, chosen);
        currentZone = chosen;
    }

    private ZonePositionRotation CurrentZone()
    {
        var (terrain, zone) = terrainZone;
        return positionAndRotaion[terrain].zonePositionRotation[zone];
    }

    private void PlaceCamera(SceneObject frog, float distance)
    {
        var registry = GlobalDataController.MyInstance(Engine);
        var camera = registry?.CameraGO.OrNull();
        if (camera == null) return;
        var tracking = registry!.TracObjectPointer.OrNull();
        var p = frog.Transform.Position;
        float y = tracking?.Position.Y ?? camera.Transform.Position.Y;
        camera.Transform.Position = new Vec3(p.X, y, p.Z - distance);
    }
}
