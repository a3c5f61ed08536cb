namespace Lilypad.App;

/// <summary>
/// The camera scene's settings: the camera picture, the pictures folder, the product name that
/// starts screenshot names and whether the scene is offered (rows of the settings table).
/// </summary>
public sealed partial class AppOptions
{
    public const string CameraVariable = "LILYPAD_CAMERA";
    public const string PicturesDirVariable = "LILYPAD_PICTURES_DIR";

    /// <summary>The camera device or video file; null: the machine's default device where it has one.</summary>
    public string? Camera { get; set; }
    /// <summary>The pictures folder as a full path; null: the user's own pictures folder.</summary>
    public string? PicturesDir { get; set; }
    public string? ProductName { get; set; }
    public bool ARSupport { get; set; }

    /// <summary>Why a folder path cannot serve, or null.</summary>
    public static string? FolderPathProblem(string dir)
    {
        try
        {
            _ = Path.GetFullPath(dir);
            return null;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"\"{dir}\" is not a usable folder path: {ex.Message}";
        }
    }

    /// <summary>Why a product name cannot start a file name in the pictures folder, or null: it must not lead anywhere else.</summary>
    public static string? FileNamePartProblem(string name) =>
        name.Trim().Length > 0 && name != "." && name != ".." && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && !name.Contains('/', StringComparison.Ordinal) && !name.Contains('\\', StringComparison.Ordinal)
            ? null
            : $"must be a plain name that can start a file name (no folders, no \"/\"), not \"{name}\".";
}
