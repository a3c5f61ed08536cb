/*
 * Checks how AppOptions.Parse turns arguments, environment variables and a JSON settings file into
 * options, and that the help text and the README agree with SettingsTable. Parse is handed a
 * lookup function for variables, so a test decides what each lookup answers. A null result means
 * there are no options to run with, and the out text then holds the error or the help. Settings
 * files are written to a temporary folder that lives as long as the test instance; the help test
 * also starts the real program.
 */
using System.Text.RegularExpressions;
using Lilypad.App.Configuration;

namespace Lilypad.App.Tests.Configuration;

/// <summary>The one settings table: its resolver's precedence and errors, the user's own settings file, --help and the README.</summary>
public sealed class SettingsTableTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("lilypad-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Writes over a file of the same name, so a loop can reuse one path, and first makes any
    /// folders the name contains. Inside this class the bare name File means this method, which is
    /// why the framework's class is written out as System.IO.File.
    /// </summary>
    private string File(string json, string name = "settings.json")
    {
        var path = Path.Combine(_folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// A name that is not listed yields null, because the default tuple holds nulls, while a listed
    /// empty string stays empty. Tests can so tell an unset variable from a blank one.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] values) =>
        name => values.FirstOrDefault(v => v.Name == name).Value;

    [Theory]
    [InlineData("--headless=false")]
    [InlineData("--panel=0")]
    [InlineData("--ar-support=no")]
    [InlineData("--companion=true")]
    public void A_switch_given_a_value_is_an_error(string arg)
    {
        Assert.Null(AppOptions.Parse([arg], Env(), out var error));
        Assert.Contains("takes no value", error);
        Assert.Contains(arg, error);
    }

    [Fact]
    public void Every_settings_file_key_given_twice_is_an_error()
    {
        // Rows without a key have nothing to repeat in a file. The check after this keeps the loop
        // from passing on an empty list.
        var keys = SettingsTable.All.Where(r => r.Key != null).ToList();
        Assert.NotEmpty(keys);
        foreach (var row in keys)
        {
            // The value has to suit the row's kind, so that the repeated key is the only thing
            // wrong with the file: an Integer row with key k gives {"k":1,"k":1}.
            var value = row.Kind switch
            {
                SettingKind.Switch or SettingKind.OnOff => "true",
                SettingKind.Integer => "1",
                SettingKind.Object => "{}",
                _ => "\"x\"",
            };
            var path = File($"{{\"{row.Key}\":{value},\"{row.Key}\":{value}}}");
            Assert.Null(AppOptions.Parse(["--settings", path], Env(), out var error));
            Assert.Contains($"\"{row.Key}\" is given twice", error);
        }
        // Repeats inside a nested object are refused too, whether the two values differ (2 and 3)
        // or match (1 and 1).
        foreach (var inner in new[] { "{\"limits\":{\"maxClients\":2,\"maxClients\":3}}", "{\"deviceSettings\":{\"a\":1,\"a\":1}}" })
        {
            Assert.Null(AppOptions.Parse(["--settings", File(inner)], Env(), out var error));
            Assert.Contains("is given twice", error);
        }
    }

    [Theory]
    [InlineData("--chat-url", "ftp://x", null, null)]
    [InlineData("--chat-url", "", null, null)]
    [InlineData(null, null, "ftp://x", null)]
    [InlineData(null, null, null, "ftp://x")]
    [InlineData(null, null, null, "")]
    [InlineData("--chat-url", "not an address", "http://127.0.0.1:8/", null)]
    public void A_chat_address_that_is_not_http_is_an_error_from_every_place(string? flag, string? value, string? env, string? file)
    {
        var args = new List<string>();
        if (flag != null) args.AddRange([flag, value!]);
        if (file != null) args.AddRange(["--settings", File($"{{\"chatUrl\":\"{file}\"}}")]);
        // A null env is passed as a blank variable, which counts as not set: the row with an empty
        // file address must still blame "chatUrl". A blank flag or file value is an error instead.
        // In the last row the good address in the variable does not rescue the bad flag.
        Assert.Null(AppOptions.Parse(args, Env(("LILYPAD_CHAT_URL", env ?? "")), out var error));
        Assert.Contains(flag ?? (env != null ? "LILYPAD_CHAT_URL" : "\"chatUrl\""), error);
    }

    [Theory]
    [InlineData("https://a.test", "https://b.test", "https://c.test", "https://a.test")]
    [InlineData(null, " https://b.test ", "https://c.test", "https://b.test")]
    [InlineData(null, "  ", "https://c.test", "https://c.test")]
    [InlineData(null, null, null, null)]
    public void The_command_line_wins_then_the_environment_then_the_settings_file(string? flag, string? env, string? file, string? expected)
    {
        var args = new List<string> { "--settings", File(file == null ? "{}" : $"{{\"chatUrl\":\"{file}\",\"voicePitch\":10}}") };
        if (flag != null) args.AddRange(["--chat-url", flag, "--voice-pitch", "30"]);
        var options = AppOptions.Parse(args, Env(("LILYPAD_CHAT_URL", env ?? ""), ("LILYPAD_VOICE_PITCH", env is { } e && e.Trim().Length > 0 ? "20" : env ?? "")), out var error);
        Assert.Null(error);
        Assert.Equal(expected, options!.ChatUrl);
        var pitch = Lilypad.App.Companion.CompanionSettings.From(options.Settings).Voice.Pitch;
        // With no flag, variable or file value the pitch is 72, the default.
        Assert.Equal(flag != null ? 30 : env?.Trim().Length > 0 ? 20 : file != null ? 10 : 72, pitch);
    }

    [Fact]
    public void The_users_own_settings_file_is_read_unless_another_is_given()
    {
        var own = File("{\"scene\":\"ARScene\",\"panel\":true}", Path.Combine("config", "lilypad", "settings.json"));
        var config = Path.Combine(_folder, "config");
        Assert.Equal("ARScene", AppOptions.Parse([], Env(("XDG_CONFIG_HOME", config)), out _)!.Scene);
        // Without XDG_CONFIG_HOME (or with a relative one) the folder is ~/.config.
        System.IO.File.Copy(own, File("{}", Path.Combine("home", ".config", "lilypad", "settings.json")), overwrite: true);
        var home = Path.Combine(_folder, "home");
        Assert.Equal("ARScene", AppOptions.Parse([], Env(("HOME", home), ("XDG_CONFIG_HOME", "relative")), out _)!.Scene);
        // A given file replaces the user's own and is not laid over it: the own file's
        // "panel":true must not reach these options.
        var given = AppOptions.Parse(["--settings", File("{\"scene\":\"PlatformerScene\"}", "given.json")], Env(("XDG_CONFIG_HOME", config)), out _)!;
        Assert.Equal("PlatformerScene", given.Scene);
        Assert.False(given.PanelShown);
        // Having no file of one's own is not an error; SettingsFile is then null.
        var none = AppOptions.Parse([], Env(("XDG_CONFIG_HOME", Path.Combine(_folder, "nothing-here"))), out var error)!;
        Assert.Null(error);
        Assert.Null(none.SettingsFile);
        // A bad file of the user's own is reported like a given one.
        File("{\"clock\":\"sometimes\"}", Path.Combine("config", "lilypad", "settings.json"));
        Assert.Null(AppOptions.Parse([], Env(("XDG_CONFIG_HOME", config)), out error));
        Assert.Contains(Path.Combine(config, "lilypad", "settings.json"), error);
    }

    [Fact]
    public void Help_lists_every_row_and_exits_with_0()
    {
        Assert.Null(AppOptions.Parse(["--help"], Env(), out var help));
        Assert.Equal(AppOptions.Usage, help);
        foreach (var row in SettingsTable.All)
        {
            foreach (var place in row.Places()) Assert.Contains(place, help);
            Assert.Contains(row.Help, help);
        }
        using var app = LilypadProcess.StartRaw(["--help"]);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, app.Process.ExitCode);
        // The process may have ended before the reader thread has stored its last lines, so the
        // output is polled for up to ten seconds.
        Assert.True(SpinWait.SpinUntil(() => app.RawLines.Any(l => l.Contains("--chat-url URL", StringComparison.Ordinal)), TimeSpan.FromSeconds(10)), app.StandardError);
    }

    [Fact]
    public void The_readme_settings_table_is_the_one_the_table_makes()
    {
        // Climbs from the test binaries to the folder that holds Lilypad.slnx; dir ends as null
        // when no parent has it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !System.IO.File.Exists(Path.Combine(dir.FullName, "Lilypad.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var readme = System.IO.File.ReadAllText(Path.Combine(dir.FullName, "README.md"));
        // Singleline lets the dot cross line breaks, and the lazy group stops at the first end
        // marker. The group keeps the line break before that marker, so Markdown() has to match
        // down to its last character.
        var block = Regex.Match(readme, "<!-- settings table -->\n(.*?)<!-- end of settings table -->", RegexOptions.Singleline);
        Assert.True(block.Success, "README.md has no settings table between its markers");
        var expected = SettingsTable.Markdown();
        Assert.True(expected == block.Groups[1].Value,
            "README.md's settings table differs from the settings table in the code; put this between its markers:\n" + expected);
    }
}
