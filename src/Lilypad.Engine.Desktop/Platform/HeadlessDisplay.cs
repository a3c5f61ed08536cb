using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lilypad.Engine.Desktop.Platform;

/// <summary>
/// Makes sure this process can open a window and a sound device: when no X display is set it runs
/// scripts/headless-env.sh (which starts or reuses Xvfb and a PulseAudio null sink) and copies the
/// variables it exports into this process. The copy goes through libc's setenv because the native
/// libraries (GLFW, libpulse) read the C environment, which Environment.SetEnvironmentVariable does
/// not change on Linux.
/// </summary>
public static partial class HeadlessDisplay
{
    static readonly string[] Exported = ["DISPLAY", "PULSE_SERVER", "XDG_RUNTIME_DIR", "LILYPAD_HEADLESS_DIR"];
    static readonly object Gate = new();
    static bool _done;

    /// <summary>Returns null when a display is available (already or after starting one), else why not.</summary>
    public static string? Ensure()
    {
        lock (Gate)
        {
            if (_done) return null;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
                !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER") ?? Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR")))
            {
                _done = true;
                return null;
            }
            var script = FindScript();
            if (script is null) return "scripts/headless-env.sh not found above " + AppContext.BaseDirectory;
            var psi = new ProcessStartInfo("bash")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(". \"$1\" >&2 && env -0");
            psi.ArgumentList.Add("headless-env");
            psi.ArgumentList.Add(script);
            using var p = Process.Start(psi)!;
            p.StandardInput.Close();
            var errTask = p.StandardError.ReadToEndAsync();
            var outTask = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(30_000))
            {
                try { p.Kill(true); } catch (InvalidOperationException) { }
                return "headless-env.sh did not finish within 30 s";
            }
            var output = outTask.Result;
            if (p.ExitCode != 0) return "headless-env.sh failed: " + errTask.Result.Trim();
            foreach (var entry in output.Split('\0', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = entry.IndexOf('=');
                if (eq <= 0) continue;
                var name = entry[..eq];
                if (Array.IndexOf(Exported, name) < 0) continue;
                Set(name, entry[(eq + 1)..]);
            }
            _done = true;
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? "headless-env.sh exported no DISPLAY" : null;
        }
    }

    static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        _ = setenv(name, value, 1);
    }

    static string? FindScript()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "scripts", "headless-env.sh");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
