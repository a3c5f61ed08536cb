using System.Collections;
using Lilypad.Engine;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.Web;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;

namespace Lilypad.Game.Stage;

public partial class CameraZoom
{
    private int _pictureRequest;

    // ---------------- public operations ----------------

    public void ConvoWithMediaPlayVideo(string videoFileUrl, bool mute)
    {
        lock (SharedLock)
        {
            HideImage();
            _mediaDownloader = StartRoutine(ConvoPlayVideo(videoFileUrl, mute));
        }
    }

    public void ConvoWithMediaShowImage(string imageUrl, bool loadDefaultBackground)
    {
        lock (SharedLock)
        {
            if (loadDefaultBackground) HideImage();
            StartVideoStop();
            _mediaDownloader = StartRoutine(ConvoShowImage(imageUrl));
            SetOrthoSizeForIsland();
        }
    }

    public void ConvoMediaPauseVideo()
    {
        lock (SharedLock) StartRoutine(PauseVideo());
    }

    public void ConvoMediaStopVideo()
    {
        lock (SharedLock) StartVideoStop();
    }

    public void ConvoCancelMediaDownload()
    {
        try
        {
            _www?.Dispose();
            if (_mediaDownloader != null)
            {
                _mediaDownloader.Stop();
                _mediaDownloader = null;
            }
        }
        catch (Exception ex)
        {
            Log.Info("UNITY_ERROR: Unable to cancel media download: " + ex);
        }
    }

    // ---------------- video ----------------

    private IEnumerator ConvoPlayVideo(string videoFileUrl, bool mute)
    {
        yield return MediaTransition(OperationMode.ConvoWithMedia);
        PlayVideo(videoFileUrl, mute);
    }

    private void PlayVideo(string videoFileUrl, bool mute)
    {
        var player = _videoPlayer.OrNull();
        if (player == null)
        {
            Log.Info("No video player found.");
            return;
        }
        player.SetUrl(videoFileUrl);
        player.PlayOnAwake = true;
        player.IsLooping = false;
        player.SetMute(mute);
        player.Play();
    }

    private void StartVideoStop() => StartRoutine(StopVideo());

    private IEnumerator StopVideo()
    {
        var player = _videoPlayer.OrNull();
        if (player == null) Log.Info("No video player found.");
        else player.Stop();
        yield break;
    }

    private IEnumerator PauseVideo()
    {
        var player = _videoPlayer.OrNull();
        if (player == null) Log.Info("No video player found.");
        else player.Pause();
        yield break;
    }

    private void VideoPlayer_PlaybackEnded(object? sender, EventArgs e)
        => CallHost(HostProtocol.OnVideoPlaybackEnd.Call, "COULD NOT CALL ANDROID METHOD onVideoPlaybackEnd. Error: ");

    private void VideoPlayer_Started(object? sender, EventArgs e)
        => CallHost(HostProtocol.OnVideoPlaybackStarted.Call, "COULD NOT CALL ANDROID METHOD onVideoPlaybackStarted. Error: ");

    private void VideoPlayer_ErrorOccurred(object? sender, EventArgs e)
        => CallHost(HostProtocol.OnVideoPlaybackErrorOccurred.Call, "COULD NOT CALL ANDROID METHOD onVideoPlaybackErrorOccurred. Error: ");

    // ---------------- picture ----------------

    private IEnumerator ConvoShowImage(string imageUrl)
    {
        // Each picture request gets a number: a download that a newer request has overtaken drops its
        // result, so an older picture can never land on top of a newer one.
        int request = ++_pictureRequest;
        yield return MediaTransition(OperationMode.ConvoWithMediaImage);
        yield return ShowImage(imageUrl, request);
    }

