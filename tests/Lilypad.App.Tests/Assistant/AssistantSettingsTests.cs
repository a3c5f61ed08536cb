/*
 * Checks how AppOptions.Parse takes the assistant's seed and the child-words switch from a JSON
 * settings file or from the command line. The file cases go through ParseWithFile, which writes
 * the JSON to a temporary file and deletes it once Parse has returned.
 */
namespace Lilypad.App.Tests.Assistant;

public sealed class AssistantSettingsTests
{
    private static AppOptions? ParseWithFile(string json, out string? error, params string[] more)
    {
        // The GUID gives each call its own file, so tests running side by side cannot overwrite
        // each other's settings.
        var settings = Path.Combine(Path.GetTempPath(), $"lilypad-{Guid.NewGuid():N}.json");
        File.WriteAllText(settings, json);
        try
        {
            return AppOptions.Parse(["--settings", settings, .. more], out error);
        }
        finally { File.Delete(settings); }
    }

    [Theory]
    [InlineData("{\"assistantSeed\":\"seven\"}", "assistantSeed")]
    [InlineData("{\"assistantSeed\":-1}", "assistantSeed")]
    [InlineData("{\"assistantSeed\":1.5}", "assistantSeed")]
    [InlineData("{\"logChildWords\":\"yes\"}", "logChildWords")]
    public void A_bad_assistant_setting_is_an_error(string json, string key)
    {
        // Parse reports a bad value by returning null, with the offending key named in the error.
        Assert.Null(ParseWithFile(json, out var error));
        Assert.Contains(key, error);
    }

    [Fact]
    public void The_seed_and_the_child_words_switch_are_read_from_the_file_and_the_command_line()
    {
        var fromFile = ParseWithFile("{\"assistantSeed\":42,\"logChildWords\":true}", out _)!;
        Assert.Equal((42, true), (fromFile.AssistantSeed, fromFile.LogChildWords));
        var fromFlag = AppOptions.Parse(["--log-child-words"], out _)!;
        // With only the flag given, the seed stays null, which tells an unset seed from a seed of
        // 0.
        Assert.Equal(((int?)null, true), (fromFlag.AssistantSeed, fromFlag.LogChildWords));
        var neither = AppOptions.Parse([], out _)!;
        Assert.False(neither.LogChildWords);
    }
}
