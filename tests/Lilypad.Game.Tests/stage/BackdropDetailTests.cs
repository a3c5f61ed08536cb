using Lilypad.Engine.Rendering;
using Lilypad.Game.Stage;
using Lilypad.Scenes.Stage;

namespace Lilypad.Game.Tests.Stage;

/// <summary>
/// The renderer keeps each backdrop on the card only as large as the backdrop says it is ever
/// drawn: a mode whose island camera framed one closer than that would show it blurred.
/// </summary>
public class BackdropDetailTests
{
    private static readonly (string Operation, OperationMode Mode)[] Modes =
    [
        (nameof(CameraZoom.ZoomOut), OperationMode.ZoomOut), (nameof(CameraZoom.ShowGreetings), OperationMode.Greetings),
        (nameof(CameraZoom.EnableNightMode), OperationMode.NightMode), (nameof(CameraZoom.FadeOutEveryThing), OperationMode.FadeoutEverything),
        (nameof(CameraZoom.FadeInEveryThing), OperationMode.FadeInEverything), (nameof(CameraZoom.ConvoNoMedia), OperationMode.ConvoNoMedia),
        (nameof(CameraZoom.SetToOriginal), OperationMode.ZoomIn),
    ];

    [Theory]
    [InlineData(540, 1170)]
    [InlineData(1080, 2340)]
    [InlineData(1170, 540)]
    [InlineData(800, 800)]
    public void No_mode_draws_a_backdrop_larger_than_its_copy_for_the_screen(int width, int height)
    {
        using var w = new StageWorld(width, height);
        CheckShownBackdrops(w, width, height, "at start");
        foreach (var (operation, mode) in Modes)
        {
            PlacementTests.Run(w, operation, mode);
            CheckShownBackdrops(w, width, height, mode.ToString());
        }
    }

    [Fact]
    public void A_small_window_keeps_about_a_quarter_of_a_square_backdrop_and_a_large_one_nearly_all()
    {
        Assert.Equal((1200, 1200), IslandBackdrops.Day.SizeFor(540, 1170));
        Assert.Equal((2399, 2399), IslandBackdrops.Night.SizeFor(1080, 2340));
        Assert.Equal((2436, 1218), IslandBackdrops.Wide.SizeFor(1080, 2340)); // drawn at 1.97 of its pixels: whole
        Assert.Equal((2436, 2436), IslandBackdrops.Night.SizeFor(0, 0)); // no screen yet
    }

    /// <summary>Every picture the island camera shows that says how large it is drawn: the backdrops and what lives on them.</summary>
    private static void CheckShownBackdrops(StageWorld w, int width, int height, string when)
    {
        var camera = w.IslandCamera;
        var cameraX = w.IslandCameraObj.Transform.Position.X;
        var pixelsPerUnit = height / (2 * camera.OrthographicSize);
        var viewHalfWidth = camera.OrthographicSize * width / height;
        var checkedBackdrops = 0;
        foreach (var renderer in w.Engine.FindAll<SpriteRenderer>())
        {
            if (renderer.SceneObject.Layer != StageContent.BackdropLayer || renderer.Sprite is not { Picture.LargestDrawnScale: not null } sprite) continue;
            var scale = renderer.Transform.LossyScale;
            if (MathF.Abs(renderer.Transform.Position.X - cameraX) >= viewHalfWidth + sprite.WorldSize.X * scale.X / 2) continue;
            var drawn = pixelsPerUnit * MathF.Max(scale.X, scale.Y) / sprite.PixelsPerUnit;
            var (copyWidth, copyHeight) = sprite.Picture.SizeFor(width, height);
            if (StageContent.Backdrops.Any(b => b.name == renderer.SceneObject.Name)) checkedBackdrops++;
            if (copyWidth == sprite.Picture.Width && copyHeight == sprite.Picture.Height) continue; // all there is
            Assert.True(drawn * sprite.Picture.Height <= copyHeight * 1.0001f && drawn * sprite.Picture.Width <= copyWidth * 1.0001f,
                $"{when}: {renderer.SceneObject.Name} is drawn at {drawn:0.0000} of its pixels, but its copy is {copyWidth}x{copyHeight} of {sprite.Picture.Width}x{sprite.Picture.Height}");
        }
        Assert.True(checkedBackdrops > 0, when + ": the island camera shows no backdrop");
    }
}
