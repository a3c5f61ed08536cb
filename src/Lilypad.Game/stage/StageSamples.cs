using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
namespace Lilypad.Game.Stage;

/// <summary>
/// The sample media the developer commands show without a host. Each can be set in the environment
/// ("LILYPAD_SAMPLE_VIDEO", "LILYPAD_SAMPLE_PICTURE"); otherwise the files in the sample folder
/// (the repository's samples/, made by scripts/make-media-samples.sh) are used.
/// </summary>
public static class StageSamples
{
    public const string VideoVariable = "LILYPAD_SAMPLE_VIDEO";
    public const string PictureVariable = "LILYPAD_SAMPLE_PICTURE";

    public static string VideoUrl => FromEnvironment(VideoVariable, "convo-sample.mp4");
    public static string PictureUrl => FromEnvironment(PictureVariable, "convo-sample.png");

    private static string FromEnvironment(string variable, string fileName)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrWhiteSpace(value)) return value.Trim();
        return Lilypad.Engine.FileService.FileUrl(Path.Combine(SampleFiles.Folder, fileName));
    }
}
