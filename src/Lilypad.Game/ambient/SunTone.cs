using Lilypad.Engine;
using Lilypad.Engine.Rendering;

namespace Lilypad.Game.Ambient;

/// <summary>
/// Colours the light of the hour from how the sun stands: a low sun shines warm and orange, a high
/// one white, and a weak one leaves the sky and the shadows dim. It reads the sun's elevation and
/// intensity and never changes them; it sets the light's colour, the sky and the tint of the
/// self-lit models (the frog) so they darken and warm with the island.
/// </summary>
public sealed class SunTone : Component
{
    /// <summary>The intensity the scene's colours were authored for (noon).</summary>
    public float NoonIntensity = 1.05f;
    public List<MeshRenderer> tinted = new();
    /// <summary>Painted daylight backdrops, which the light does not reach by itself.</summary>
    public List<SpriteRenderer> tintedPictures = new();
    /// <summary>True while the frog stands on a backdrop painted in plain daylight (the party, a video): it is not tinted then.</summary>
    public bool daylightOnly;
    /// <summary>However dark the night, the frog keeps this much of its noon brightness, so a child still sees it.</summary>
    public float FrogFloor = 0.6f;

    private static readonly Color NoonLight = Color.FromBytes(255, 246, 228);
    private static readonly Color LowSunLight = Color.FromBytes(255, 150, 80);
    private static readonly Color NightZenith = Color.FromBytes(16, 24, 70);
    private static readonly Color NightHorizon = Color.FromBytes(50, 62, 120);
    private static readonly Color DawnHorizon = Color.FromBytes(255, 170, 120);

    private Sky? _sky;
    private Color _zenith, _horizon, _ground, _ambient;

    protected override void Start()
    {
        _sky = Engine.FindFirst<Sky>();
        if (_sky != null) (_zenith, _horizon, _ground, _ambient) = (_sky.ZenithColor, _sky.HorizonColor, _sky.GroundColor, _sky.AmbientColor);
    }

    protected override void LateUpdate()
    {
        var light = GetComponent<DirectionalLight>();
        if (light == null) return;
        var (color, brightness, warmth) = Tone(Transform.Forward, light.Intensity, NoonIntensity);
        light.Color = color;
        var tint = Color.Lerp(Color.White, LowSunLight, warmth * 0.35f);
        var frogBrightness = Math.Max(brightness, FrogFloor);
        var frogTint = daylightOnly ? Color.White : new Color(tint.R * frogBrightness, tint.G * frogBrightness, tint.B * frogBrightness, 1f);
        tint = new Color(tint.R * brightness, tint.G * brightness, tint.B * brightness, 1f);
        foreach (var r in tinted)
            if (r.Exists()) r.Color = frogTint.WithAlpha(r.Color.A);
        foreach (var r in tintedPictures)
            if (r.Exists()) r.Color = tint.WithAlpha(r.Color.A);
        if (_sky.Exists())
        {
            // The darkest sun gives a brightness of 0.25: that is full night, a deep blue sky.
            var night = Math.Clamp((1f - brightness) / 0.75f, 0f, 1f);
            _sky!.ZenithColor = Color.Lerp(Color.Lerp(_zenith, NightZenith, night), DawnHorizon, warmth * 0.15f);
            _sky.HorizonColor = Color.Lerp(Color.Lerp(_horizon, NightHorizon, night), DawnHorizon, warmth * 0.9f);
            _sky.GroundColor = Color.Lerp(_ground, NightZenith, night * 0.8f);
            _sky.AmbientColor = new Color(_ambient.R * brightness, _ambient.G * brightness, _ambient.B * brightness * (1f + 0.15f * night), 1f);
        }
    }

    /// <summary>
    /// The light's colour, the brightness (0..1 against noon) and the warmth (0 high sun .. 1 on the
    /// horizon) for a sun shining along <paramref name="forward"/>.
    /// </summary>
    public static (Color Light, float Brightness, float Warmth) Tone(Vec3 forward, float intensity, float noonIntensity)
    {
        var elevation = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f)) * 180f / MathF.PI;
        var warmth = 1f - Math.Clamp(elevation / 40f, 0f, 1f);
        // A weak sun is a night or twilight sun: it warms less and dims more.
        var brightness = Math.Clamp(0.25f + 0.75f * intensity / Math.Max(0.01f, noonIntensity), 0.25f, 1f);
        warmth *= Math.Clamp((intensity / Math.Max(0.01f, noonIntensity) - 0.15f) / 0.25f, 0f, 1f);
        return (Color.Lerp(NoonLight, LowSunLight, warmth), brightness, warmth);
    }
}
