using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lilypad.Engine.Desktop.Graphics;

/// <summary>
/// The blur post-process: the source image is reduced to a quarter of its width and height
/// (integer division) with a four-tap box filter, then softened by <c>passCount</c> passes of a
/// four-tap cone filter, pass i sampling the four diagonal neighbours at ±(0.5 + i × spread) texels
/// of the reduced image, and finally stretched over the output. Bilinear sampling makes each tap
/// an average of the texels around it, so four taps are enough per pass.
/// </summary>
public sealed class BlurPass : IDisposable
{
    const string FourTapShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texelSize;
        uniform float offset;
        out vec4 finalColor;
        void main()
        {
            vec2 d = texelSize * offset;
            vec4 sum = texture(texture0, fragTexCoord + vec2( d.x,  d.y))
                     + texture(texture0, fragTexCoord + vec2(-d.x,  d.y))
                     + texture(texture0, fragTexCoord + vec2( d.x, -d.y))
                     + texture(texture0, fragTexCoord + vec2(-d.x, -d.y));
            finalColor = sum * 0.25;
        }
        """;

    readonly Shader _shader;
    readonly int _texelSizeLoc;
    readonly int _offsetLoc;
    RenderTexture2D _a, _b;
    int _width, _height;

    public BlurPass()
    {
        _shader = Raylib.LoadShaderFromMemory(null, FourTapShader);
        _texelSizeLoc = Raylib.GetShaderLocation(_shader, "texelSize");
        _offsetLoc = Raylib.GetShaderLocation(_shader, "offset");
    }

    /// <summary>Size of the reduced image for a source of the given size.</summary>
    public static (int Width, int Height) ReducedSize(int width, int height) => (Math.Max(1, width / 4), Math.Max(1, height / 4));

    /// <summary>Sampling distance, in reduced texels, of pass <paramref name="pass"/>.</summary>
    public static float PassOffset(int pass, float spread) => 0.5f + pass * spread;

    /// <summary>
    /// Blurs <paramref name="source"/> (a render texture's colour, drawn upside down like every
    /// render texture) and draws the result over <paramref name="dest"/> in the current target.
    /// </summary>
    public void Apply(Texture2D source, int passCount, float spread, Rectangle dest)
    {
        var (w, h) = ReducedSize(source.Width, source.Height);
        EnsureTargets(w, h);

        // Down-sample: ±1 source texel lands each bilinear tap in the middle of a 2x2 block, so the
        // four taps average the whole 4x4 footprint of a reduced texel.
        Draw(source, _a, new Vector2(1f / source.Width, 1f / source.Height), 1f);
        var texel = new Vector2(1f / w, 1f / h);
        for (var i = 0; i < passCount; i++)
        {
            Draw(_a.Texture, _b, texel, PassOffset(i, spread));
            (_a, _b) = (_b, _a);
        }
        Raylib.DrawTexturePro(_a.Texture, new Rectangle(0, 0, w, -h), dest, Vector2.Zero, 0, RColor.White);
    }

    void Draw(Texture2D from, RenderTexture2D to, Vector2 texelSize, float offset)
    {
        Raylib.BeginTextureMode(to);
        Raylib.ClearBackground(RColor.Blank);
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _texelSizeLoc, texelSize, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _offsetLoc, offset, ShaderUniformDataType.Float);
        Rlgl.SetBlendFactors(1, 0, 0x8006); // replace: the reduced image keeps the source's alpha
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.DrawTexturePro(from, new Rectangle(0, 0, from.Width, -from.Height), new Rectangle(0, 0, to.Texture.Width, to.Texture.Height), Vector2.Zero, 0, RColor.White);
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    void EnsureTargets(int w, int h)
    {
        if (w == _width && h == _height) return;
        ReleaseTargets();
        _a = Raylib.LoadRenderTexture(w, h);
        _b = Raylib.LoadRenderTexture(w, h);
        foreach (var t in new[] { _a, _b })
        {
            Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        }
        _width = w;
        _height = h;
    }

    void ReleaseTargets()
    {
        if (_width == 0) return;
        Raylib.UnloadRenderTexture(_a);
        Raylib.UnloadRenderTexture(_b);
        _width = _height = 0;
    }

    public void Dispose()
    {
        ReleaseTargets();
        Raylib.UnloadShader(_shader);
    }
}
