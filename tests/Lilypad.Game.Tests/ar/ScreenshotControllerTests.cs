/*
 * Checks the screenshot flow by sending the messages TakeScreenshot and OnSaveOrCancelBtnClick and
 * reading the files, the preview, the controls and the calls recorded in HostMethods. Taking a
 * picture hides the controls at once and opens the preview at the end of the frame; choice 0 then
 * writes a PNG off the main thread, and the other choices tried here discard the picture. A
 * capture must come before a choice, so most tests call Capture first and then Keep or a choice of
 * their own. The local clock is fixed, which makes file names exact and makes repeated saves
 * collide.
 */
using System.Buffers.Binary;
using Lilypad.Engine;
using Lilypad.Game.AR;
using Names = Lilypad.Game.Common.Globals.AR;

namespace Lilypad.Game.Tests.AR;

public sealed class ScreenshotControllerTests
{
    /// <summary>
    /// The month, day, minute and second are single digits, so file names built from this time also
    /// show that they are padded with a zero.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 3, 7, 14, 5, 9);

    private static CameraSceneGame Game()
    {
        // Screenshots do not depend on the floor, so the wait for it is skipped.
        var ar = new CameraSceneGame(waitForFloor: false);
        ar.Engine.LocalTime.Fix(Noon);
        return ar;
    }

    private static void Capture(CameraSceneGame ar)
    {
        // The message only starts the capture; the picture is taken at the end of a frame, so
        // frames must be stepped before the preview shows. A preview that is already open would
        // satisfy the wait at once, so close it before capturing again.
        ar.Game.Send("TakeScreenshot");
        Assert.True(ar.Game.StepUntil(() => ar.Object(Names.Preview).ActiveSelf, 3), "the preview never opened");
    }

    /// <summary>The keep choice; the file is written off the main thread and the preview closes on the next frame.</summary>
    private static void Keep(CameraSceneGame ar)
    {
        ar.Game.Send("OnSaveOrCancelBtnClick", 0);
        ar.Game.Step();
        // Saving also ends when the write fails, so this does not prove that a file exists;
        // callers check the folder or the log for that.
        Assert.False(ar.Screenshots.IsSaving);
    }

