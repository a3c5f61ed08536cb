using Lilypad.App.Configuration;

namespace Lilypad.App.Companion;

/// <summary>
/// What the desktop companion is set to: the frog's voice, the folder its videos come from, a WAV
/// file standing in for the microphone, and the child's chat token and profile id. Each comes from
/// the command line, else the environment, else the settings file, else a working default.
/// </summary>
public sealed record CompanionSettings
{
    public const string VideosDirVariable = "LILYPAD_VIDEOS_DIR";
    public const string VoiceVariable = "LILYPAD_VOICE";
    public const string VoicePitchVariable = "LILYPAD_VOICE_PITCH";
    public const string VoiceRateVariable = "LILYPAD_VOICE_RATE";
    public const string MicFileVariable = "LILYPAD_MIC_FILE";
    public const string AccessTokenVariable = "LILYPAD_ACCESS_TOKEN";
    public const string ProfileIdVariable = "LILYPAD_PROFILE_ID";

    public VoiceSettings Voice { get; init; } = new();
    public string VideosDir { get; init; } = DefaultVideosDir();
    public string? MicFile { get; init; }
    [Lilypad.Engine.Secret]
    public string AccessToken { get; init; } = "";
    public string ProfileId { get; init; } = "";

    /// <summary>The companion's rows of the resolved settings, with working defaults for those not given.</summary>
    public static CompanionSettings From(ResolvedSettings settings)
    {
        var mic = settings.Text(SettingsTable.MicFile);
        return new CompanionSettings
        {
            Voice = new VoiceSettings(VoiceSettings.DefaultVoice,
                settings.Integer(SettingsTable.VoicePitch) ?? VoiceSettings.DefaultPitch,
                settings.Integer(SettingsTable.VoiceRate) ?? VoiceSettings.DefaultRate,
                VoiceSettings.TryParseEngine(settings.Text(SettingsTable.Voice) ?? "", out var engine) ? engine : VoiceEngine.Flite),
            VideosDir = settings.Text(SettingsTable.VideosDir) ?? DefaultVideosDir(),
            MicFile = mic == null ? null : Path.GetFullPath(mic),
            AccessToken = settings.Text(SettingsTable.AccessToken) ?? "",
            ProfileId = settings.Text(SettingsTable.ProfileId) ?? "",
        };
    }

    /// <summary>
    /// The desktop's videos folder: XDG_VIDEOS_DIR of the user's dirs file, which the runtime reads
    /// for <see cref="Environment.SpecialFolder.MyVideos"/> (as the pictures folder does), else ~/Videos.
    /// </summary>
    public static string DefaultVideosDir()
    {
        var videos = Environment.GetFolderPath(Environment.SpecialFolder.MyVideos, Environment.SpecialFolderOption.DoNotVerify);
        if (!string.IsNullOrEmpty(videos)) return videos;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), "Videos");
    }
}
