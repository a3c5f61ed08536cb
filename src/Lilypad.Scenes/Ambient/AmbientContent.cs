using Lilypad.Engine;
using Lilypad.Engine.Rendering;
using Lilypad.Game.Ambient;

namespace Lilypad.Scenes.Ambient;

/// <summary>
/// The authored content of the living island: the three insect templates, the ripple template and
/// the eight slots of the day. Templates live outside the scene and are only copied.
/// </summary>
public static class AmbientContent
{
    /// <summary>Insects draw over the ripples and the island's other pictures.</summary>
    public const int InsectSortingOrder = 5;
    public const int RippleSortingOrder = 1;

    /// <summary>
    /// Where a ripple group's first ring lies: on the sea in front of the island as the zoomed-out
    /// stage shows it, tilted back so the rings look flat on the water. The door and tree offsets
    /// (along the ring's own z) then land by the shore under the hut door and the palm.
    /// </summary>
    public static readonly Vec3 RipplePosition = new(-1.3f, -8.5f, 4f);
    public const float RippleTilt = 66f;

    /// <summary>The eight slots of the day from midnight: sun elevation (degrees) and intensity.</summary>
    public static readonly (int Degree, float Intensity)[] DaySlots =
    {
        (8, 0.15f),   // 00-03 night
        (8, 0.35f),   // 03-06 dawn
        (25, 0.75f),  // 06-09 morning
        (50, 1.0f),   // 09-12
        (65, 1.05f),  // 12-15 noon
        (40, 0.85f),  // 15-18 afternoon
        (10, 0.4f),   // 18-21 dusk
        (8, 0.15f),   // 21-24 night
    };

    public static InsectController AddInsects(Scene scene, SceneObject insects)
    {
        var engine = scene.Engine;
        var controller = insects.AddComponent<InsectController>();
        controller.Butterfly = InsectTemplates.Butterfly(engine);
        controller.Dragonfly = InsectTemplates.Dragonfly(engine);
        controller.Ladybug = InsectTemplates.Ladybug(engine);
        var butterflies = scene.Create("InsectsController");
        var wandering = engine.Instantiate(controller.Butterfly, Vec3.Zero, Quat.Identity, butterflies);
        wandering.Name = "Butterfly";
        wandering.SetActive(false);
        butterflies.AddComponent<InsectsController>().butterflyController = wandering;
        return controller;
    }

    public static WaterRippleController AddRipples(Scene scene, SceneObject waterRipple)
    {
        var controller = waterRipple.AddComponent<WaterRippleController>();
        controller.WaterRipple = RippleTemplate.Create(scene.Engine);
        return controller;
    }

    /// <summary>The controller on its own object, the slots and the sun's tone; the frog's models take the tint.</summary>
    public static DayNightController AddDayNight(Scene scene, SceneObject frog)
    {
        var sun = scene.Engine.Find("Sun") ?? scene.Create("Sun");
        if (sun.GetComponent<DirectionalLight>() == null) sun.AddComponent<DirectionalLight>();
        var controller = scene.Create("DayNight").AddComponent<DayNightController>();
        controller.sunGO = sun;
        foreach (var (degree, intensity) in DaySlots) controller.dateTime.Add(new DayNightModel(degree, intensity));
        var tone = sun.AddComponent<SunTone>();
        tone.tinted.AddRange(frog.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        foreach (var name in new[] { "BackgroundIsland", "BackgroundZoomOut" })
            if (scene.Engine.Find(name)?.GetComponent<SpriteRenderer>() is { } picture) tone.tintedPictures.Add(picture);
        foreach (var o in scene.Engine.AllObjects())
            // The clouds and the foam painted over the daylight backdrops darken with them.
            if ((o.Name is "SkyCloud" or "Cloud" || o.Name.StartsWith("Wave", StringComparison.Ordinal)) && o.GetComponent<SpriteRenderer>() is { } cloud) tone.tintedPictures.Add(cloud);
        return controller;
    }
}
