using Lilypad.Engine.Rendering;
using Lilypad.Engine.Web;

namespace Lilypad.Engine.Desktop.Graphics;

// Pictures no camera shows yet: painted on workers and uploaded a band a frame, so that the frame
// which first shows one (a mode's backdrop) finds it on the card.
public sealed partial class SceneRenderer
{
    readonly List<Picture> _unshown = [];

    /// <summary>The most bytes of pictures not shown yet that go up to the card in one frame.</summary>
    public const long AheadUploadBytesPerFrame = 4L << 20;
    /// <summary>The least: so a slow card still gets them all up within a few seconds.</summary>
    public const long AheadUploadLeastBytesPerFrame = 512L << 10;
    /// <summary>
    /// What a frame's band may cost it. The band is sized from how fast the last one went up: on a
    /// busy machine the software renderer took 11-18 ms for the full 4 MiB, more than a frame has spare.
    /// </summary>
    const double AheadUploadMilliseconds = 3;
    long _aheadBudget = AheadUploadBytesPerFrame;

    void NoteUnshownPictures(Camera camera)
    {
        foreach (var r in _renderers)
            if (r is SpriteRenderer { Sprite.Picture: { } picture } && camera.Draws(r.SceneObject.Layer)) NoteUnshown(picture);
    }

    void NoteUnshown(Picture picture)
    {
        if (!_textures.IsUploaded(picture) && !_unshown.Contains(picture)) _unshown.Add(picture);
    }

    /// <summary>
    /// Pictures this frame did not show are painted on workers, then uploaded a band a frame, so a
    /// later mode finds its backdrop on the card and its first frame costs no more than any other.
    /// </summary>
    void PrepareUnshownPictures()
    {
        var budget = _aheadBudget;
        var pending = false;
        // Their textures are made at once (the first frame, before the ready line), the rows a band at a time.
        foreach (var picture in _unshown) _textures.ReserveAhead(picture);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var picture in _unshown)
        {
            var (pw, ph) = _textures.SizeFor(picture);
            if (!picture.HasPixelsAt(pw, ph)) picture.PaintInBackground(pw, ph);
            else if (budget > 0) budget -= _textures.UploadAhead(picture, budget);
            pending |= !_textures.IsUploaded(picture);
        }
        if (budget < _aheadBudget) _aheadBudget = NextAheadBudget(_aheadBudget - budget, System.Diagnostics.Stopwatch.GetElapsedTime(started));
        _unshown.Clear();
        _textures.ReturnReleasedPixels(pending);
    }

    /// <summary>The next frame's band: what goes up in <see cref="AheadUploadMilliseconds"/> at the speed <paramref name="uploaded"/> bytes in <paramref name="took"/> showed.</summary>
    public static long NextAheadBudget(long uploaded, TimeSpan took)
    {
        var ms = took.TotalMilliseconds;
        if (ms <= 0) return AheadUploadBytesPerFrame;
        return (long)Math.Clamp(uploaded / ms * AheadUploadMilliseconds, AheadUploadLeastBytesPerFrame, AheadUploadBytesPerFrame);
    }
}
