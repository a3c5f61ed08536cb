using System.Buffers.Binary;

namespace Lilypad.App.Tests.Channel;

public sealed class CameraSceneChannelTests
{
    [Fact]
    public void Over_the_channel_the_camera_scene_is_offered_visited_photographed_and_left()
    {
        var pictures = Directory.CreateTempSubdirectory("lilypad-channel-pictures-").FullName;
        var settings = Path.Combine(pictures, "settings.json");
        File.WriteAllText(settings, "{\"productName\":\"Puddle\"}");
        try
        {
            using var app = LilypadProcess.StartRaw(LilypadProcess.HeadlessManualStdio.Concat(new[] { "--settings", settings, "--ar-support", "--pictures-dir", pictures }));
            app.Ready();
            var support = app.Request("{\"send\":\"ARCoreSupport\"}");
            Assert.Contains("AR Core True", support.Logs);
            Assert.Equal("[true]", support.Callbacks.Single()["args"]!.ToJsonString());

            Assert.Equal("onARSceneCalled", Assert.Single(app.Request("{\"send\":\"GoToARScene\"}").CallbackNames));
            app.Request("{\"step\":2}");
            Assert.Equal("ARScene", app.Request("{\"get\":\"engine:Scenes.ActiveSceneName\"}").Value!.GetValue<string>());

            Assert.Equal("onTakingScreenshot", Assert.Single(app.Request("{\"send\":\"TakeScreenshot\"}").CallbackNames));
            app.Request("{\"step\":1}");
            Assert.True(app.Request("{\"get\":\"Screenshot Preview.activeSelf\"}").Value!.GetValue<bool>());
            Assert.Empty(app.Request("{\"send\":\"OnSaveOrCancelBtnClick\",\"int\":0}").CallbackNames);
            // The picture is written off the main thread; the preview closes on the next frame.
            Assert.Equal("onTakeScreenshotComplete", Assert.Single(app.Request("{\"step\":1}").CallbackNames));

            var saved = Assert.Single(Directory.GetFiles(Path.Combine(pictures, "GabblewortScreenshot")));
            Assert.Matches(@"^Puddle_\d{4}-\d{2}-\d{2}_\d{2}-\d{2}-\d{2}\.png$", Path.GetFileName(saved));
            var png = File.ReadAllBytes(saved);
            Assert.Equal((1080, 2340), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));

            Assert.Equal("onHomeSceneCalled", Assert.Single(app.Request("{\"send\":\"GoToHomeScene\"}").CallbackNames));
            app.Request("{\"step\":2}");
            Assert.Equal("HomeScene", app.Request("{\"get\":\"engine:Scenes.ActiveSceneName\"}").Value!.GetValue<string>());
        }
        finally { Directory.Delete(pictures, recursive: true); }
    }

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
        Assert.Null(AppOptions.Parse(new[] { "--camera", "" }, out var camera));
        Assert.Contains("--camera", camera);
        Assert.Null(AppOptions.Parse(new[] { "--pictures-dir", "" }, out var dir));
        Assert.Contains("--pictures-dir", dir);
    }

    [Theory]
    [InlineData("/from/cli", "/from/env", "/from/file", "/from/cli")]
    [InlineData(null, "/from/env", "/from/file", "/from/env")]
    [InlineData(null, "", "/from/file", "/from/file")]
    [InlineData(null, null, null, null)]
    public void The_command_line_wins_over_the_environment_and_the_environment_over_the_file(string? cli, string? env, string? file, string? expected)
    {
        var settings = Path.Combine(Path.GetTempPath(), $"lilypad-{Guid.NewGuid():N}.json");
        File.WriteAllText(settings, file == null ? "{}" : $"{{\"camera\":\"{file}\",\"picturesDir\":\"{file}\"}}");
        try
        {
            var args = new List<string> { "--settings", settings };
            if (cli != null) args.AddRange(["--camera", cli, "--pictures-dir", cli]);
            var options = AppOptions.Parse(args, name => name is AppOptions.CameraVariable or AppOptions.PicturesDirVariable ? env : null, out var error)!;
            Assert.Null(error);
            Assert.Equal(expected, options.Camera);
            Assert.Equal(expected, options.PicturesDir);
        }
        finally { File.Delete(settings); }
    }
}
