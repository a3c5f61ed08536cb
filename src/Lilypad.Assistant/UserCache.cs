namespace Lilypad.Assistant;

/// <summary>The user's cache folder for what the program makes once and reads again at every start.</summary>
public static class UserCache
{
    /// <summary>$XDG_CACHE_HOME/lilypad/NAME (or ~/.cache/lilypad/NAME when the variable is unset or not an absolute path).</summary>
    public static string Folder(string name)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "lilypad", name);
    }
}
