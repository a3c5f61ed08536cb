/*
 * Sends WaveHello and expects exactly one onWaveDone at the host; the log is cleared first so
 * start-up lines cannot satisfy the check.
 */
using Lilypad.Testing;

namespace Lilypad.Game.Tests.Bridge;

[Collection(GameStateCollection.Name)]
public class WaveHelloTests
{
    [Fact]
    public void WaveHello_tells_the_host_it_is_done()
    {
        using var game = new GameHarness();
        game.Log.Clear();
        game.Send("WaveHello");
        Assert.Equal(1, game.Host.Count("onWaveDone"));
        Assert.Contains("Trying to call android callback onWaveDone...", game.Log.Texts);
    }
}
