/*
 * Runs the developer picture and video commands on a stage with the real decoder and video
 * backend, leaving the settings at their defaults so that the sample files in the default folder
 * are the ones used.
 */
using Lilypad.Engine.Desktop.Pictures;
using Lilypad.Engine.Desktop.Video;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.Web;
using Lilypad.Game.Common;

namespace Lilypad.Game.Tests.Stage;

/// <summary>The developer media commands work out of a checkout, with the sample files it ships.</summary>
public class SampleMediaTests
{
    [Fact]
    public void Shipped_samples_serve_the_developer_picture_and_video_commands()
    {
        // Read from fresh default settings, the same defaults the stage starts with. The folder is
        // also the failure message below, which shows where the files were looked for.
        var folder = new GameSettings().SampleFolder;
        Assert.True(File.Exists(Path.Combine(folder, "convo-sample.png")), folder);
        Assert.True(File.Exists(Path.Combine(folder, "convo-sample.mp4")), folder);

        using var w = new StageWorld(beforeLoad: g =>
        {
            g.Engine.Services.Set<IPictureDecoder>(new StbPictureDecoder());
            g.Engine.Services.Set<IVideoBackend>(new FfmpegVideoBackend(() => null));
        });
        w.Game.Send("TestConvoShowImage");
        MediaTests.StepUntilCalled(w, "onImageLoaded");
        w.Game.Send("TestConvoVideo");
        MediaTests.StepUntilCalled(w, "onVideoPlaybackStarted");
        // Checked at the end so that an error reported by either command, even beside a success,
        // fails the test.
        Assert.DoesNotContain("onMediaDownloadErrorOccurred", w.Host.Methods);
        Assert.DoesNotContain("onVideoPlaybackErrorOccurred", w.Host.Methods);
    }
}
