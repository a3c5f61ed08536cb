using System.Globalization;
using Lilypad.Engine;
using Lilypad.Engine.Rendering;

namespace Lilypad.Game.Ambient;

/// <summary>One three-hour slot of the day: when it runs and how the sun stands and shines then.</summary>
public sealed class DayNightModel
{
    public DateTime startDateTime;
    public DateTime endDatetime;
    public int sunDegree;
    public float sunIntensity;

    public DayNightModel() { }

    public DayNightModel(int sunDegree, float sunIntensity)
    {
        this.sunDegree = sunDegree;
        this.sunIntensity = sunIntensity;
    }
}

/// <summary>
/// Sets the sun to the device's local time of day when the scene starts: the day is eight slots of
/// three hours, each with its own sun elevation and light intensity. The sun stays put afterwards.
/// </summary>
public sealed class DayNightController : Component
{
    public const int SlotCount = 8;

    public List<DayNightModel> dateTime = new();
    internal int[] yearMonthDay = new int[3];
    public SceneObject? sunGO;

    /// <summary>The slot applied at start, or -1 when none was.</summary>
    public int AppliedSlot { get; private set; } = -1;

    protected override void Awake()
    {
        try { Apply(); }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or FormatException)
        {
            Log.Info("The day's slots could not be set up; the sun keeps its scene pose. " + ex.Message);
        }
    }

    private void Apply()
    {
        var parts = Engine.LocalTime.Now.ToString("yyyy,MM,dd", CultureInfo.InvariantCulture).Split(',');
        for (var i = 0; i < 3; i++) yearMonthDay[i] = int.Parse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture);
        var today = new DateTime(yearMonthDay[0], yearMonthDay[1], yearMonthDay[2], 0, 0, 0, DateTimeKind.Unspecified);
        for (var k = 0; k < SlotCount; k++)
        {
            dateTime[k].startDateTime = today.AddHours(3 * k);
            dateTime[k].endDatetime = today.AddHours(3 * k + 2).AddMinutes(59).AddSeconds(59);
        }
        var now = Engine.LocalTime.Now;
        var slot = SlotAt(now, today);
        if (slot < 0 || !sunGO.Exists()) return;
        sunGO!.Transform.Rotation = Quat.Euler(dateTime[slot].sunDegree, 0f, 0f);
        if (sunGO.GetComponent<DirectionalLight>() is { } light) light.Intensity = dateTime[slot].sunIntensity;
        AppliedSlot = slot;
    }

    /// <summary>
    /// The slot holding <paramref name="now"/>: a slot runs from its start up to the next slot's start,
    /// so the last second of a slot (02:59:59.5) is still its own rather than nobody's.
    /// </summary>
    internal int SlotAt(DateTime now, DateTime today)
    {
        for (var k = 0; k < SlotCount; k++)
        {
            var end = k + 1 < SlotCount ? dateTime[k + 1].startDateTime : today.AddDays(1);
            if (dateTime[k].startDateTime <= now && now < end) return k;
        }
        return -1;
    }
}
