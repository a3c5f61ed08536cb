namespace Lilypad.Engine.Tests.Core;

public class LogLineTests
{
    [Fact]
    public void AHugeTextIsCutToTheLineLengthWithANoteOfWhatWasLeftOut()
    {
        var engine = new GameEngine(new ManualClock());
        var log = new LogCapture();
        engine.Log.AddSink(log);
        engine.Log.Info(new string('x', LogText.MaxLineLength - 1) + "🐸" + new string('y', 50_000));
        engine.Log.Info("short");
        var cut = log.Texts[0];
        // The frog is two UTF-16 units at the cut: it goes whole to the rest rather than in halves.
        Assert.Equal(new string('x', LogText.MaxLineLength - 1) + "… (50002 more characters)", cut);
        Assert.Equal("short", log.Texts[1]);
    }
}
