using Lilypad.Engine;
using Lilypad.Game.Common;

namespace Lilypad.Game.Stage;

/// <summary>
/// The stage's sizing arithmetic, kept free of scene objects so every figure can be checked alone.
/// Everything is single precision and evaluated in the order written, so results match bit for bit
/// wherever the same formula is used (<c>CameraZoom</c>, <c>MobileOrientation</c>).
/// </summary>
public static class StageGeometry
{
    /// <summary>Backdrops are authored at this many pixels per world unit.</summary>
    public const float PixelsPerUnit = 100f;

    /// <summary>
    /// The world height the island camera must show so that a backdrop of <paramref name="maxWidth"/> ×
    /// <paramref name="maxHeight"/> pixels covers a screen of <paramref name="screenWidth"/> ×
    /// <paramref name="screenHeight"/>: the largest screen-shaped part of the backdrop, cropped on one axis.
    /// </summary>
    public static float ScaledHeightInUnits(int maxWidth, int maxHeight, int screenWidth, int screenHeight)
    {
        float ratioX = (float)maxWidth / screenWidth;
        float ratioY = (float)maxHeight / screenHeight;
        return MathF.Min(ratioX, ratioY) * screenHeight / PixelsPerUnit;
    }

    /// <summary>
    /// The most screen pixels one backdrop pixel spans when the island camera frames the backdrop as
    /// <see cref="ScaledHeightInUnits"/> says, with 2.5 % to spare (the island camera's first
    /// half-height of 12 units frames the square backdrop about 1.5 % closer than that).
    /// </summary>
    public static float BackdropDrawnScale(int maxWidth, int maxHeight, int screenWidth, int screenHeight)
        => 1.025f * screenHeight / (ScaledHeightInUnits(maxWidth, maxHeight, screenWidth, screenHeight) * PixelsPerUnit);

    /// <summary>Half of <see cref="ScaledHeightInUnits"/>: an orthographic half-height.</summary>
    public static float OrthoHalfHeight(int maxWidth, int maxHeight, int screenWidth, int screenHeight)
        => ScaledHeightInUnits(maxWidth, maxHeight, screenWidth, screenHeight) / 2f;

    public static float OrthoHalfHeight(Globals.Background backdrop, int screenWidth, int screenHeight)
        => 0.5f * ScaledHeightInUnits(backdrop.Width, backdrop.Height, screenWidth, screenHeight);

    /// <summary>The scale that makes an object of <paramref name="objectLength"/> take the given share of <paramref name="maxLength"/>.</summary>
    public static float ScaleForResize(float maxLength, float objectLength, float targetRatioOfMaxLength)
        => maxLength * targetRatioOfMaxLength / objectLength;

    /// <summary>A square screen counts as landscape.</summary>
    public static bool IsPortrait(int screenWidth, int screenHeight) => screenWidth < screenHeight;

    /// <summary>The main camera's vertical field of view in the stage modes: 70° portrait, 35° otherwise.</summary>
    public static float MainCameraFieldOfView(int screenWidth, int screenHeight)
        => IsPortrait(screenWidth, screenHeight) ? 70f : 35f;

    /// <summary>
    /// The frog model's uniform scale that makes the body <paramref name="share"/> × <paramref name="scaledHeight"/> tall,
    /// given the body's height <paramref name="bodyHeightAtBaseScale"/> measured at the model's base scale.
    /// </summary>
    public static float FittedFrogScale(float scaledHeight, float share, float bodyHeightAtBaseScale)
        => scaledHeight * share / bodyHeightAtBaseScale * Globals.Frog.FrogOriginalScaleFactor;

    /// <summary>
    /// Where the frog root stands in an overlay mode: 0.7 of the body's width left of the view's right
    /// edge and <paramref name="heightFactor"/> of its height below the bottom edge.
    /// </summary>
    public static Vec2 CornerPosition(Vec2 corner, Vec2 bodySize, float heightFactor)
        => new(corner.X - 0.7f * bodySize.X, corner.Y - heightFactor * bodySize.Y);

    /// <summary>
    /// The uniform x/y scale that makes a picture of <paramref name="pictureWorldSize"/> (at scale 1) cover a
    /// view of <paramref name="orthoHalfHeight"/> on a screen of the given pixels, with 2.5 % to spare;
    /// worked in double precision, returned in single.
    /// </summary>
    public static float CoverScale(Vec2 pictureWorldSize, float orthoHalfHeight, int screenWidth, int screenHeight,
        int fitToScreenWidth = 1, int fitToScreenHeight = 1)
    {
        double w = pictureWorldSize.X, h = pictureWorldSize.Y;
        double viewHeight = 2.0 * orthoHalfHeight;
        double viewWidth = viewHeight / screenHeight * screenWidth;
        double sx = viewWidth / w / fitToScreenWidth;
        double sy = viewHeight / h / fitToScreenHeight;
        double s = Math.Max(sx, sy);
        return (float)(s * 1.025);
    }
}
