namespace Lilypad.Game.Frog;

/// <summary>The zones of one terrain.</summary>
[Serializable]
public class TerrainPositionRotation
{
    /// <summary>For authors; no code reads it.</summary>
    public string terrainName = "";
    public List<ZonePositionRotation> zonePositionRotation = new();
}
