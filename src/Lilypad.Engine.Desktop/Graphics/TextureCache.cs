using System.Runtime.CompilerServices;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.Web;
using Raylib_cs;

namespace Lilypad.Engine.Desktop.Graphics;

/// <summary>
/// Graphics-card copies of the engine's pictures and render targets. A picture is uploaded on
/// first use, or ahead of it a band of rows at a time (<see cref="UploadAhead"/>), so a large picture
/// never costs one frame its whole upload; and again when <see cref="PictureChanges"/> says its pixels
/// changed. A picture that says how large it is ever drawn gets a copy of that size for the current
/// <see cref="Screen"/>, made again larger if the screen grows. Once a painted picture is on the card
/// its pixels are released (a later read paints them again). Copies of pictures that the game
/// dropped are released at the next <see cref="Sweep"/>.
/// </summary>
public sealed class TextureCache : IDisposable
{
    sealed class Entry { public Texture2D Texture; public int Version; public WeakReference<Picture> Owner = null!; public int RowsUploaded; }
    sealed class TargetEntry { public RenderTexture2D Target; }

    readonly ConditionalWeakTable<Picture, Entry> _pictures = new();
    readonly List<Entry> _all = [];
    readonly ConditionalWeakTable<RenderTarget, TargetEntry> _targets = new();
    readonly List<(WeakReference<RenderTarget> Owner, TargetEntry Entry)> _allTargets = [];

    /// <summary>The size in pixels of the screen being drawn (none yet: every picture at its own size).</summary>
    public (int Width, int Height) Screen { get; set; }

    /// <summary>The size of the copy a picture gets for the current screen.</summary>
    public (int Width, int Height) SizeFor(Picture picture) => picture.SizeFor(Screen.Width, Screen.Height);

    static bool Smaller(Entry e, (int Width, int Height) wanted) => e.Texture.Width < wanted.Width || e.Texture.Height < wanted.Height;

    public unsafe Texture2D Get(Picture picture)
    {
        var version = PictureChanges.VersionOf(picture);
        var size = SizeFor(picture);
        if (_pictures.TryGetValue(picture, out var e))
        {
            if (Smaller(e, size))
            {
                // The screen grew past the copy: a larger one now, the picture read again for it.
                Raylib.UnloadTexture(e.Texture);
                e.Texture = Upload(picture, size);
                (e.Version, e.RowsUploaded) = (version, size.Height);
                Released(picture);
            }
            else if (e.RowsUploaded < e.Texture.Height) UploadRows(e, picture, e.Texture.Height);
            else if (e.Version != version)
            {
                using (var pixels = picture.LeasePixelsAt(e.Texture.Width, e.Texture.Height))
                    fixed (byte* p = pixels.Pixels) Raylib.UpdateTexture(e.Texture, p);
                e.Version = version;
                Released(picture);
            }
            return e.Texture;
        }
        e = Add(picture, Upload(picture, size), version, size.Height);
        Released(picture);
        return e.Texture;
    }

    Entry Add(Picture picture, Texture2D texture, int version, int rowsUploaded)
    {
        var e = new Entry { Texture = texture, Version = version, Owner = new WeakReference<Picture>(picture), RowsUploaded = rowsUploaded };
        _pictures.Add(picture, e);
        _all.Add(e);
        return e;
    }

    /// <summary>True once the whole picture is on the card, at the size the current screen needs.</summary>
    public bool IsUploaded(Picture picture) =>
        _pictures.TryGetValue(picture, out var e) && e.RowsUploaded >= e.Texture.Height && !Smaller(e, SizeFor(picture));

    /// <summary>
    /// Uploads the next rows of a picture no camera shows yet, about <paramref name="byteBudget"/>
    /// bytes of them (at least one row), and returns the bytes uploaded. The picture must have its
    /// pixels at <see cref="SizeFor"/>; when its last rows are up, a painted picture's pixels are released.
    /// </summary>
    public unsafe long UploadAhead(Picture picture, long byteBudget)
    {
        var e = Reserve(picture);
        if (e.RowsUploaded >= e.Texture.Height) return 0;
        var rowBytes = e.Texture.Width * 4L;
        var rows = (int)Math.Clamp(byteBudget / rowBytes, 1, e.Texture.Height - e.RowsUploaded);
        UploadRows(e, picture, e.RowsUploaded + rows);
        return rows * rowBytes;
    }

