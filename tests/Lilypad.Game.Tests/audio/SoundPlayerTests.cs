/*
 * Plays silent clips through a SoundPlayer in a one-object scene and counts what its AudioSource
 * still has sounding as the world steps. The player is found again through the engine after the
 * scene is built, and time moves only with Step, so the counts do not depend on the wall clock.
 */
using Lilypad.Engine;
using Lilypad.Engine.Audio;
using Lilypad.Game.Audio;
using Lilypad.Testing;

namespace Lilypad.Game.Tests.Audio;

public sealed class SoundPlayerTests
{
    [Fact]
    public void OneShotsOverlapEachToItsOwnEnd()
    {
        using var world = GameHarness.WithScene(s =>
        {
            var o = s.Create("SoundManager");
            o.AddComponent<AudioSource>();
            o.AddComponent<SoundPlayer>();
        });
        var player = world.Engine.Find("/SoundManager")!.GetComponent<SoundPlayer>()!;
        var source = world.Engine.Find("/SoundManager")!.GetComponent<AudioSource>()!;
        player.PlayOneShot(AudioClip.CreateSilent("long", 0.5));
        world.Step();
        player.PlayOneShot(AudioClip.CreateSilent("short", 0.2));
        Assert.Equal(2, source.OneShotsPlaying);
        world.Step(14); // 0.25 s after the second began: it has ended, the first still plays
        Assert.Equal(1, source.OneShotsPlaying);
        // Thirty steps have now run since the first clip began, enough for its 0.5 s.
        world.Step(15);
        Assert.Equal(0, source.OneShotsPlaying);
        // One-shots play beside the source's own Clip and must not occupy it.
        Assert.Null(source.Clip);
    }

    [Fact]
    public void WithoutAnAudioSourceItWarnsAndPlaysNothing()
    {
        using var world = GameHarness.WithScene(s => s.Create("SoundManager").AddComponent<SoundPlayer>());
        world.Engine.Find("SoundManager")!.GetComponent<SoundPlayer>()!.PlayOneShot(AudioClip.CreateSilent("beep", 0.1));
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("beep"));
    }
}
