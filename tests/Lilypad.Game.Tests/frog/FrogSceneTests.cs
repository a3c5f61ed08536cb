/*
 * Loads the island scene and checks that its objects, tags, names and orders match what the game
 * code looks up at run time. The mouth is followed through: its blend shapes, the animator that
 * selects them, and the weights that result after some frames. Each test starts a fresh harness,
 * so no mouth state carries over from one to the next.
 */
using Lilypad.Engine.Animation;
using Lilypad.Engine.Rendering;
using Lilypad.Game.Audio;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
using Lilypad.Testing;

namespace Lilypad.Game.Tests.Frog;

/// <summary>The authored frog in the island scene: what the components expect to find is there.</summary>
public sealed class FrogSceneTests
{
    [Fact]
    public void TheFrogCarriesWhatTheGameLooksUp()
    {
        using var game = new GameHarness();
        var mouth = game.Engine.FindWithTag("FrogMouth")!;
        Assert.NotNull(mouth.GetComponent<FrogLipSync>());
        Assert.NotNull(mouth.GetComponent<MouthStateController>());
        var mesh = mouth.GetComponent<BlendShapeMeshRenderer>()!.Mesh!;
        // The order matters, not just the names: shapes are weighted by index, and the table of
        // shapes and indices below relies on this sequence.
        Assert.Equal(["A", "E", "F", "D", "B", "G", "H", "X", "C"], mesh.BlendShapes.Take(9).Select(b => b.Name));

        var mouthMachine = mouth.GetComponent<Animator>()!.Controller!;
        // Parameters and states carry the enum's member names in the enum's order, so a shape's
        // name serves both as its trigger and as its state.
        Assert.Equal(Enum.GetNames<MouthShape>(), mouthMachine.Parameters.Select(p => p.Name));
        Assert.Equal(Enum.GetNames<MouthShape>(), mouthMachine.Layers[0].States.Select(s => s.Name));

        var frog = game.Find("/Player/PuddlewickFrog")!;
        var body = frog.GetComponent<FrogAnimationStateController>()!;
        // Order counts here too, with the tickle trigger last.
        Assert.Equal(["TalkStart", "TalkStop", "ListenStart", "ListenStop", FrogAnimationStateController.TickleTrigger], body.frogAnimator!.Controller!.Parameters.Select(p => p.Name));
        // The touch handling logs this tag when a tap lands on the frog.
        Assert.Equal("FrogPlayer", game.Find("/Player/PuddlewickFrog/frogmain")!.Tag);
        Assert.NotNull(game.Find("IslandCamera")!.GetComponent<BlurController>());
        Assert.NotNull(body.BlurController);
        Assert.NotNull(game.Find("MusicPlayer")!.GetComponent<MusicPlayer>());
        Assert.NotNull(game.Bridge!.FoundSoundPlayer);
    }

    [Theory]
    [InlineData(MouthShape.A, 0)]
    [InlineData(MouthShape.E, 1)]
    [InlineData(MouthShape.F, 2)]
    [InlineData(MouthShape.D, 3)]
    [InlineData(MouthShape.B, 4)]
    [InlineData(MouthShape.G, 5)]
    [InlineData(MouthShape.H, 6)]
    [InlineData(MouthShape.X, 7)]
    [InlineData(MouthShape.C, 8)]
    public void EachShownShapeWeighsItsOwnBlendShape(MouthShape shape, int index)
    {
        using var game = new GameHarness();
        var mouth = game.Engine.FindWithTag("FrogMouth")!;
        var controller = mouth.GetComponent<MouthStateController>()!;
        var renderer = mouth.GetComponent<BlendShapeMeshRenderer>()!;
        // Set before the shape is shown, because a mouth that is not talking eases its weights
        // back to zero.
        controller.IsTalking = true;
        controller.ShowShape(shape);
        game.Step(10);
        // Checks the other eight weights as well, so a shape left partly blended in fails. Full
        // weight is 100, not 1.
        for (var i = 0; i < 9; i++) Assert.Equal(i == index ? 100f : 0f, renderer.GetBlendShapeWeight(i), 3);
    }

    [Fact]
    public void OnceTalkingEndsTheMouthEasesBackToRest()
    {
        using var game = new GameHarness();
        var mouth = game.Engine.FindWithTag("FrogMouth")!;
        var controller = mouth.GetComponent<MouthStateController>()!;
        var renderer = mouth.GetComponent<BlendShapeMeshRenderer>()!;
        controller.IsTalking = true;
        controller.ShowShape(MouthShape.D);
        game.Step(10);
        Assert.Equal(100f, renderer.GetBlendShapeWeight(3), 3);
        // Just the flag changes; shape D is not replaced by another, so the easing must come from
        // the flag alone.
        controller.IsTalking = false;
        game.Step(10);
        // Compared without a tolerance: the weights must arrive at exactly 0, not merely near it.
        Assert.All(Enumerable.Range(0, 9), i => Assert.Equal(0f, renderer.GetBlendShapeWeight(i)));
    }
}
