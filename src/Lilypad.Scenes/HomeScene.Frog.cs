using Lilypad.Engine;
using Lilypad.Engine.Animation;
using Lilypad.Engine.Audio;
using Lilypad.Engine.Physics;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.UI;
using Lilypad.Game.Audio;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
using Lilypad.Scenes.Frog;

namespace Lilypad.Scenes;

public static partial class HomeScene
{
    /// <summary>
    /// The frog under "Player"/"PuddlewickFrog": its still body "frogmain" (tagged "FrogPlayer", with
    /// the collider taps hit), the mouth object tagged "FrogMouth" with the voice, the blend-shaped
    /// mouth, the mouth state machine and the lip-sync player, the body state machine with its talk and
    /// listen motions; the listening blur on "IslandCamera" and the fade overlay.
    /// </summary>
    private static void BuildFrog(HomeRig rig)
    {
        FrogContent.Build(rig.Scene.Engine, rig.PuddlewickFrog, rig.FrogMain, rig.FrogMouth);
        FrogContent.AddListeningBlur(rig.IslandCamera);
        FrogContent.AddFadeOverlay(rig.Scene, rig.Canvas);
    }

    /// <summary>The music player with its two sources on "MusicPlayer" and the one-shot player on "SoundManager".</summary>
    private static void BuildAudio(HomeRig rig)
    {
        FrogContent.AddMusicPlayer(rig.MusicPlayer);
        FrogContent.AddSoundPlayer(rig.SoundManager);
    }
}

/// <summary>The frog and audio content, also usable by other scenes and by tests.</summary>
public static class FrogContent
{
    /// <summary>Dresses the frog objects; returns the lip-sync player.</summary>
    public static FrogLipSync Build(GameEngine engine, SceneObject frog, SceneObject body, SceneObject mouth)
    {
        BuiltInTextResources.Of(engine).Set(LipSyncSample.ResourceName, LipSyncSample.Text);

        body.Tag = Globals.Tags.FrogPlayer;
        var (bodyRenderer, mouthRenderer) = FrogContent.AddMeshes(body, mouth);
        var collider = body.AddComponent<BoxCollider>();
        collider.Center = new Vec3(0f, 0.56f, -0.06f);
        collider.Size = new Vec3(0.96f, 1.12f, 0.84f);

        var voice = mouth.AddComponent<AudioSource>();
        voice.PlayOnAwake = false;
        mouth.AddComponent<Animator>().Controller = FrogAnimations.CreateMouth();
        mouth.AddComponent<MouthStateController>();
        mouth.AddComponent<FrogMouthRest>();
        var lipSync = mouth.AddComponent<FrogLipSync>();

        var bodyAnimator = frog.AddComponent<Animator>();
        bodyAnimator.Controller = FrogAnimations.CreateBody();
        var pose = frog.AddComponent<FrogBodyPose>();
        pose.Parts.Add(bodyRenderer);
        pose.Parts.Add(mouthRenderer);
        var animation = frog.AddComponent<FrogAnimationStateController>();
        animation.frogAnimator = bodyAnimator;
        animation.frogBodySkinnedMeshRenderer = mouthRenderer;
        frog.AddComponent<FrogPlayerController>();
        return lipSync;
    }

    /// <summary>
    /// The frog's two meshes, the body and the head with its mouth, padded to one vertex count and
    /// drawn unlit (the sun's tone colours them); every scene with the frog dresses it this way.
    /// </summary>
    public static (BlendShapeMeshRenderer Body, BlendShapeMeshRenderer Mouth) AddMeshes(SceneObject body, SceneObject mouth)
    {
        var bodyMesh = FrogBodyMesh.Create();
        var mouthMesh = FrogMouthMesh.Create();
        FrogMeshPadding.Equalize(bodyMesh, mouthMesh);
        var bodyRenderer = body.AddComponent<BlendShapeMeshRenderer>();
        bodyRenderer.Mesh = bodyMesh;
        bodyRenderer.Material = new Material { Name = "FrogSkin", Unlit = true };
        var mouthRenderer = mouth.AddComponent<BlendShapeMeshRenderer>();
        mouthRenderer.Mesh = mouthMesh;
        mouthRenderer.Material = new Material { Name = "FrogMouth", Unlit = true };
        return (bodyRenderer, mouthRenderer);
    }

    /// <summary>The blur effect (off until the frog listens) and its controller on the island camera.</summary>
    public static BlurController AddListeningBlur(SceneObject islandCamera)
    {
        var blur = islandCamera.GetComponent<BlurEffect>() ?? islandCamera.AddComponent<BlurEffect>();
        blur.Enabled = false;
        return islandCamera.AddComponent<BlurController>();
    }

    /// <summary>A full-screen pale overlay that starts invisible and lets pointer events through.</summary>
    public static FadeImageEffect AddFadeOverlay(Scene scene, SceneObject canvas)
    {
        if (canvas.GetComponent<Canvas>() == null) canvas.AddComponent<Canvas>().SortingOrder = 100;
        var overlay = scene.Create("FadeImage", canvas);
        overlay.AddComponent<UIRect>().Fill();
        var image = overlay.AddComponent<UIImage>();
        image.RaycastTarget = false;
        image.SetDisplayedTint(Color.White.WithAlpha(0f));
        return overlay.AddComponent<FadeImageEffect>();
    }

    public static MusicPlayer AddMusicPlayer(SceneObject holder)
    {
        // First source: background music; second: times-up music.
        holder.AddComponent<AudioSource>().PlayOnAwake = false;
        holder.AddComponent<AudioSource>().PlayOnAwake = false;
        return holder.AddComponent<MusicPlayer>();
    }

    public static SoundPlayer AddSoundPlayer(SceneObject holder)
    {
        holder.AddComponent<AudioSource>().PlayOnAwake = false;
        return holder.AddComponent<SoundPlayer>();
    }
}
