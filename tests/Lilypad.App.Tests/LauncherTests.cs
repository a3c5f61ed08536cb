/*
 * Runs scripts/build-needed.sh in bash on a temporary tree and reads its answer from the exit
 * code: 0 for build, 1 for nothing to do. The constructor dates the whole tree before the built
 * dll, each case then makes one change, and Run passes the script the tree and the dll. File times
 * are set by hand, so the result does not hang on how fast the test runs.
 */
using System.Diagnostics;

namespace Lilypad.App.Tests;

/// <summary>
/// ./lilypad builds only when a source changed since the last build (scripts/build-needed.sh),
/// checked on a small tree of real files whose times the test sets.
/// </summary>
public sealed class LauncherTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lilypad-launcher-").FullName;
    /// <summary>
    /// Lies ten minutes back so that a change dated one minute after the build is still in the
    /// past.
    /// </summary>
    private readonly DateTime _built = DateTime.UtcNow.AddMinutes(-10);

    public LauncherTests()
    {
        foreach (var file in new[] { "src/App/Program.cs", "src/App/App.csproj", "src/App/content.json", "src/App/bin/old.dll", "src/App/obj/cache.txt", "Directory.Build.props", "Lilypad.slnx", ".editorconfig", ".build/app/Lilypad.App.dll" })
            Write(file);
        // Dates are set only once all files exist, since creating an entry renews its folder's
        // time. Folders and the root are included, or they would look newer than the build even in
        // the "nothing" case.
        foreach (var entry in Directory.EnumerateFileSystemEntries(_root, "*", SearchOption.AllDirectories).Append(_root))
            SetTime(entry, _built.AddMinutes(-5));
        // Must follow the loop, which has dated the dll five minutes too early along with the
        // rest.
        SetTime(Built, _built);
    }

    private string Built => Path.Combine(_root, ".build/app/Lilypad.App.dll");

    public static TheoryData<string, bool> Changes => new()
    {
        { "nothing", false },
        { "touch src/App/Program.cs", true },
        { "touch src/App/App.csproj", true },
        { "touch src/App/content.json", true },
        { "touch Directory.Build.props", true },
        { "touch .editorconfig", true },
        { "add src/App/New.cs", true },
        { "remove src/App/Program.cs", true },
        // The build's own output and intermediate files are not sources.
        { "touch src/App/bin/old.dll", false },
        { "touch src/App/obj/cache.txt", false },
        { "no build", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_build_runs_only_when_a_source_is_newer_than_the_built_program(string change, bool builds)
    {
        // Two words split into verb and path; "nothing" is a single word, so it matches no case
        // below and leaves the tree as it was.
        var (verb, path) = change.Split(' ') is [var v, var p] ? (v, p) : (change, "");
        var full = Path.Combine(_root, path);
        switch (verb)
        {
            case "touch": SetTime(full, _built.AddMinutes(1)); break;
            case "add": Write(path); SetTime(Path.GetDirectoryName(full)!, _built.AddMinutes(1)); break;
            // A deleted file leaves no time of its own, so its folder's newer time is the only
            // trace.
            case "remove": File.Delete(full); SetTime(Path.GetDirectoryName(full)!, _built.AddMinutes(1)); break;
            case "no": File.Delete(Built); break;
        }
        var (code, output) = Run();
        // Any exit code other than 0 and 1 fails the case whichever answer it expects.
        Assert.True(code == (builds ? 0 : 1), $"{change}: exit {code}, said \"{output}\"");
    }

    private (int Code, string Output) Run()
    {
        var script = Path.Combine(RepositoryRoot(), "scripts", "build-needed.sh");
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { script, _root, Built }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading to the end before waiting keeps the script from blocking on a full pipe.
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(10_000), "the script did not finish");
        return (p.ExitCode, output.Trim());
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "scripts", "build-needed.sh"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository (scripts/build-needed.sh) is not above " + AppContext.BaseDirectory);
    }

    private void Write(string relative)
    {
        var full = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, relative);
    }

    private static void SetTime(string path, DateTime utc)
    {
        if (Directory.Exists(path)) Directory.SetLastWriteTimeUtc(path, utc);
        else File.SetLastWriteTimeUtc(path, utc);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
