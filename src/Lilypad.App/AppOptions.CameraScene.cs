namespace Lilypad.App;

/// <summary>
/// The camera scene's settings: the camera picture (--camera, LILYPAD_CAMERA, "camera"), the
/// pictures folder (--pictures-dir, LILYPAD_PICTURES_DIR, "picturesDir"), the product name that
/// starts screenshot names ("productName") and whether the scene is offered (--ar-support,
/// "arSupport"). The command line wins over the environment, the environment over the file.
/// </summary>
public sealed partial class AppOptions
{
    public const string CameraVariable = "LILYPAD_CAMERA";
    public const string PicturesDirVariable = "LILYPAD_PICTURES_DIR";

    public string? Camera { get; set; }
    public string? SettingsCamera { get; set; }
    public string? PicturesDir { get; set; }
    public string? SettingsPicturesDir { get; set; }
    public string? ProductName { get; set; }
    public bool ARSupport { get; set; }

    /// <summary>The camera device or video file; null: the machine's default device where it has one.</summary>
    public string? ResolveCamera(Func<string, string?> environment) => Camera ?? NonEmpty(environment(CameraVariable)) ?? SettingsCamera;

    /// <summary>The pictures folder as a full path; null: the user's own pictures folder.</summary>
    public string? ResolvePicturesDir(Func<string, string?> environment)
    {
        var dir = PicturesDir ?? NonEmpty(environment(PicturesDirVariable)) ?? SettingsPicturesDir;
        return dir is null ? null : Path.GetFullPath(dir);
    }

    /// <summary>Checks the values given on the command line and in the settings file; an empty environment value counts as unset.</summary>
    private bool CheckCameraScene(out string? error)
    {
        error = null;
        if (Camera is "" || SettingsCamera is "") { error = "--camera (or \"camera\") needs a video device or a video file."; return false; }
        if (PicturesDir is "" || SettingsPicturesDir is "") { error = "--pictures-dir (or \"picturesDir\") needs a folder."; return false; }
        foreach (var dir in new[] { PicturesDir, SettingsPicturesDir })
        {
            if (dir is null) continue;
            try { _ = Path.GetFullPath(dir); }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
            {
                error = $"--pictures-dir (or \"picturesDir\") \"{dir}\" is not a usable folder path: {ex.Message}";
                return false;
            }
        }
        if (ProductName is not null && !IsFileNamePart(ProductName))
        {
            error = $"\"productName\" must be a plain name that can start a file name (no folders, no \"/\"), not \"{ProductName}\".";
            return false;
        }
        return true;
    }

    // The name becomes part of a file name in the pictures folder: it must not lead anywhere else.
    private static bool IsFileNamePart(string name) =>
        name.Trim().Length > 0 && name != "." && name != ".." && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && !name.Contains('/', StringComparison.Ordinal) && !name.Contains('\\', StringComparison.Ordinal);

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}