    private IEnumerator ShowImage(string imageUrl, int request)
    {
        WebRequest download;
        try
        {
            download = WebRequest.GetPicture(imageUrl);
        }
        catch (ArgumentException ex)
        {
            // An address that is no download at all fails like one that cannot be fetched.
            Log.Info("UNITY_ERROR: Error downloading media image: " + ex.Message);
            NotifyMediaDownloadErrorOccurred();
            yield break;
        }
        download.TimeoutSeconds = GameSettings.Of(Engine).PictureDownloadTimeoutSeconds;
        var limits = LoadLimits.Of(Engine);
        download.MaxBodyBytes = limits.MaxPictureBytes;
        download.MaxPicturePixels = limits.MaxPicturePixels;
        _www = download;
        yield return download.Send(Engine);

        if (request != _pictureRequest)
        {
            Log.Info("Picture from " + imageUrl + " dropped: a newer picture was requested.");
            download.Dispose();
            if (ReferenceEquals(_www, download)) _www = null;
            yield break;
        }
        try
        {
            if (string.IsNullOrEmpty(download.Error))
            {
                ReleaseUnusedAssets();
                var picture = download.Picture ?? throw new InvalidOperationException("the download holds no picture");
                if (_convoRenderer == null) throw new InvalidOperationException("ConvoSprite has no picture renderer");
                _convoRenderer.Sprite = null;
                _convoRenderer.Sprite = Sprite.Create(picture, new Rect(0, 0, picture.Width, picture.Height), new Vec2(0.5f, 0.5f), 100f);
                if (_convoMedia != null && _islandCamera != null) ResizeSpriteToScreen(_convoMedia, _islandCamera, 1, 1);
                _convoRenderer.Color = new Color(1f, 1f, 1f, 1f);
                NotifyImageShowed();
            }
            else
            {
                Log.Info("UNITY_ERROR: Error downloading media image: " + download.Error);
                NotifyMediaDownloadErrorOccurred();
            }
            download.Dispose();
            if (ReferenceEquals(_www, download)) _www = null;
        }
        catch (Exception ex)
        {
            Log.Info("Error while downloading image: " + ex);
            NotifyMediaDownloadErrorOccurred();
        }
    }

    private void HideImage()
    {
        if (_convoRenderer != null) _convoRenderer.Color = new Color(1f, 1f, 1f, 0f);
    }

    private void NotifyImageShowed()
        => CallHost(HostProtocol.OnImageLoaded.Call, "COULD NOT CALL ANDROID METHOD onImageLoaded. Error: ");

    private void NotifyMediaDownloadErrorOccurred()
        => CallHost(HostProtocol.OnMediaDownloadErrorOccurred.Call, "COULD NOT CALL ANDROID METHOD onMediaDownloadErrorOccurred. Error: ");

    private void CallHost(Action<GameEngine> call, string failureLine)
    {
        try { call(Engine); }
        catch (Exception ex) { Log.Info(failureLine + ex.Message); }
    }

    /// <summary>
    /// Scales a picture so it covers the camera's whole view (cropped on the looser axis) with 2.5 % to
    /// spare, keeping its z scale.
    /// </summary>
    public static void ResizeSpriteToScreen(SceneObject theSprite, Camera camera, int fitToScreenWidth, int fitToScreenHeight)
    {
        try
        {
            var renderer = theSprite.GetComponent<SpriteRenderer>();
            if (renderer == null) return;
            theSprite.Transform.LocalScale = Vec3.One;
            var size = renderer.Sprite?.WorldSize ?? throw new InvalidOperationException("the picture renderer shows no picture");
            float s = StageGeometry.CoverScale(size, camera.OrthographicSize, camera.Engine.Screen.Width, camera.Engine.Screen.Height,
                fitToScreenWidth, fitToScreenHeight);
            theSprite.Transform.LocalScale = new Vec3(s, s, theSprite.Transform.LocalScale.Z);
        }
        catch (Exception ex)
        {
            theSprite.Engine.Log.Info("UNITY_ERROR: Unable to resize media image: " + ex);
        }
    }
}
