using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lilypad.Engine.Desktop.Graphics;

/// <summary>
/// Smooths the stepped edges of what the cameras drew (the frog's outline, the palm's trunk) in one
/// pass over the finished picture, before the interface goes on: the picture is copied to a texture
/// and drawn back through a filter that finds each edge from the brightness around a pixel and blends
/// along it (the approximate anti-aliasing known as FXAA). Four-times multisampling did the same on
/// the software renderer for 12 ms of every frame and 20 MB of sample buffers; this pass costs a
/// fraction of that. The copy goes through the same OpenGL entry point raylib loaded, read from the
/// library's own table; where that cannot be found the edges are left as drawn.
/// </summary>
public sealed unsafe class EdgeSmoothing : IDisposable
{
    const string FilterShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texelSize;
        out vec4 finalColor;
        const vec3 toLuma = vec3(0.299, 0.587, 0.114);
        const float reduceMul = 1.0 / 8.0;
        const float reduceMin = 1.0 / 128.0;
        const float spanMax = 8.0;
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 nw = texture(texture0, uv + vec2(-1.0, -1.0) * texelSize).rgb;
            vec3 ne = texture(texture0, uv + vec2( 1.0, -1.0) * texelSize).rgb;
            vec3 sw = texture(texture0, uv + vec2(-1.0,  1.0) * texelSize).rgb;
            vec3 se = texture(texture0, uv + vec2( 1.0,  1.0) * texelSize).rgb;
            vec3 m = texture(texture0, uv).rgb;
            float lnw = dot(nw, toLuma), lne = dot(ne, toLuma), lsw = dot(sw, toLuma), lse = dot(se, toLuma), lm = dot(m, toLuma);
            float lmin = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float lmax = max(lm, max(max(lnw, lne), max(lsw, lse)));
            // The edge runs across the steepest change of brightness.
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.25 * reduceMul, reduceMin);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-spanMax), vec2(spanMax)) * texelSize;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = dot(b, toLuma);
            finalColor = vec4((lb < lmin || lb > lmax) ? a : b, 1.0);
        }
        """;

    const uint Texture2DTarget = 0x0DE1; // GL_TEXTURE_2D

    readonly Shader _shader;
    readonly int _texelSizeLoc;
    readonly delegate* unmanaged<uint, int, int, int, int, int, int, int, void> _copyTexSubImage;
    Texture2D _copy;
    int _width, _height;

    /// <summary>Call with the window open (its OpenGL context current).</summary>
    public EdgeSmoothing()
    {
        _copyTexSubImage = (delegate* unmanaged<uint, int, int, int, int, int, int, int, void>)LoadedEntryPoint("glad_glCopyTexSubImage2D");
        if (_copyTexSubImage == null) return;
        _shader = Raylib.LoadShaderFromMemory(null, FilterShader);
        _texelSizeLoc = Raylib.GetShaderLocation(_shader, "texelSize");
    }

    /// <summary>False where the copy's entry point could not be found: the picture is left as drawn.</summary>
    public bool Available => _copyTexSubImage != null;

    /// <summary>raylib keeps the OpenGL functions it loaded in variables of its own; the one named, or null.</summary>
    static nint LoadedEntryPoint(string variable)
    {
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            return NativeLibrary.TryGetExport(library, variable, out var address) ? *(nint*)address : 0;
        }
        catch (DllNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>Smooths the screen's <paramref name="width"/> × <paramref name="height"/> pixels drawn so far.</summary>
    public void Apply(int width, int height)
    {
        if (_copyTexSubImage == null || width <= 0 || height <= 0) return;
        Rlgl.DrawRenderBatchActive();
        EnsureCopy(width, height);
        Rlgl.EnableTexture(_copy.Id);
        _copyTexSubImage(Texture2DTarget, 0, 0, 0, 0, 0, width, height);
        Rlgl.DisableTexture();
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _texelSizeLoc, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        Rlgl.SetBlendFactors(1, 0, 0x8006); // replace: every pixel is written again
        Raylib.BeginBlendMode(BlendMode.Custom);
        // The copy is stored bottom row first, as render textures are.
        Raylib.DrawTexturePro(_copy, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, RColor.White);
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    void EnsureCopy(int width, int height)
    {
        if (width == _width && height == _height) return;
        if (_width > 0) Raylib.UnloadTexture(_copy);
        _copy = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Raylib.SetTextureFilter(_copy, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_copy, TextureWrap.Clamp);
        (_width, _height) = (width, height);
    }

    public void Dispose()
    {
        if (_width > 0) Raylib.UnloadTexture(_copy);
        _width = _height = 0;
        if (_copyTexSubImage != null) Raylib.UnloadShader(_shader);
    }
}
