using Lilypad.Engine;

namespace Lilypad.Game.AR;

/// <summary>
/// The camera scene's settings, kept on the engine's services: where the camera picture comes from
/// and the product name that starts every screenshot's file name. The pictures folder itself is the
/// engine's <see cref="FileService.CameraFolder"/>.
/// </summary>
public sealed class CameraSceneSettings
{
    public const string DefaultProductName = "Lilypad";
    /// <summary>The video device used when no camera is set and the machine has one.</summary>
    public const string DefaultDevice = "/dev/video0";

    /// <summary>A video device or a video file (played in a loop); null: the default device where one exists.</summary>
    public string? Camera { get; set; }
    public string ProductName { get; set; } = DefaultProductName;

    /// <summary>The settings of <paramref name="engine"/>; defaults when the app has set none.</summary>
    public static CameraSceneSettings Of(GameEngine engine)
    {
        var settings = engine.Services.Get<CameraSceneSettings>();
        if (settings is null)
        {
            settings = new CameraSceneSettings();
            engine.Services.Set(settings);
        }
        return settings;
    }

    /// <summary>The picture source to open: the setting, else the default device if it is there, else none.</summary>
    public string? ResolveCamera(FileService files) =>
        !string.IsNullOrWhiteSpace(Camera) ? Camera : files.FileExists(DefaultDevice) ? DefaultDevice : null;
}
