/*
 * Builds the solid things in the camera scene: the painted room, the floor to be found, the frog
 * and the toys. BuildContent calls each builder once, handing the room to the camera feed, the
 * surface to the scan and the frog to the registry, while the toys need no further wiring. Layers
 * decide what a touch can meet: the floor has the surface layer, the frog, ball and house share
 * the selectable layer, and the stone has the scenery layer. Heights are arranged round y = 0, the
 * top of the found floor, on which the movable objects have their roots.
 */
using Lilypad.Engine;
using Lilypad.Engine.Animation;
using Lilypad.Engine.Physics;
using Lilypad.Engine.Rendering;
using Lilypad.Game.Common;
using Lilypad.Scenes.Frog;
using Lilypad.Scenes.Stage;
using AR = Lilypad.Game.Common.Globals.AR;

namespace Lilypad.Scenes;

public static partial class ARScene
{
    /// <summary>The layer of the stone: drawn like everything else, never picked by a touch.</summary>
    internal const int SceneryLayer = 9;

    /// <summary>
    /// A child's room as the camera would see it when the machine has no camera: a wooden floor, pale
    /// walls, a window with sky, a rug and a shelf. It has no colliders: touches meet the found floor.
    /// </summary>
    private static SceneObject BuildRoom(Scene scene)
    {
        // The sky and the light hang below the room as well, so switching the room off takes its
        // lighting along.
        var room = scene.Create(AR.Room);
        var sky = scene.Create("Sky", room).AddComponent<Sky>();
        sky.AmbientColor = new Color(0.55f, 0.55f, 0.58f);
        var sun = scene.Create("Window Light", room);
        sun.Transform.EulerAngles = new Vec3(48f, 20f, 0f);
        sun.AddComponent<DirectionalLight>().Intensity = 0.8f;

        // The top lies at -0.06 + 0.05 = -0.01, just under the found floor at y = 0, so the two
        // don't share a plane.
        Block(scene, room, "Floor", new Vec3(9f, 0.1f, 12f), new Vec3(0f, -0.06f, 1f), Color.FromBytes(196, 150, 104));
        // Nine dark seams run from x = -2.1 to 2.7, 0.6 apart. Their tops are at -0.008, which is
        // 0.002 above the planks, enough to show without flickering against them.
        for (var i = -4; i <= 4; i++)
            Block(scene, room, "Floor Board", new Vec3(0.02f, 0.102f, 12f), new Vec3(i * 0.6f + 0.3f, -0.059f, 1f), Color.FromBytes(170, 124, 84));
        Block(scene, room, "Back Wall", new Vec3(9f, 5f, 0.1f), new Vec3(0f, 2.5f, 4.5f), Color.FromBytes(250, 232, 214));
        Block(scene, room, "Left Wall", new Vec3(0.1f, 5f, 12f), new Vec3(-3.2f, 2.5f, 1f), Color.FromBytes(236, 220, 236));
        Block(scene, room, "Right Wall", new Vec3(0.1f, 5f, 12f), new Vec3(3.2f, 2.5f, 1f), Color.FromBytes(236, 220, 236));
        Block(scene, room, "Skirting", new Vec3(9f, 0.14f, 0.04f), new Vec3(0f, 0.07f, 4.44f), Color.White);

        // Each window layer stands 0.02 further into the room than the last, or the one behind
        // would hide it: the front faces are at z = 4.41 for the frame, 4.39 for the sky and 4.37
        // for the bars. The wall's face is at 4.45.
        Block(scene, room, "Window Frame", new Vec3(1.7f, 1.3f, 0.04f), new Vec3(-0.9f, 2.1f, 4.43f), Color.White, unlit: true);
        Block(scene, room, "Window Sky", new Vec3(1.5f, 1.1f, 0.04f), new Vec3(-0.9f, 2.1f, 4.41f), Color.FromBytes(150, 210, 250), unlit: true);
        Block(scene, room, "Window Cross", new Vec3(0.06f, 1.1f, 0.04f), new Vec3(-0.9f, 2.1f, 4.39f), Color.White, unlit: true);
        Block(scene, room, "Window Bar", new Vec3(1.5f, 0.06f, 0.04f), new Vec3(-0.9f, 2.1f, 4.39f), Color.White, unlit: true);
        Block(scene, room, "Picture", new Vec3(0.8f, 0.6f, 0.04f), new Vec3(1.4f, 2.0f, 4.43f), Color.FromBytes(120, 190, 120), unlit: true);
        Block(scene, room, "Shelf", new Vec3(1.2f, 0.8f, 0.4f), new Vec3(2.3f, 0.4f, 3.9f), Color.FromBytes(150, 110, 200));

        // The rug is three stacked discs with tops at 0.011, 0.0135 and 0.016. The middle one
        // repeats the rug's blue, so the pale disc shows only as a ring between radius 1.3 and
        // 1.4.
        var rug = scene.Create("Rug", room);
        var rugMesh = rug.AddComponent<MeshRenderer>();
        rugMesh.Mesh = StageMeshes.Frustum(1.9f, 1.9f, 0.01f, 48, "Rug");
        rugMesh.Material = new Material { Name = "Rug", Color = Color.FromBytes(120, 196, 230) };
        rug.Transform.Position = new Vec3(0f, 0.001f, 0.6f);
        var rugRing = scene.Create("Rug Ring", room);
        var ringMesh = rugRing.AddComponent<MeshRenderer>();
        ringMesh.Mesh = StageMeshes.Frustum(1.4f, 1.4f, 0.012f, 48, "Rug Ring");
        ringMesh.Material = new Material { Name = "Rug Ring", Color = Color.FromBytes(250, 250, 240) };
        rugRing.Transform.Position = new Vec3(0f, 0.0015f, 0.6f);
        var rugMiddle = scene.Create("Rug Middle", room);
        var middleMesh = rugMiddle.AddComponent<MeshRenderer>();
        middleMesh.Mesh = StageMeshes.Frustum(1.3f, 1.3f, 0.014f, 48, "Rug Middle");
        middleMesh.Material = new Material { Name = "Rug Middle", Color = Color.FromBytes(120, 196, 230) };
        rugMiddle.Transform.Position = new Vec3(0f, 0.002f, 0.6f);
        return room;
    }

