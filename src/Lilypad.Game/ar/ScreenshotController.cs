using System.Collections;
using System.Globalization;
using Lilypad.Engine;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.UI;
using Lilypad.Engine.Web;
using Lilypad.Game.Bridge;

namespace Lilypad.Game.AR;

/// <summary>
/// Takes a picture of the camera scene: hides the controls, captures the next drawn frame, shows it
/// in a preview, and on the child's choice keeps it as a PNG file in the pictures folder or throws
/// it away. The host hears when a capture starts and when the preview closes.
/// </summary>
public class ScreenshotController : Component
{
    public const string FolderName = "GabblewortScreenshot";
    public const string TimePattern = "yyyy-MM-dd_HH-mm-ss";
    private const int MaxSameSecond = 1000;

    /// <summary>The controls hidden while a capture is taken and previewed.</summary>
    public SceneObject[] haveToDisable = [];
    /// <summary>The preview control; shown only while a capture waits for the child's choice.</summary>
    public SceneObject? screenShotImageBtn;
    public UIImage? screenshotImage;
    public string mainDirectory = "";
    public string imageDirectory = "";
    public string imagePath = "";
    public Picture? screenImage;

    private Task<string>? _saving;

    protected override void Awake()
    {
        // The pictures folder stands in for the device's camera folder "/storage/emulated/0/DCIM/".
        mainDirectory = WithTrailingSeparator(Engine.Files.CameraFolder);
        imageDirectory = Path.Combine(mainDirectory, FolderName);
    }

    public void TakeScreenshot()
    {
        if (_saving is not null)
        {
            Log.Info("The last screenshot is still being saved; no new one is taken.");
            return;
        }
        try
        {
            var files = Engine.Files;
            if (!files.DirectoryExists(mainDirectory)) files.CreateDirectory(mainDirectory);
            if (!files.DirectoryExists(imageDirectory)) files.CreateDirectory(imageDirectory);
            StartRoutine(Capture());
        }
        catch (Exception ex)
        {
            Log.Info("Permission problem or screenshot not taken error.");
            Log.Warning($"Screenshot folder \"{imageDirectory}\": {ex.Message}");
        }
    }

    private IEnumerator Capture()
    {
        ScreenshotScreenUIDisableEnable(false);
        HostProtocol.OnTakingScreenshot.Call(Engine);
        yield return Wait.EndOfFrame;
        screenImage = ScreenCapture.CaptureFrame(Engine);
        if (screenshotImage.Exists())
        {
            screenshotImage!.Sprite = Sprite.Create(screenImage, 100);
            screenshotImage.SetNativeSize();
        }
        screenShotImageBtn.OrNull()?.SetActive(true);
    }

    /// <summary>
    /// 0 keeps the capture, anything else throws it away; then the preview closes. Encoding and
    /// writing a full-screen PNG takes a third of a second and more, so a kept picture is written on
    /// a worker thread and the preview closes once the file is there: the scene keeps moving meanwhile.
    /// </summary>
    public void OnSaveOrCancelBtnClick(int saveCancelCondition)
    {
        try
        {
            if (_saving is not null)
            {
                Log.Info("The screenshot is still being saved; this choice is ignored.");
                return;
            }
            if (saveCancelCondition == 0)
            {
                StartSave();
                return;
            }
            ClosePreview();
        }
        catch (Exception ex)
        {
            SaveFailed(ex);
        }
    }

    public void ScreenshotScreenUIDisableEnable(bool uidisableCondition)
    {
        foreach (var control in haveToDisable)
            control.OrNull()?.SetActive(uidisableCondition);
    }

    /// <summary>True from a keep choice until its file is written (or the write failed).</summary>
    public bool IsSaving => _saving is not null;

    private void ClosePreview()
    {
        ScreenshotScreenUIDisableEnable(true);
        screenShotImageBtn.OrNull()?.SetActive(false);
        HostProtocol.OnTakeScreenshotComplete.Call(Engine);
    }

    private void SaveFailed(Exception ex)
    {
        Log.Info("Screenshot save or candel error.");
        Log.Warning($"Screenshot not saved: {ex.Message}");
    }

    private void StartSave()
    {
        var picture = screenImage ?? throw new InvalidOperationException("no screenshot has been taken yet");
        // The name is the time of the choice, read here on the main thread like every clock reading.
        var stem = FileStem(CameraSceneSettings.Of(Engine).ProductName, Engine.LocalTime.Now);
        var folder = imageDirectory;
        var files = Engine.Files;
        // Counted as work in flight, so a clock that must not depend on wall time waits for the file.
        var ticket = Engine.Work.Begin("saving screenshot " + stem);
        _saving = Task.Run(() => Write(files, folder, stem, picture));
        _saving.ContinueWith(_ => ticket.End(), TaskScheduler.Default);
        StartRoutine(FinishSave(_saving));
    }

    private IEnumerator FinishSave(Task<string> saving)
    {
        do yield return null;
        while (!saving.IsCompleted);
        _saving = null;
        try
        {
            imagePath = saving.GetAwaiter().GetResult();
            ClosePreview();
        }
        catch (Exception ex)
        {
            SaveFailed(ex);
        }
    }

    protected override void OnDestroy()
    {
        // A picture being written is finished by its worker; only the preview it would close is gone.
        _saving = null;
    }

    private static string Write(FileService files, string folder, string stem, Picture picture)
    {
        var bytes = PngEncoder.Encode(picture);
        // Two saves in the same second share a name; the first picture is kept and the next gets a number.
        for (var n = 1; n <= MaxSameSecond; n++)
        {
            var path = Path.Combine(folder, FileName(stem, n));
            if (files.TryCreateFile(path, bytes)) return path;
        }
        throw new IOException($"{MaxSameSecond} pictures named \"{stem}\" are already in \"{folder}\"");
    }

    /// <summary>"{product}_{yyyy-MM-dd_HH-mm-ss}", the name of a picture saved at <paramref name="at"/> without its ending.</summary>
    public static string FileStem(string productName, DateTime at) =>
        productName + "_" + at.ToString(TimePattern, CultureInfo.InvariantCulture);

    /// <summary>The <paramref name="n"/>th file of a stem: "stem.png", then "stem_2.png", "stem_3.png" …</summary>
    public static string FileName(string stem, int n) =>
        n <= 1 ? stem + ".png" : stem + "_" + n.ToString(CultureInfo.InvariantCulture) + ".png";

    private static string WithTrailingSeparator(string folder) =>
        folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
}
