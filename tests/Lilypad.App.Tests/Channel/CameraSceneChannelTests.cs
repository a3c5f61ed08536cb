/*
 * Drives the built app as a child process over its line channel to take a picture in the camera
 * scene, then checks the callbacks, the logs and the file on disk. A second group calls
 * AppOptions.Parse inside the test process to check the camera and picture settings. Previewing
 * brings an app to an open preview, from which the ending and failed-write tests go on; the full
 * visit walks the same steps itself. Frames are advanced with explicit step requests, so the order
 * of sends and steps matters. Tests that write to disk use a fresh temporary folder or a uniquely
 * named file and delete it in a finally block.
 */
using System.Buffers.Binary;

namespace Lilypad.App.Tests.Channel;

/// <summary>
/// Two steps are requested after GoToARScene and one after TakeScreenshot; the scene change and the
/// opening of the preview show up only after those frames.
/// </summary>
public sealed class CameraSceneChannelTests
{
    /// <summary>The camera scene over the channel with a capture in its preview, waiting for the child's choice.</summary>
    private static LilypadProcess Previewing(string pictures, Func<IEnumerable<string>, LilypadProcess>? start = null)
    {
        var args = LilypadProcess.HeadlessManualStdio.Concat(["--ar-support", "--pictures-dir", pictures]);
        // The start delegate lets a caller launch the app in another way, such as under a
        // file-size limit; null means the plain StartRaw. The caller owns the returned process and
        // disposes it.
        var app = (start ?? (a => LilypadProcess.StartRaw(a)))(args);
        app.Ready();
        app.Request("{\"send\":\"GoToARScene\"}");
        app.Request("{\"step\":2}");
        // Assert.Single hands back the only element, so this checks both that there was exactly
        // one callback and what it was called.
        Assert.Equal("onTakingScreenshot", Assert.Single(app.Request("{\"send\":\"TakeScreenshot\"}").CallbackNames));
        app.Request("{\"step\":1}");
        Assert.True(app.Request("{\"get\":\"Screenshot Preview.activeSelf\"}").Value!.GetValue<bool>());
        return app;
    }

    private static (int Width, int Height) PngSize(string path)
    {
        // A PNG opens with an 8-byte signature, then the IHDR chunk's 4-byte length and 4-byte
        // type, which puts the width at byte 16 and the height at byte 20, both big-endian. A file
        // too short to hold them makes this throw, which fails the test.
        var png = File.ReadAllBytes(path);
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    /// <summary>The keep choice is the last line before the app is told to end: the picture must still be written whole.</summary>
    [Theory]
    [InlineData("quit line")]
    [InlineData("standard input closed")]
    [InlineData("SIGINT")]
    [InlineData("SIGTERM")]
    public async Task A_picture_kept_just_before_the_app_ends_is_written_whole(string ending)
    {
        var pictures = Directory.CreateTempSubdirectory("lilypad-channel-pictures-").FullName;
        try
        {
            using var app = Previewing(pictures);
            // Write does not wait for the answer, so the ending follows while the picture may
            // still be in progress.
            app.Write("{\"send\":\"OnSaveOrCancelBtnClick\",\"int\":0}");
            switch (ending)
            {
                case "quit line": app.Write("{\"quit\":true}"); break;
                case "standard input closed": app.Process.StandardInput.Close(); break;
                default:
                    // A signal does not queue behind the input lines, so the reply is read first
                    // to be sure the keep choice was taken. The other two endings travel down the
                    // same stream as the command and need no such wait.
                    app.ReadReply();
                    // Dropping the first three letters turns "SIGTERM" into the argument "-TERM"
                    // and "SIGINT" into "-INT".
                    using (var kill = System.Diagnostics.Process.Start("kill", ["-" + ending[3..], app.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                        await kill.WaitForExitAsync();
                    break;
            }
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(20)), "the app did not end");
            // Zero is expected for the signals too: the app must handle them and finish normally,
            // not be killed by them.
            Assert.Equal(0, app.Process.ExitCode);
            // Exactly one file may be there, so a leftover partial file beside the picture would
            // fail here as well.
            var saved = Assert.Single(Directory.GetFiles(Path.Combine(pictures, "GabblewortScreenshot")));
            Assert.Equal((1080, 2340), PngSize(saved));
        }
        finally { Directory.Delete(pictures, recursive: true); }
    }

    /// <summary>
    /// A disk that fills up in the middle of the picture (here a file-size limit on the app, which
    /// fails the write as a full disk does) leaves no file behind, and the host hears the failure.
    /// </summary>
    [Fact]
    public void A_write_that_fails_half_way_leaves_no_file_and_the_preview_open()
    {
        var pictures = Directory.CreateTempSubdirectory("lilypad-channel-pictures-").FullName;
        try
        {
            // 64 blocks: far below a full-screen PNG. With the signal ignored the write fails instead of
            // killing the app; the runtime's doubly mapped code pages would count against the limit.
            using var app = Previewing(pictures, args => LilypadProcess.StartUnder("trap '' XFSZ; ulimit -f 64; export DOTNET_EnableWriteXorExecute=0", args));
            var keep = app.Request("{\"send\":\"OnSaveOrCancelBtnClick\",\"int\":0}");
            var after = app.Request("{\"step\":1}");
            // The failure may be logged in the reply to the command or in that of the next frame,
            // so both are searched together.
            var logs = keep.Logs.Concat(after.Logs).ToArray();
            // The odd spelling is part of the expected text: the whole log line has to match.
            Assert.Contains("Screenshot save or candel error.", logs);
            Assert.Contains(logs, l => l.StartsWith("Screenshot not saved: ", StringComparison.Ordinal));
            Assert.DoesNotContain("onTakeScreenshotComplete", keep.CallbackNames.Concat(after.CallbackNames));
            Assert.True(app.Request("{\"get\":\"Screenshot Preview.activeSelf\"}").Value!.GetValue<bool>());
            // Listing a folder that does not exist throws, so this also needs the picture folder
            // to have been created before the write failed.
            Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(pictures, "GabblewortScreenshot")));
        }
        finally { Directory.Delete(pictures, recursive: true); }
    }

