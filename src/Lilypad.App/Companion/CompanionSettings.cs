using System.Globalization;
using System.Text.Json;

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

    /// <summary>The companion's keys in the settings file.</summary>
    public static readonly IReadOnlySet<string> FileKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        "videosDir", "voice", "voicePitch", "voiceRate", "micFile", "accessToken", "profileId",
    };

    public VoiceSettings Voice { get; init; } = new();
    public string VideosDir { get; init; } = DefaultVideosDir();
    public string? MicFile { get; init; }
    public string AccessToken { get; init; } = "";
    public string ProfileId { get; init; } = "";

    /// <summary>Resolves every setting; a bad value gives a message for the command line and null.</summary>
    public static CompanionSettings? Resolve(AppOptions options, Func<string, string?> environment, out string? error)
    {
        error = null;
        string? FromFile(string key, out string? problem)
        {
            problem = null;
            if (!options.CompanionFileSettings.TryGetValue(key, out var value)) return null;
            if (key is "voicePitch" or "voiceRate")
            {
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n)) return n.ToString(CultureInfo.InvariantCulture);
                problem = $"Settings file: \"{key}\" must be an integer.";
                return null;
            }
            if (value.ValueKind == JsonValueKind.String) return value.GetString();
            problem = $"Settings file: \"{key}\" must be a string.";
            return null;
        }
        string? Pick(string? line, string variable, string key, out string? problem)
        {
            problem = null;
            if (line != null) return line;
            var env = environment(variable);
            if (!string.IsNullOrEmpty(env)) return env;
            return FromFile(key, out problem);
        }

        var voiceText = Pick(options.Voice, VoiceVariable, "voice", out error);
        if (error != null) return null;
        var pitchText = Pick(options.VoicePitch, VoicePitchVariable, "voicePitch", out error);
        if (error != null) return null;
        var rateText = Pick(options.VoiceRate, VoiceRateVariable, "voiceRate", out error);
        if (error != null) return null;
        var videos = Pick(options.VideosDir, VideosDirVariable, "videosDir", out error);
        if (error != null) return null;
        var mic = Pick(options.MicFile, MicFileVariable, "micFile", out error);
        if (error != null) return null;
        // The token is a secret: it is not taken from the command line, where every user of the machine can read it.
        var token = Pick(null, AccessTokenVariable, "accessToken", out error);
        if (error != null) return null;
        var profile = Pick(null, ProfileIdVariable, "profileId", out error);
        if (error != null) return null;

        var engine = VoiceEngine.Flite;
        if (voiceText != null)
        {
            if (voiceText.Trim() == VoiceSettings.NameOf(VoiceEngine.Espeak)) engine = VoiceEngine.Espeak;
            else if (voiceText.Trim() != VoiceSettings.NameOf(VoiceEngine.Flite))
            {
                error = $"--voice must be flite or espeak, not \"{voiceText}\".";
                return null;
            }
        }
        var pitch = VoiceSettings.DefaultPitch;
        if (pitchText != null && !TryRange(pitchText, VoiceSettings.MinPitch, VoiceSettings.MaxPitch, out pitch))
        {
            error = $"--voice-pitch must be an integer {VoiceSettings.MinPitch}..{VoiceSettings.MaxPitch}, not \"{pitchText}\".";
            return null;
        }
        var rate = VoiceSettings.DefaultRate;
        if (rateText != null && !TryRange(rateText, VoiceSettings.MinRate, VoiceSettings.MaxRate, out rate))
        {
            error = $"--voice-rate must be an integer {VoiceSettings.MinRate}..{VoiceSettings.MaxRate} (words a minute), not \"{rateText}\".";
            return null;
        }
        if (videos is "") { error = "--videos-dir needs a folder."; return null; }
        if (mic is "") { error = "--mic-file needs a WAV file."; return null; }
        if (mic != null && !File.Exists(mic)) { error = $"--mic-file: no file \"{mic}\"."; return null; }

        return new CompanionSettings
        {
            Voice = new VoiceSettings(VoiceSettings.DefaultVoice, pitch, rate, engine),
            VideosDir = videos ?? DefaultVideosDir(),
            MicFile = mic == null ? null : Path.GetFullPath(mic),
            AccessToken = token ?? "",
            ProfileId = profile ?? "",
        };
    }

    private static bool TryRange(string text, int min, int max, out int value) =>
        int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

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
