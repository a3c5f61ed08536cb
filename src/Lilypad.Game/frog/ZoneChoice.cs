namespace Lilypad.Game.Frog;

/// <summary>How the frog's next zone is picked so that it never lands on the same zone twice in a row.</summary>
public static class ZoneChoice
{
    /// <summary>
    /// Turns a uniform draw from 0..<paramref name="zoneCount"/>-1 into the chosen zone: a repeat of
    /// <paramref name="currentZone"/> moves to the next zone, or to the previous one from the last zone.
    /// With a single zone that zone is chosen.
    /// </summary>
    public static int Resolve(int draw, int currentZone, int zoneCount)
    {
        if (draw != currentZone || zoneCount <= 1) return draw;
        return currentZone == zoneCount - 1 ? currentZone - 1 : currentZone + 1;
    }
}
