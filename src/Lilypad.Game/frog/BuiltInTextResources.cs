using Lilypad.Engine;

namespace Lilypad.Game.Frog;

/// <summary>
/// Text resources that ship with the scenes ("LipSync/30_1"), registered by the scene content on the
/// engine they run in and read by name.
/// </summary>
public sealed class BuiltInTextResources
{
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    /// <summary>The resources of <paramref name="engine"/>, created on first use.</summary>
    public static BuiltInTextResources Of(GameEngine engine)
    {
        var existing = engine.Services.Get<BuiltInTextResources>();
        if (existing != null) return existing;
        var created = new BuiltInTextResources();
        engine.Services.Set(created);
        return created;
    }

    public void Set(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (_texts) _texts[name] = text;
    }

    public void Remove(string name)
    {
        lock (_texts) _texts.Remove(name);
    }

    /// <summary>The text of a resource; throws <see cref="FileNotFoundException"/> when there is none of that name.</summary>
    public string Load(string name)
    {
        lock (_texts)
            return _texts.TryGetValue(name, out var text)
                ? text
                : throw new FileNotFoundException($"There is no built-in text resource named '{name}'.", name);
    }
}