    /// <summary>
    /// Makes the picture's texture at the size the screen needs, with nothing in it yet, unless it has
    /// one that large. The software renderer
    /// takes 5-25 ms to make a backdrop-sized texture, so this is done for the hidden ones on the first
    /// frame, before the ready line, rather than on one of the frames a child watches.
    /// </summary>
    unsafe Entry Reserve(Picture picture)
    {
        var size = SizeFor(picture);
        if (!_pictures.TryGetValue(picture, out var e)) return Add(picture, Allocate(size), PictureChanges.VersionOf(picture), 0);
        if (Smaller(e, size))
        {
            // The screen grew past the copy: a larger one, filled again from the first row.
            Raylib.UnloadTexture(e.Texture);
            (e.Texture, e.RowsUploaded) = (Allocate(size), 0);
        }
        return e;
    }

    /// <summary>Makes the texture of a picture that will be uploaded ahead (<see cref="Reserve(Picture)"/>).</summary>
    public void ReserveAhead(Picture picture) => Reserve(picture);

    unsafe void UploadRows(Entry e, Picture picture, int toRow)
    {
        var width = e.Texture.Width;
        using (var pixels = picture.LeasePixelsAt(width, e.Texture.Height))
            fixed (byte* p = pixels.Pixels)
            {
                var from = e.RowsUploaded;
                Raylib.UpdateTextureRec(e.Texture, new Rectangle(0, from, width, toRow - from), p + (long)from * width * 4);
            }
        e.RowsUploaded = toRow;
        if (toRow >= e.Texture.Height) Released(picture);
    }

    /// <summary>Bytes of painted pixels on the managed heap released since the runtime was last asked to take them back.</summary>
    long _released;
    const long ReleasedBytesWorthACollection = 16L << 20;

    /// <summary>
    /// Pixels painted into managed arrays are kept by the collector until memory runs short; once
    /// enough of them are released and no upload is half done, a full compacting collection takes
    /// them back. It stops every thread, the frame's too (17-36 ms on the software renderer's
    /// machine), which is why the island's own pictures are painted outside the heap and never count
    /// here; a background collection instead left about 70 MB more resident.
    /// </summary>
    public void ReturnReleasedPixels(bool uploadsPending)
    {
        if (uploadsPending || _released < ReleasedBytesWorthACollection) return;
        _released = 0;
        ThreadPool.UnsafeQueueUserWorkItem(static _ => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true), null);
    }

    void Released(Picture picture)
    {
        if (!picture.CanRepaint) return;
        picture.ReleasePixels();
        if (!picture.PaintsOutsideHeap) _released += (long)picture.Width * picture.Height * 4;
    }

    /// <summary>A texture of this size holding <paramref name="pixels"/>, or nothing defined yet when null.</summary>
    static unsafe Texture2D Allocate((int Width, int Height) size, byte* pixels = null)
    {
        var t = new Texture2D
        {
            Id = Rlgl.LoadTexture(pixels, size.Width, size.Height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = size.Width,
            Height = size.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    static unsafe Texture2D Upload(Picture picture, (int Width, int Height) size)
    {
        using var pixels = picture.LeasePixelsAt(size.Width, size.Height);
        fixed (byte* p = pixels.Pixels) return Allocate(size, p);
    }

    public RenderTexture2D Get(RenderTarget target)
    {
        if (_targets.TryGetValue(target, out var e)) return e.Target;
        var rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        e = new TargetEntry { Target = rt };
        _targets.Add(target, e);
        _allTargets.Add((new WeakReference<RenderTarget>(target), e));
        return rt;
    }

    /// <summary>Releases copies whose picture or target is gone.</summary>
    public void Sweep()
    {
        for (var i = _all.Count - 1; i >= 0; i--)
            if (!_all[i].Owner.TryGetTarget(out _)) { Raylib.UnloadTexture(_all[i].Texture); _all.RemoveAt(i); }
        for (var i = _allTargets.Count - 1; i >= 0; i--)
            if (!_allTargets[i].Owner.TryGetTarget(out _)) { Raylib.UnloadRenderTexture(_allTargets[i].Entry.Target); _allTargets.RemoveAt(i); }
    }

    public int Count => _all.Count;

    public void Dispose()
    {
        foreach (var e in _all) Raylib.UnloadTexture(e.Texture);
        foreach (var (_, e) in _allTargets) Raylib.UnloadRenderTexture(e.Target);
        _all.Clear();
        _allTargets.Clear();
    }
}