    [Fact]
    public void Over_the_channel_the_camera_scene_is_offered_visited_photographed_and_left()
    {
        var pictures = Directory.CreateTempSubdirectory("lilypad-channel-pictures-").FullName;
        // The settings file can share this folder because pictures go into its
        // GabblewortScreenshot subfolder, where the count of files is taken.
        var settings = Path.Combine(pictures, "settings.json");
        File.WriteAllText(settings, "{\"productName\":\"Puddle\"}");
        try
        {
            using var app = LilypadProcess.StartRaw(LilypadProcess.HeadlessManualStdio.Concat(new[] { "--settings", settings, "--ar-support", "--pictures-dir", pictures }));
            app.Ready();
            var support = app.Request("{\"send\":\"ARCoreSupport\"}");
            Assert.Contains("AR Core True", support.Logs);
            // The argument must arrive as a JSON boolean; the text "true" would show up here with
            // quotes.
            Assert.Equal("[true]", support.Callbacks.Single()["args"]!.ToJsonString());

            Assert.Equal("onARSceneCalled", Assert.Single(app.Request("{\"send\":\"GoToARScene\"}").CallbackNames));
            app.Request("{\"step\":2}");
            Assert.Equal("ARScene", app.Request("{\"get\":\"engine:Scenes.ActiveSceneName\"}").Value!.GetValue<string>());

            Assert.Equal("onTakingScreenshot", Assert.Single(app.Request("{\"send\":\"TakeScreenshot\"}").CallbackNames));
            app.Request("{\"step\":1}");
            Assert.True(app.Request("{\"get\":\"Screenshot Preview.activeSelf\"}").Value!.GetValue<bool>());
            // Keeping the picture answers without a callback; completion is announced only in the
            // frame requested next.
            Assert.Empty(app.Request("{\"send\":\"OnSaveOrCancelBtnClick\",\"int\":0}").CallbackNames);
            // The picture is written off the main thread; the preview closes on the next frame.
            Assert.Equal("onTakeScreenshotComplete", Assert.Single(app.Request("{\"step\":1}").CallbackNames));

            var saved = Assert.Single(Directory.GetFiles(Path.Combine(pictures, "GabblewortScreenshot")));
            // The configured productName leads the file name, so "Puddle" gives Puddle_, a date, a
            // time and .png. Only the shape of the date and time is checked, not their values.
            Assert.Matches(@"^Puddle_\d{4}-\d{2}-\d{2}_\d{2}-\d{2}-\d{2}\.png$", Path.GetFileName(saved));
            var png = File.ReadAllBytes(saved);
            Assert.Equal((1080, 2340), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));

            Assert.Equal("onHomeSceneCalled", Assert.Single(app.Request("{\"send\":\"GoToHomeScene\"}").CallbackNames));
            app.Request("{\"step\":2}");
            Assert.Equal("HomeScene", app.Request("{\"get\":\"engine:Scenes.ActiveSceneName\"}").Value!.GetValue<string>());
        }
        finally { Directory.Delete(pictures, recursive: true); }
    }

    /// <summary>
    /// Rows cover a wrong JSON type, an empty text and a product name with a path in it. The last
    /// matters because the name becomes part of the picture's file name, where "../" would lead out
    /// of the folder. The error has to name the offending key.
    /// </summary>
    [Theory]
    [InlineData("{\"productName\":\"../elsewhere\"}", "productName")]
    [InlineData("{\"productName\":\"\"}", "productName")]
    [InlineData("{\"productName\":7}", "productName")]
    [InlineData("{\"arSupport\":\"yes\"}", "arSupport")]
    [InlineData("{\"picturesDir\":false}", "picturesDir")]
    [InlineData("{\"picturesDir\":\"\"}", "picturesDir")]
    [InlineData("{\"camera\":\"\"}", "camera")]
    public void A_bad_camera_scene_setting_is_an_error(string json, string key)
    {
        var settings = Path.Combine(Path.GetTempPath(), $"lilypad-{Guid.NewGuid():N}.json");
        File.WriteAllText(settings, json);
        try
        {
            Assert.Null(AppOptions.Parse(new[] { "--settings", settings }, out var error));
            Assert.Contains(key, error);
        }
        finally { File.Delete(settings); }
    }

    [Fact]
    public void An_empty_camera_or_pictures_folder_on_the_command_line_is_an_error()
    {
        // On the command line the error names the option as typed, dashes included, rather than
        // the settings key.
        Assert.Null(AppOptions.Parse(new[] { "--camera", "" }, out var camera));
        Assert.Contains("--camera", camera);
        Assert.Null(AppOptions.Parse(new[] { "--pictures-dir", "" }, out var dir));
        Assert.Contains("--pictures-dir", dir);
    }

    /// <summary>
    /// The third row sets an empty environment variable, which counts as not set, so "/from/file"
    /// wins. This differs from an empty value on the command line or in the file, which is an
    /// error. With no source at all the option stays null.
    /// </summary>
    [Theory]
    [InlineData("/from/cli", "/from/env", "/from/file", "/from/cli")]
    [InlineData(null, "/from/env", "/from/file", "/from/env")]
    [InlineData(null, "", "/from/file", "/from/file")]
    [InlineData(null, null, null, null)]
    public void The_command_line_wins_over_the_environment_and_the_environment_over_the_file(string? cli, string? env, string? file, string? expected)
    {
        var settings = Path.Combine(Path.GetTempPath(), $"lilypad-{Guid.NewGuid():N}.json");
        // Doubled braces give literal ones in the interpolated string. A null row writes an empty
        // object, so both keys are absent rather than present with a null.
        File.WriteAllText(settings, file == null ? "{}" : $"{{\"camera\":\"{file}\",\"picturesDir\":\"{file}\"}}");
        try
        {
            var args = new List<string> { "--settings", settings };
            if (cli != null) args.AddRange(["--camera", cli, "--pictures-dir", cli]);
            // The lookup delegate stands in for the process environment, so variables set on the
            // machine running the tests cannot change the outcome. The same value serves both
            // variables, and one row thus checks both options.
            var options = AppOptions.Parse(args, name => name is AppOptions.CameraVariable or AppOptions.PicturesDirVariable ? env : null, out var error)!;
            Assert.Null(error);
            Assert.Equal(expected, options.Camera);
            Assert.Equal(expected, options.PicturesDir);
        }
        finally { File.Delete(settings); }
    }
}
