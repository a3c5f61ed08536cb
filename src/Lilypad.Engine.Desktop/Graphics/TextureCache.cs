using System.Runtime.CompilerServices;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.Web;
using Raylib_cs;

namespace Lilypad.Engine.Desktop.Graphics;

/// <summary>
/// Graphics-card copies of the engine's pictures and render targets. A picture is uploaded on
/// first use and again when <see cref="PictureChanges"/> says its pixels changed; copies of
/// pictures that the game dropped are released at the next <see cref="Sweep"/>.
/// </summary>
public sealed class TextureCache : IDisposable
{
    sealed class Entry { public Texture2D Texture; public int Version; public WeakReference<Picture> Owner = null!; }
    sealed class TargetEntry { public RenderTexture2D Target; }

    readonly ConditionalWeakTable<Picture, Entry> _pictures = new();
    readonly List<Entry> _all = [];
    readonly ConditionalWeakTable<RenderTarget, TargetEntry> _targets = new();
    readonly List<(WeakReference<RenderTarget> Owner, TargetEntry Entry)> _allTargets = [];

    public Texture2D Get(Picture picture)
    {
        var version = PictureChanges.VersionOf(picture);
        if (_pictures.TryGetValue(picture, out var e))
        {
            if (e.Version != version)
            {
                Raylib.UpdateTexture(e.Texture, picture.Rgba);
                e.Version = version;
            }
            return e.Texture;
        }
        var texture = Upload(picture);
        e = new Entry { Texture = texture, Version = version, Owner = new WeakReference<Picture>(picture) };
        _pictures.Add(picture, e);
        _all.Add(e);
        return texture;
    }

    static unsafe Texture2D Upload(Picture picture)
    {
        fixed (byte* p = picture.Rgba)
        {
            var image = new Image
            {
                Data = p,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var t = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
            return t;
        }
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
