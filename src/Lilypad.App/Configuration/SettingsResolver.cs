using System.Globalization;
using System.Text.Json;

namespace Lilypad.App.Configuration;

/// <summary>The value each setting of <see cref="SettingsTable"/> settled on, with where it came from.</summary>
public sealed class ResolvedSettings
{
    private readonly Dictionary<Setting, (object Value, string Source)> _values;

    internal ResolvedSettings(Dictionary<Setting, (object Value, string Source)> values, string? file)
    {
        _values = values;
        File = file;
    }

    /// <summary>The settings file read (given, or the user's own found in the config folder); null when none.</summary>
    public string? File { get; }

    public bool IsGiven(Setting row) => _values.ContainsKey(row);
    public string? Text(Setting row) => _values.TryGetValue(row, out var v) ? (string)v.Value : null;
    public int? Integer(Setting row) => _values.TryGetValue(row, out var v) ? (int)v.Value : null;
    public bool IsOn(Setting row) => _values.TryGetValue(row, out var v) && (bool)v.Value;
    /// <summary>An object's members in the order the file gives them.</summary>
    public IReadOnlyList<(string Name, JsonElement Value)> Members(Setting row) =>
        _values.TryGetValue(row, out var v) ? (IReadOnlyList<(string, JsonElement)>)v.Value : Array.Empty<(string, JsonElement)>();
    /// <summary>Where the value came from, in the words an error message uses ("--now", "LILYPAD_NOW", "Settings file \"…\": \"now\"").</summary>
    public string? Source(Setting row) => _values.TryGetValue(row, out var v) ? v.Source : null;
}

/// <summary>
/// Settles every setting of <see cref="SettingsTable"/> the one way: the command line wins over the
/// environment, the environment over the settings file, the file over the default. A value that
/// cannot serve is an error, whatever place gave it.
/// </summary>
public static class SettingsResolver
{
    public const int MaxFileBytes = 1 << 20;
    public const string ConfigHomeVariable = "XDG_CONFIG_HOME";

