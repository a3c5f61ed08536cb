using Lilypad.Scenes.Ambient;

namespace Lilypad.Scenes;

public static partial class HomeScene
{
    /// <summary>The insects with their templates, the ripples with theirs, the island's own life and the sun that follows the hour.</summary>
    private static void BuildAmbient(HomeRig rig)
    {
        AmbientContent.AddInsects(rig.Scene, rig.Insects);
        AmbientContent.AddRipples(rig.Scene, rig.WaterRipple);
        IslandLifeContent.Build(rig.Scene, rig);
        var dayNight = AmbientContent.AddDayNight(rig.Scene, rig.PuddlewickFrog);
        Island3DLife.Build(rig.Scene, rig.Scene.Engine.Find("Water"), rig, dayNight.sunGO!);
    }
}
