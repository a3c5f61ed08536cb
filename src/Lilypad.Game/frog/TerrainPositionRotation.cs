using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Stage;
namespace Lilypad.Game.Frog;

/// <summary>The zones of one terrain.</summary>
[Serializable]
public class TerrainPositionRotation
{
    /// <summary>For authors; no code reads it.</summary>
    public string terrainName = "";
    public List<ZonePositionRotation> zonePositionRotation = new();
}