    /// <summary>
    /// Reads the size from the file header. A PNG begins with an 8-byte signature, then the first
    /// chunk's 4-byte length and 4-byte type, which puts the big-endian width at offset 16 and the
    /// height at offset 20.
    /// </summary>
    private static (int Width, int Height) PngSize(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    [Fact]
    public void A_capture_hides_the_controls_then_previews_and_keeping_it_writes_a_png_and_brings_the_controls_back()
    {
        using var ar = Game();
        var controls = ar.Object(Names.ScreenspaceUI);
        var preview = ar.Object(Names.Preview);
        var folder = Path.Combine(ar.Game.PicturesFolder, "GabblewortScreenshot");
        // The main directory ends in a separator while the image directory does not, and code that
        // joins names to them relies on that.
        Assert.Equal(ar.Game.PicturesFolder + Path.DirectorySeparatorChar, ar.Screenshots.mainDirectory);
        Assert.Equal(folder, ar.Screenshots.imageDirectory);

        ar.Game.Send("TakeScreenshot");
        // Checked before any frame is stepped: making the folder, hiding the controls and telling
        // the host all happen while the message is handled.
        Assert.True(Directory.Exists(folder));
        Assert.False(controls.ActiveSelf);
        Assert.False(preview.ActiveSelf); // captured only at the end of the frame
        Assert.Equal("onTakingScreenshot", ar.Game.HostMethods[^1]);
        ar.Game.Step();
        Assert.True(preview.ActiveSelf);
        Assert.False(controls.ActiveSelf);
        var image = ar.Screenshots.screenshotImage!;
        Assert.Equal(new Vec2(1080, 2340), image.Rect.Size);
        // The preview shows the very picture object that was captured, not a second copy of it.
        Assert.Same(ar.Screenshots.screenImage, image.Sprite!.Picture);

        ar.Game.Send("OnSaveOrCancelBtnClick", 0);
        Assert.True(ar.Screenshots.IsSaving);
        Assert.True(preview.ActiveSelf); // open until the file is written
        ar.Game.Step();
        Assert.False(ar.Screenshots.IsSaving);
        var expected = Path.Combine(folder, "Lilypad_2026-03-07_14-05-09.png");
        Assert.Equal(expected, ar.Screenshots.imagePath);
        Assert.Equal((1080, 2340), PngSize(expected));
        Assert.True(controls.ActiveSelf);
        Assert.False(preview.ActiveSelf);
        Assert.Equal("onTakeScreenshotComplete", ar.Game.HostMethods[^1]);
    }

    /// <summary>
    /// Zero keeps the picture; a positive and a negative value stand here for the other choices.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(-3)]
    public void Discarding_writes_nothing_and_still_closes_the_preview_and_tells_the_host(int choice)
    {
        using var ar = Game();
        Capture(ar);
        ar.Game.Send("OnSaveOrCancelBtnClick", choice);
        // The capture itself made the folder, so it exists and must be empty. No frame is stepped
        // after the choice, because discarding has no write to wait for.
        Assert.Empty(Directory.GetFileSystemEntries(ar.Screenshots.imageDirectory));
        Assert.True(ar.Object(Names.ScreenspaceUI).ActiveSelf);
        Assert.False(ar.Object(Names.Preview).ActiveSelf);
        Assert.Equal("onTakeScreenshotComplete", ar.Game.HostMethods[^1]);
    }

    [Fact]
    public void Saves_within_one_second_keep_every_picture_and_an_older_file_is_never_replaced()
    {
        using var ar = Game();
        Capture(ar);
        var folder = ar.Screenshots.imageDirectory;
        var first = Path.Combine(folder, "Lilypad_2026-03-07_14-05-09.png");
        // Takes the name that the first save would choose. Its three bytes are compared later to
        // show that the save moved on to another name.
        File.WriteAllBytes(first, [1, 2, 3]);
        Keep(ar);
        Capture(ar);
        // The clock stands still, so both saves start from the same name: the first finds it taken
        // and uses _2, and the second goes on to _3.
        Keep(ar);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(first));
        // In ordinal order the dot sorts before the underscore, so the name without a number comes
        // first.
        Assert.Equal(
            new[] { "Lilypad_2026-03-07_14-05-09.png", "Lilypad_2026-03-07_14-05-09_2.png", "Lilypad_2026-03-07_14-05-09_3.png" },
            Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.EndsWith("_3.png", ar.Screenshots.imagePath, StringComparison.Ordinal);
    }

    [Fact]
    public void Choices_and_captures_made_while_a_picture_is_written_are_carried_out_in_order_afterwards()
    {
        using var ar = Game();
        Capture(ar);
        // Counted after the capture, so its own onTakingScreenshot call is left out of the list
        // checked below.
        var mark = ar.Game.HostMethods.Count;
        // No frame is stepped between these four messages, so the last three arrive while the
        // first save is still in progress and have to be queued.
        ar.Game.Send("OnSaveOrCancelBtnClick", 0);
        ar.Game.Send("OnSaveOrCancelBtnClick", 0); // the same capture kept once more
        ar.Game.Send("OnSaveOrCancelBtnClick", 1);
        ar.Game.Send("TakeScreenshot");
        Assert.Equal(mark, ar.Game.HostMethods.Count); // all of it waits for the first file
        ar.Game.Step(3);

        // Two files for two keeps: the discard wrote nothing, and the new capture has not been
        // given a choice yet.
        Assert.Equal(
            new[] { "Lilypad_2026-03-07_14-05-09.png", "Lilypad_2026-03-07_14-05-09_2.png" },
            Directory.GetFiles(ar.Screenshots.imageDirectory).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // In order: two keeps and one discard each report completion, then the queued capture
        // announces itself. The filter drops host calls that have nothing to do with screenshots.
        Assert.Equal(
            new[] { "onTakeScreenshotComplete", "onTakeScreenshotComplete", "onTakeScreenshotComplete", "onTakingScreenshot" },
            ar.Game.HostMethods.Skip(mark).Where(m => m.Contains("Screenshot", StringComparison.Ordinal)));
        Assert.True(ar.Object(Names.Preview).ActiveSelf); // the last capture waits for its own choice
        Assert.False(ar.Object(Names.ScreenspaceUI).ActiveSelf);
    }

    [Fact]
    public void A_scene_switched_before_the_file_is_written_still_tells_the_host_it_was_kept()
    {
        using var ar = Game();
        Capture(ar);
        // Read before the switch, while the AR scene is still the active one.
        var folder = ar.Screenshots.imageDirectory;
        ar.Game.Send("OnSaveOrCancelBtnClick", 0);
        ar.Game.Send("GoToHomeScene");
        ar.Game.Step(3);
        Assert.Equal("HomeScene", ar.Game.ActiveScene);
        Assert.Single(Directory.GetFiles(folder));
        // Exactly one call: the completion is neither lost with the scene nor sent twice.
        Assert.Equal(1, ar.Game.Host.Count("onTakeScreenshotComplete"));
    }

    [Fact]
    public void Quitting_while_a_picture_is_written_waits_for_the_file_and_tells_the_host()
    {
        using var ar = Game();
        Capture(ar);
        var folder = ar.Screenshots.imageDirectory;
        ar.Game.Send("OnSaveOrCancelBtnClick", 0);
        // The wait itself is what is tested here, not its bound (the next test): a busy machine can
        // take longer than the bound to write a full-size picture in a debug build.
        ar.Engine.QuitWait = TimeSpan.FromMinutes(1);
        // No frame is stepped after the choice, so Quit itself has to finish the write and pass
        // the result on to the host.
        ar.Engine.Quit();
        Assert.Equal((1080, 2340), PngSize(Path.Combine(folder, "Lilypad_2026-03-07_14-05-09.png")));
        Assert.Equal("onTakeScreenshotComplete", ar.Game.HostMethods[^1]);
        Assert.DoesNotContain(ar.Game.Log.Texts, t => t.StartsWith("Quitting without", StringComparison.Ordinal));
    }

    [Fact]
    public void Quitting_gives_up_on_a_write_after_its_bound_and_says_so()
    {
        using var ar = Game();
        Capture(ar);
        ar.Game.Send("OnSaveOrCancelBtnClick", 0);
        // With a bound of zero, Quit has no time to wait, and the write counts as lost. The
        // message names the file without its extension.
        ar.Engine.QuitWait = TimeSpan.Zero;
        ar.Engine.Quit();
        Assert.Contains("Quitting without waiting longer than 0 s for saving screenshot Lilypad_2026-03-07_14-05-09: it is lost.", ar.Game.Log.Texts);
    }

    [Fact]
    public void Saving_before_any_capture_fails_and_tells_the_host_nothing()
    {
        using var ar = Game();
        var before = ar.Game.HostMethods.Count;
        ar.Game.Send("OnSaveOrCancelBtnClick", 0);
        Assert.Contains("Screenshot save or candel error.", ar.Game.Log.Texts);
        Assert.Equal(before, ar.Game.HostMethods.Count);
        // Taking a screenshot is what creates the folder, so a save without a capture must leave
        // none behind.
        Assert.False(Directory.Exists(ar.Screenshots.imageDirectory));
    }

    [Fact]
    public void Folders_are_made_when_missing_and_left_alone_when_there()
    {
        using var ar = Game();
        Capture(ar);
        var marker = Path.Combine(ar.Screenshots.imageDirectory, "kept.txt");
        File.WriteAllText(marker, "mine");
        // Closes the first preview, so the second Capture really waits for a new one.
        ar.Game.Send("OnSaveOrCancelBtnClick", 1);
        Capture(ar);
        Assert.Equal("mine", File.ReadAllText(marker));
    }

    [Fact]
    public void A_pictures_folder_that_cannot_be_made_logs_the_problem_and_stays_idle()
    {
        using var ar = Game();
        Directory.CreateDirectory(ar.Game.PicturesFolder);
        var blocker = Path.Combine(ar.Game.PicturesFolder, "not-a-folder");
        // A plain file stands where a parent folder would be needed, so creating the image
        // directory beneath it has to fail.
        File.WriteAllText(blocker, "");
        ar.Screenshots.mainDirectory = blocker + Path.DirectorySeparatorChar;
        ar.Screenshots.imageDirectory = Path.Combine(blocker, "GabblewortScreenshot");
        var before = ar.Game.HostMethods.Count;

        ar.Game.Send("TakeScreenshot");
        // The extra frames would reveal a preview that opened late in spite of the failure.
        ar.Game.Step(2);
        Assert.Contains("Permission problem or screenshot not taken error.", ar.Game.Log.Texts);
        Assert.Equal(before, ar.Game.HostMethods.Count);
        Assert.True(ar.Object(Names.ScreenspaceUI).ActiveSelf);
        Assert.False(ar.Object(Names.Preview).ActiveSelf);
    }

    [Fact]
    public void A_write_that_fails_keeps_the_preview_open_and_the_host_untold()
    {
        using var ar = Game();
        Capture(ar);
        // The folder is still empty, so a plain delete is enough. Saving does not make it again,
        // and the write therefore fails.
        Directory.Delete(ar.Screenshots.imageDirectory);
        var before = ar.Game.HostMethods.Count;
        Keep(ar);
        Assert.Contains("Screenshot save or candel error.", ar.Game.Log.Texts);
        Assert.False(ar.Screenshots.IsSaving);
        // After a failed write the picture stays on show and the controls stay hidden, as if no
        // choice had been made yet.
        Assert.True(ar.Object(Names.Preview).ActiveSelf);
        Assert.False(ar.Object(Names.ScreenspaceUI).ActiveSelf);
        Assert.Equal(before, ar.Game.HostMethods.Count);
    }

    [Fact]
    public void After_the_screen_changes_size_the_next_capture_has_the_new_size()
    {
        using var ar = Game();
        // The size changes after the scene has loaded, so a capture that used dimensions
        // remembered from the start would fail here.
        ar.Engine.Screen.SetSize(2340, 1080);
        Capture(ar);
        Assert.Equal((2340, 1080), (ar.Screenshots.screenImage!.Width, ar.Screenshots.screenImage.Height));
        Keep(ar);
        Assert.Equal((2340, 1080), PngSize(ar.Screenshots.imagePath));
    }

    /// <summary>
    /// Number 1 adds no suffix, while 2 and 11 are appended after an underscore. A year of 999 is
    /// padded to four digits, and a space in the product name is kept.
    /// </summary>
    [Theory]
    [InlineData("Lilypad", 2026, 1, 2, 3, 4, 5, 1, "Lilypad_2026-01-02_03-04-05.png")]
    [InlineData("Lilypad", 2026, 12, 31, 23, 59, 59, 2, "Lilypad_2026-12-31_23-59-59_2.png")]
    [InlineData("Frog Friend", 999, 7, 8, 0, 0, 0, 11, "Frog Friend_0999-07-08_00-00-00_11.png")]
    public void File_names_carry_the_product_and_the_local_time_of_saving(string product, int y, int mo, int d, int h, int mi, int s, int n, string expected) =>
        Assert.Equal(expected, ScreenshotController.FileName(ScreenshotController.FileStem(product, new DateTime(y, mo, d, h, mi, s)), n));

    [Fact]
    public void The_product_name_setting_names_the_files()
    {
        using var ar = Game();
        // Set once the game is already running, so the name has to be read from the settings later
        // than at start-up.
        CameraSceneSettings.Of(ar.Engine).ProductName = "Puddle";
        Capture(ar);
        Keep(ar);
        Assert.Equal("Puddle_2026-03-07_14-05-09.png", Path.GetFileName(ar.Screenshots.imagePath));
    }
}
