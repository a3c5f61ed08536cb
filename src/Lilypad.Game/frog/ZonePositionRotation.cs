using Lilypad.Engine;

namespace Lilypad.Game.Frog;

/// <summary>One spot of the island where the frog may stand.</summary>
[Serializable]
public class ZonePositionRotation
{
    /// <summary>For authors; no code reads it.</summary>
    public string zoneName = "";
    public Vec3 playerPosition;
    /// <summary>Kept with the zone for authors; the facing comes from <see cref="PlayerZoneRotation"/>.</summary>
    public Quat playerRotation = Quat.Identity;
    /// <summary>The frog's facing as angles in degrees about x, y and z.</summary>
    public Vec3 PlayerZoneRotation;
}
