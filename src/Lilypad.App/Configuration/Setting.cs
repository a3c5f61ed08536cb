using System.Text.Json;

namespace Lilypad.App.Configuration;

/// <summary>How a setting's value is written.</summary>
public enum SettingKind
{
    /// <summary>On when given: a flag alone (it takes no value), true or false in the settings file.</summary>
    Switch,
    /// <summary>On or off, and on unless turned off: "on" or "off" after the flag (or in the variable), true or false in the settings file.</summary>
    OnOff,
    /// <summary>A text: the flag's value, the variable, a JSON string in the settings file.</summary>
    Text,
    /// <summary>A whole number in <see cref="Setting.Min"/>..<see cref="Setting.Max"/>; a JSON number in the settings file.</summary>
    Integer,
    /// <summary>A JSON object in the settings file, each member checked by <see cref="Setting.CheckMember"/>.</summary>
    Object,
}

/// <summary>
/// One row of <see cref="SettingsTable"/>: where a setting can be given (any of flag, environment
/// variable, settings-file key), what its value looks like, its default and what it does. The
/// resolver, <c>lilypad --help</c> and the README's settings table all read the rows.
/// </summary>
public sealed record Setting(string Name, string Help)
{
    /// <summary>The command-line option ("--chat-url"), or null when the setting has none.</summary>
    public string? Flag { get; init; }
    /// <summary>The environment variable ("LILYPAD_CHAT_URL"), or null. An empty value counts as unset.</summary>
    public string? Variable { get; init; }
    /// <summary>The settings file's key ("chatUrl"), or null.</summary>
    public string? Key { get; init; }
    public SettingKind Kind { get; init; } = SettingKind.Text;
    /// <summary>What the value looks like, for the help and the docs ("URL", "real|manual", "0..99").</summary>
    public string Value { get; init; } = "";
    /// <summary>The default, in the docs' words ("72", "the machine's clock").</summary>
    public string Default { get; init; } = "";
    /// <summary>What an empty text lacks ("a scene name"); null when an empty text is a value like any other.</summary>
    public string? Needs { get; init; }
    public int Min { get; init; }
    public int Max { get; init; } = int.MaxValue;
    /// <summary>Why a text cannot serve ("must be real or manual, not \"x\"."), or null when it can.</summary>
    public Func<string, string?>? Check { get; init; }
    /// <summary>For an object: why a member cannot serve (its own words name the member), or null.</summary>
    public Func<string, JsonElement, string?>? CheckMember { get; init; }

    /// <summary>Where the setting can be given, most binding first, as the docs name them.</summary>
    public IEnumerable<string> Places()
    {
        if (Flag != null) yield return Value.Length > 0 && Kind != SettingKind.Switch ? $"{Flag} {Value}" : Flag;
        if (Variable != null) yield return Variable;
        if (Key != null) yield return $"\"{Key}\"";
    }
}
