using Lilypad.Engine;
using Lilypad.Engine.Rendering;

namespace Lilypad.Game.AR;

/// <summary>
/// What the device camera sees, behind the camera scene: the camera setting's video capture device
/// (a webcam, read live) or video file (played in a loop) through the camera's video player, or,
/// where there is none or it fails, the painted room.
/// </summary>
public class CameraFeed : Component
{
    public VideoPlayer? videoPlayer;
    /// <summary>The painted room shown while there is no camera picture.</summary>
    public SceneObject? room;

    /// <summary>The device or file being shown; null while the painted room stands in.</summary>
    public string? Source { get; private set; }

    protected override void Start()
    {
        var source = CameraSceneSettings.Of(Engine).ResolveCamera(Engine.Files);
        if (source is null || !videoPlayer.Exists())
        {
            UseRoom();
            return;
        }
        Source = source;
        var player = videoPlayer!;
        player.ErrorReceived += OnVideoError;
        player.PlaybackStarted += _ => room.OrNull()?.SetActive(false);
        player.IsLooping = true;
        player.AudioOutputMode = VideoAudioOutputMode.None;
        player.RenderMode = VideoRenderMode.CameraFarPlane;
        player.AspectRatio = VideoAspectRatio.FitOutside;
        player.Url = source;
        player.IsCaptureDevice = RegularFile.IsCharacterDevice(source);
        player.Enabled = true;
        player.Play();
        Log.Info($"Camera picture from \"{source}\".");
    }

    private void OnVideoError(VideoPlayer player, string message)
    {
        Log.Warning($"The camera \"{Source}\" cannot be shown ({message}); the painted room stands in.");
        player.Stop();
        player.Enabled = false;
        UseRoom();
    }

    private void UseRoom()
    {
        Source = null;
        room.OrNull()?.SetActive(true);
    }
}
