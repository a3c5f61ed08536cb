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

    private Task? _saving;
    /// <summary>Choices and captures that came while a kept picture was being written, in their order.</summary>
    private readonly Queue<Action> _afterSaving = new();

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
            _afterSaving.Enqueue(TakeScreenshot);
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
    /// What the child or the host asks for meanwhile is done, in order, once the file is written.
    /// </summary>
    public void OnSaveOrCancelBtnClick(int saveCancelCondition)
    {
        if (_saving is not null)
        {
            _afterSaving.Enqueue(() => OnSaveOrCancelBtnClick(saveCancelCondition));
            return;
        }
        try
        {
            if (saveCancelCondition == 0)
            {
                StartSave();
                return;
            }
            ClosePreview();
        }
        catch (Exception ex)
        {
            SaveFailed(Log, ex);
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

    private void StartSave()
    {
        var picture = screenImage ?? throw new InvalidOperationException("no screenshot has been taken yet");
        // The name is the time of the choice, read here on the main thread like every clock reading.
        var stem = FileStem(CameraSceneSettings.Of(Engine).ProductName, Engine.LocalTime.Now);
        var folder = imageDirectory;
        var engine = Engine;
        var what = "saving screenshot " + stem;
        // Counted as work in flight, so a clock that must not depend on wall time waits for the file.
        var ticket = engine.Work.Begin(what);
        var writing = Task.Run(() => Write(engine.Files, folder, stem, picture));
        // The outcome goes to the main thread's queue, not to a routine: a scene switched meanwhile
        // takes this component with it, and the host must still hear that the picture was kept.
        var handedOver = writing.ContinueWith(done =>
        {
            engine.MainThread.Post(() => Saved(engine, done));
            ticket.End();
        }, TaskScheduler.Default);
        _saving = handedOver;
        engine.Work.FinishBeforeQuit(handedOver, what);
    }

    private void Saved(GameEngine engine, Task<string> writing)
    {
        if (IsDestroyed)
        {
            if (writing.IsCompletedSuccessfully) HostProtocol.OnTakeScreenshotComplete.Call(engine);
            else SaveFailed(engine.Log, writing.Exception?.InnerException);
            return;
        }
        _saving = null;
        try
        {
            imagePath = writing.GetAwaiter().GetResult();
            ClosePreview();
        }
        catch (Exception ex)
        {
            SaveFailed(Log, ex);
        }
        while (_saving is null && _afterSaving.TryDequeue(out var next)) next();
    }

    private static void SaveFailed(Logger log, Exception? ex)
    {
        log.Info("Screenshot save or candel error.");
        log.Warning($"Screenshot not saved: {ex?.Message}");
    }

    private static string Write(FileService files, string folder, string stem, Picture picture)
    {
        var bytes = PngEncoder.Encode(picture);
        // Two saves in the same second share a name; the first picture is kept and the next gets a number.
        return files.CreateNewFile(folder, Enumerable.Range(1, MaxSameSecond).Select(n => FileName(stem, n)), bytes)
            ?? throw new IOException($"{MaxSameSecond} pictures named \"{stem}\" are already in \"{folder}\"");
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
