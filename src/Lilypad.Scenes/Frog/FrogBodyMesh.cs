using Lilypad.Engine;
using Lilypad.Engine.Rendering;
using static Lilypad.Scenes.Frog.FrogShape;

namespace Lilypad.Scenes.Frog;

/// <summary>
/// The frog's still parts in one mesh, so its drawn box is the whole frog: round body with a pale
/// belly, haunches and feet, the wide head, big eyes with shiny pupils, nostrils and blushing cheeks.
/// </summary>
internal static class FrogBodyMesh
{
    public static Mesh Create()
    {
        var b = new FrogMeshBuilder();
        // Body and belly.
        b.AddEllipsoid(new Vec3(0f, 0.36f, 0.02f), new Vec3(0.42f, 0.34f, 0.36f), Skin);
        b.AddEllipsoid(new Vec3(0f, 0.31f, -0.12f), new Vec3(0.30f, 0.25f, 0.24f), Belly);
        // Haunches and feet, both sides.
        foreach (var side in new[] { -1f, 1f })
        {
            b.AddEllipsoid(new Vec3(side * 0.36f, 0.17f, 0.06f), new Vec3(0.17f, 0.15f, 0.26f), DarkSkin, 10, 16);
            b.AddEllipsoid(new Vec3(side * 0.43f, 0.035f, -0.14f), new Vec3(0.13f, 0.04f, 0.15f), DarkSkin, 8, 14);
            b.AddEllipsoid(new Vec3(side * 0.19f, 0.035f, -0.31f), new Vec3(0.11f, 0.04f, 0.10f), DarkSkin, 8, 14);
        }
        // Head.
        b.AddEllipsoid(HeadCenter, HeadRadii, Skin, 18, 28);
        // Eyes: a green socket, a big white eyeball, a pupil that pokes out, a highlight.
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * 0.21f;
            b.AddEllipsoid(new Vec3(x, 0.99f, -0.19f), new Vec3(0.165f, 0.16f, 0.16f), Skin, 12, 18);
            b.AddEllipsoid(new Vec3(x, 1.02f, -0.25f), new Vec3(0.14f, 0.14f, 0.14f), EyeWhite, 12, 18);
            b.AddEllipsoid(new Vec3(x + side * 0.005f, 1.015f, -0.335f), new Vec3(0.078f, 0.085f, 0.07f), Pupil, 10, 14);
            b.AddEllipsoid(new Vec3(x - 0.03f, 1.055f, -0.395f), new Vec3(0.024f, 0.024f, 0.012f), EyeWhite, 6, 8);
            // Cheeks and nostrils sit on the head's front.
            b.AddEllipsoid(OnHeadFront(side * 0.31f, 0.67f, 0.004f), new Vec3(0.065f, 0.035f, 0.012f), Blush, 6, 12);
            b.AddEllipsoid(OnHeadFront(side * 0.065f, 0.86f, 0.002f), new Vec3(0.016f, 0.011f, 0.008f), Pupil, 5, 8);
        }
        var mesh = b.Build("frogmain");
        FrogMotionShapes.AddTo(mesh);
        return mesh;
    }
}
