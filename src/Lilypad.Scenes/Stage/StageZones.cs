/*
 * Builds the island's list of standing spots: one terrain entry whose zones get their name,
 * position and yaw through a shared helper.
 */
using Lilypad.Engine;
using Lilypad.Game.Frog;

namespace Lilypad.Scenes.Stage;

/// <summary>The spots on the island where the frog may stand, all on the meadow's top (y = 0).</summary>
public static class StageZones
{
    public static List<TerrainPositionRotation> Island() => new()
    {
        new TerrainPositionRotation
        {
            terrainName = "Island",
            zonePositionRotation = new List<ZonePositionRotation>
            {
                Zone("Meadow", new Vec3(0f, 0f, 0f), 0f),
                Zone("Beach path", new Vec3(1.6f, 0f, -1.1f), -15f),
                Zone("Palm shade", new Vec3(-1.5f, 0f, 0.6f), 12f),
                Zone("Flower bed", new Vec3(0.9f, 0f, 1.3f), -6f),
                Zone("Rock pool", new Vec3(-0.8f, 0f, -1.4f), 8f),
            },
        },
    };

    /// <summary>
    /// Stores the one yaw twice, as a quaternion and as Euler angles, so the two fields agree: -15
    /// gives Quat.Euler(0, -15, 0) and (0, -15, 0).
    /// </summary>
    private static ZonePositionRotation Zone(string name, Vec3 position, float yaw) => new()
    {
        zoneName = name,
        playerPosition = position,
        playerRotation = Quat.Euler(0f, yaw, 0f),
        PlayerZoneRotation = new Vec3(0f, yaw, 0f),
    };
}
