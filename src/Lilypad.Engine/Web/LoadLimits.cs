namespace Lilypad.Engine.Web;

/// <summary>
/// How much outside data one load may bring in, so that a huge file or answer ends in a clear
/// error instead of gigabytes of memory and a frozen scene. A setting of the app, registered on the
/// engine's services; an engine without one uses the defaults.
/// </summary>
public sealed class LoadLimits
{
    /// <summary>Voice, sound and music files.</summary>
    public long MaxAudioBytes { get; set; } = 64L << 20;
    /// <summary>Lip-sync timing texts.</summary>
    public long MaxTimingBytes { get; set; } = 1L << 20;
    /// <summary>Downloaded picture bodies.</summary>
    public long MaxPictureBytes { get; set; } = 32L << 20;
    /// <summary>Pixels (width × height) of a decoded picture.</summary>
    public long MaxPicturePixels { get; set; } = 40_000_000;
    /// <summary>Chat service replies.</summary>
    public long MaxChatReplyBytes { get; set; } = 1L << 20;

    public static LoadLimits Of(GameEngine? engine) => engine?.Services.Get<LoadLimits>() ?? Default;

    private static readonly LoadLimits Default = new();
}