    /// <summary>The floor the scan finds: a large flat collider on the surface layer, marked with dots once found.</summary>
    private static SceneObject BuildSurface(Scene scene)
    {
        var surface = scene.Create(AR.Surface);
        surface.Layer = AR.SurfaceLayer;
        var collider = surface.AddComponent<BoxCollider>();
        // Half the 0.02 thickness below the origin puts the collider's top exactly at y = 0, so a
        // touch on the floor gives a height at which objects stand.
        collider.Center = new Vec3(0f, -0.01f, 0f);
        collider.Size = new Vec3(8f, 0.02f, 10f);
        surface.Transform.Position = new Vec3(0f, 0f, 1f);

        var dots = scene.Create("Floor Dots", surface);
        dots.Layer = AR.SurfaceLayer;
        var renderer = dots.AddComponent<SpriteRenderer>();
        // The second argument is pixels per unit: 512 / 3.2 = 160, so 512 pixels of the picture
        // cover 3.2 units of floor.
        renderer.Sprite = Sprite.Create(CameraSceneIcons.FloorDots(), 512f / 3.2f);
        renderer.Color = Color.White.WithAlpha(0.55f);
        // A height of 0.02 clears the rug's highest disc, whose top is at 0.016; lower down the
        // rug would cover the dots.
        dots.Transform.LocalPosition = new Vec3(0f, 0.02f, -0.2f);
        // A sprite stands upright by default; the quarter turn about X lays it flat.
        dots.Transform.EulerAngles = new Vec3(90f, 0f, 0f);
        return surface;
    }

    /// <summary>
    /// The frog: "Player" tagged "Moveable" on layer 11, its body and head as children with their own
    /// colliders on the same layer (a touch on either picks the whole frog), breathing on its idle motion.
    /// </summary>
    private static SceneObject BuildFrog(Scene scene)
    {
        // The root carries the tag and the position but no collider. BuildContent adds the heading
        // component to it only after the registry is wired.
        var player = scene.Create(AR.Frog);
        player.Tag = AR.MoveableTag;
        player.Transform.Position = new Vec3(0f, 0f, 0.6f);
        var frog = scene.Create(Globals.Player.PuddlewickFrog, player);
        var body = scene.Create(Globals.Player.PlayerBody, frog);
        var mouth = scene.Create(Globals.Player.FrogMouth, frog);
        // The layer is set on each object separately, so a new part with a collider must be added
        // to this list to be picked.
        foreach (var part in new[] { player, frog, body, mouth }) part.Layer = AR.SelectableLayer;

        var (bodyRenderer, mouthRenderer) = FrogContent.AddMeshes(body, mouth);
        // The body box reaches from 0 to 0.72 and the head box from 0.7 to 1.1, so they overlap
        // slightly and leave no gap for a touch to slip through.
        var bodyCollider = body.AddComponent<BoxCollider>();
        bodyCollider.Center = new Vec3(0f, 0.36f, -0.06f);
        bodyCollider.Size = new Vec3(0.96f, 0.72f, 0.84f);
        var headCollider = mouth.AddComponent<BoxCollider>();
        headCollider.Center = new Vec3(0f, 0.9f, -0.06f);
        headCollider.Size = new Vec3(0.9f, 0.4f, 0.8f);

        var animator = frog.AddComponent<Animator>();
        animator.Controller = FrogAnimations.CreateBody();
        var pose = frog.AddComponent<FrogBodyPose>();
        // Both renderers are listed so that body and head follow the same pose; one left out would
        // not move with the other.
        pose.Parts.Add(bodyRenderer);
        pose.Parts.Add(mouthRenderer);
        return player;
    }