    /// <summary>The user's own settings file: $XDG_CONFIG_HOME/lilypad/settings.json, else ~/.config/lilypad/settings.json.</summary>
    public static string? UserFile(Func<string, string?> environment)
    {
        var config = environment(ConfigHomeVariable);
        // The base directory spec ignores a relative path: it would depend on where the program was started.
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
        {
            var home = environment("HOME");
            if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) return null;
            config = Path.Combine(home, ".config");
        }
        return Path.Combine(config, "lilypad", "settings.json");
    }

    /// <summary>Resolves the arguments; null with a message on a problem, or with <paramref name="help"/> set when --help was asked for.</summary>
    public static ResolvedSettings? Resolve(IReadOnlyList<string> args, Func<string, string?> environment, out string? error, out bool help)
    {
        help = false;
        var flags = ReadArguments(args, out error, out help);
        if (flags == null) return null;

        string? path = null;
        if (flags.TryGetValue(SettingsTable.SettingsFile, out var given))
        {
            if (given.Text.Length == 0) { error = $"--settings needs {SettingsTable.SettingsFile.Needs}."; return null; }
            path = given.Text;
        }
        else if (UserFile(environment) is { } own && File.Exists(own)) path = own;
        var file = new Dictionary<Setting, JsonElement>();
        if (path != null && !ReadFile(path, file, out error)) return null;

        var values = new Dictionary<Setting, (object, string)>();
        foreach (var row in SettingsTable.All)
        {
            (object Raw, string Source)? pick = null;
            if (flags.TryGetValue(row, out var flag)) pick = (row.Kind == SettingKind.Switch ? true : flag.Text, row.Flag!);
            else if (row.Variable != null && environment(row.Variable) is { } env && !string.IsNullOrWhiteSpace(env)) pick = (env, row.Variable);
            else if (file.TryGetValue(row, out var json)) pick = (json, $"Settings file \"{path}\": \"{row.Key}\"");
            if (pick is not { } chosen) continue;
            var value = Settle(row, chosen.Raw, chosen.Source, out error);
            if (value == null) return null;
            values[row] = (value, chosen.Source);
        }
        return new ResolvedSettings(values, path);
    }

    private static Dictionary<Setting, (string Text, string Given)>? ReadArguments(IReadOnlyList<string> args, out string? error, out bool help)
    {
        error = null;
        help = false;
        var flags = new Dictionary<Setting, (string, string)>();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string? inline = null;
            var eq = name.IndexOf('=', StringComparison.Ordinal);
            if (name.StartsWith("--", StringComparison.Ordinal) && eq > 2) (name, inline) = (name[..eq], name[(eq + 1)..]);
            if (name is "--help" or "-h") { help = true; return null; }
            var row = SettingsTable.All.FirstOrDefault(r => r.Flag == name);
            if (row == null) { error = $"Unknown argument \"{args[i]}\".\n{AppOptions.Usage}"; return null; }
            if (row.Kind == SettingKind.Switch)
            {
                // "--headless=false" would otherwise run headless: a switch is on by being there.
                if (inline != null) { error = $"{name} takes no value: give \"{name}\" alone to turn it on, or leave it out (not \"{args[i]}\")."; return null; }
                flags[row] = ("", name);
                continue;
            }
            var text = inline ?? (i + 1 < args.Count ? args[++i] : null);
            if (text == null) { error = $"{name} needs a value ({name} {(row.Value.Length > 0 ? row.Value : "N")})."; return null; }
            flags[row] = (text, name);
        }
        return flags;
    }

    /// <summary>Reads the settings file's keys into <paramref name="file"/>, checking each value's kind.</summary>
    private static bool ReadFile(string path, Dictionary<Setting, JsonElement> file, out string? error)
    {
        error = null;
        JsonDocument doc;
        try
        {
            using var stream = Engine.RegularFile.OpenRead(path);
            if (stream.Length > MaxFileBytes) throw new IOException($"it holds more than {MaxFileBytes} bytes");
            doc = JsonDocument.Parse(new StreamReader(stream).ReadToEnd());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or ArgumentException or NotSupportedException)
        {
            error = $"Settings file \"{path}\" could not be read: {ex.Message}";
            return false;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = $"Settings file \"{path}\" must hold a JSON object."; return false; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var where = $"Settings file \"{path}\": \"{p.Name}\"";
                var row = SettingsTable.All.FirstOrDefault(r => r.Key == p.Name);
                if (row == null) { error = $"Settings file \"{path}\": unknown key \"{p.Name}\"."; return false; }
                // Which of two values wins would be a guess about what the writer meant.
                if (file.ContainsKey(row)) { error = $"{where} is given twice."; return false; }
                var kind = p.Value.ValueKind;
                var problem = row.Kind switch
                {
                    SettingKind.Switch or SettingKind.OnOff when kind is not (JsonValueKind.True or JsonValueKind.False) => "must be true or false.",
                    SettingKind.Text when kind != JsonValueKind.String => "must be a string.",
                    SettingKind.Integer when kind != JsonValueKind.Number => $"must be an integer {row.Min}..{row.Max}.",
                    SettingKind.Object when kind != JsonValueKind.Object => "must be a JSON object.",
                    _ => null,
                };
                if (problem != null) { error = $"{where} {problem}"; return false; }
                file[row] = p.Value.Clone();
            }
        }
        return true;
    }

    /// <summary>The value a row takes from <paramref name="raw"/> (a text, a JSON value or a switch's true), or null with a message.</summary>
    private static object? Settle(Setting row, object raw, string source, out string? error)
    {
        error = null;
        if (raw is bool on) return on;
        if (raw is JsonElement json)
        {
            switch (row.Kind)
            {
                case SettingKind.Switch or SettingKind.OnOff: return json.GetBoolean();
                case SettingKind.Object: return Members(row, json, source, out error);
                case SettingKind.Integer:
                    raw = json.GetRawText();
                    break;
                default:
                    raw = json.GetString()!;
                    break;
            }
        }
        var text = (string)raw;
        if (row.Kind == SettingKind.OnOff)
        {
            if (text.Trim() is "on" or "off") return text.Trim() == "on";
            error = $"{source} must be on or off, not \"{text}\".";
            return null;
        }
        if (row.Kind == SettingKind.Integer)
        {
            if (int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= row.Min && n <= row.Max) return n;
            error = $"{source} must be an integer {row.Min}..{row.Max}, not \"{text}\".";
            return null;
        }
        if (text.Length == 0 && row.Needs != null) { error = $"{source} needs {row.Needs}."; return null; }
        if (text.Length > 0 && row.Check?.Invoke(text) is { } problem) { error = $"{source} {problem}"; return null; }
        return text;
    }

    private static List<(string, JsonElement)>? Members(Setting row, JsonElement json, string source, out string? error)
    {
        error = null;
        var members = new List<(string, JsonElement)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in json.EnumerateObject())
        {
            if (!seen.Add(m.Name)) { error = $"{source}: \"{m.Name}\" is given twice."; return null; }
            if (row.CheckMember?.Invoke(m.Name, m.Value) is { } problem) { error = $"{source}: {problem}"; return null; }
            members.Add((m.Name, m.Value));
        }
        return members;
    }
}