    /// <summary>A ball the frog can play with ("Moveable"), a toy house (pickable, never resized) and a stone that stays put.</summary>
    private static void BuildToys(Scene scene)
    {
        var ball = scene.Create(AR.Ball);
        ball.Tag = AR.MoveableTag;
        ball.Layer = AR.SelectableLayer;
        ball.Transform.Position = new Vec3(-0.95f, 0f, 0.1f);
        var ballBody = scene.Create("Ball Body", ball);
        ballBody.Layer = AR.SelectableLayer;
        // The ball is raised by its radius, so the root is the point where it touches the floor.
        // Scaling the root then keeps the ball resting there instead of sinking it.
        ballBody.Transform.LocalPosition = new Vec3(0f, 0.22f, 0f);
        var ballMesh = ballBody.AddComponent<MeshRenderer>();
        ballMesh.Mesh = Mesh.CreateSphere(0.22f, 16, 24);
        ballMesh.Material = new Material { Name = "Ball", Color = Color.FromBytes(250, 90, 110) };
        ballBody.AddComponent<SphereCollider>().Radius = 0.22f;
        var stripe = scene.Create("Ball Stripe", ballBody);
        stripe.Layer = AR.SelectableLayer;
        var stripeMesh = stripe.AddComponent<MeshRenderer>();
        stripeMesh.Mesh = StageMeshes.Frustum(0.224f, 0.224f, 0.09f, 32, "Ball Stripe");
        stripeMesh.Material = new Material { Name = "Ball Stripe", Color = Color.FromBytes(255, 230, 90) };
        // The band is built upward from its base, so half its 0.09 height down centres it on the
        // ball. Its radius of 0.224 stands just proud of the ball's 0.22.
        stripe.Transform.LocalPosition = new Vec3(0f, -0.045f, 0f);

        // Gets the selectable layer but no movable tag, which is what sets it apart from the ball.
        var house = scene.Create(AR.ToyHouse);
        house.Layer = AR.SelectableLayer;
        house.Transform.Position = new Vec3(1.0f, 0f, 1.3f);
        house.Transform.EulerAngles = new Vec3(0f, -25f, 0f);
        var walls = Block(scene, house, "House Walls", new Vec3(0.7f, 0.55f, 0.6f), new Vec3(0f, 0.275f, 0f), Color.FromBytes(255, 214, 120));
        walls.Layer = AR.SelectableLayer;
        // The box is centred on the walls' own origin, so it matches their mesh exactly; keep the
        // two sizes equal.
        walls.AddComponent<BoxCollider>().Size = new Vec3(0.7f, 0.55f, 0.6f);
        var roof = scene.Create("House Roof", house);
        roof.Layer = AR.SelectableLayer;
        var roofMesh = roof.AddComponent<MeshRenderer>();
        // Four sides and a tiny top make a pyramid. A base radius of 0.56 gives edges of about
        // 0.79, overhanging the 0.7 by 0.6 walls, and the 45° turn below sets those edges parallel
        // to them.
        roofMesh.Mesh = StageMeshes.Frustum(0.56f, 0.02f, 0.42f, 4, "Roof");
        roofMesh.Material = new Material { Name = "Roof", Color = Color.FromBytes(230, 90, 70) };
        roof.Transform.LocalPosition = new Vec3(0f, 0.55f, 0f);
        roof.Transform.LocalEulerAngles = new Vec3(0f, 45f, 0f);
        // The front wall face is at z = -0.3 and the door spans -0.315 to -0.295, so it is sunk in
        // slightly and still stands out by 0.015.
        var door = Block(scene, house, "House Door", new Vec3(0.18f, 0.3f, 0.02f), new Vec3(0f, 0.15f, -0.305f), Color.FromBytes(140, 90, 60));
        door.Layer = AR.SelectableLayer;

        var stone = scene.Create(AR.Stone);
        stone.Layer = SceneryLayer;
        stone.Transform.Position = new Vec3(-0.8f, 0f, 1.6f);
        var rock = stone.AddComponent<MeshRenderer>();
        rock.Mesh = Mesh.CreateSphere(0.5f, 10, 14);
        rock.Material = new Material { Name = "Stone", Color = Color.FromBytes(150, 150, 160) };
        // The scale flattens the ball of radius 0.5 to half-sizes of 0.3, 0.18 and 0.25. Its
        // centre is on the floor, so a dome 0.18 high shows.
        stone.Transform.LocalScale = new Vec3(0.6f, 0.36f, 0.5f);
        stone.AddComponent<SphereCollider>().Radius = 0.5f;
    }

    /// <summary>
    /// The size goes into the mesh and the scale stays 1, so children and colliders are not
    /// stretched. The position is the block's centre: to rest on the floor it needs half its
    /// height, as the 0.8-high shelf at 0.4 does. Layer and collider are left to the caller.
    /// </summary>
    private static SceneObject Block(Scene scene, SceneObject parent, string name, Vec3 size, Vec3 localPosition, Color color, bool unlit = false)
    {
        var block = scene.Create(name, parent);
        var renderer = block.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.CreateBox(size);
        renderer.Material = new Material { Name = name, Color = color, Unlit = unlit };
        block.Transform.LocalPosition = localPosition;
        return block;
    }
}
