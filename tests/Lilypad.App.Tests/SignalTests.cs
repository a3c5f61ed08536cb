using System.Globalization;

namespace Lilypad.App.Tests;

/// <summary>A terminal closing (SIGHUP), a service manager stopping the app (SIGTERM) and Ctrl+C all end it the same clean way.</summary>
public sealed class SignalTests
{
    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public async Task A_signal_ends_the_app_cleanly_and_leaves_nothing_in_its_temporary_folder(string signal)
    {
        // The companion keeps the lines it speaks in memory, so nothing of the child's is on disk;
        // the runtime keeps its diagnostic pipes in the temporary folder.
        var temp = Directory.CreateTempSubdirectory("lilypad-signal-").FullName;
        try
        {
            var environment = new Dictionary<string, string?> { ["TMPDIR"] = temp, ["HOME"] = temp };
            using var app = LilypadProcess.StartRaw([.. LilypadProcess.HeadlessManualStdio, "--companion"], environment, workingDirectory: temp);
            app.WaitFor(l => l["ready"] is not null);
            Assert.DoesNotContain(Directory.GetDirectories(temp), d => Path.GetFileName(d).StartsWith("lilypad-voice-", StringComparison.Ordinal));
            using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, app.Process.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                await kill.WaitForExitAsync();
            }
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(20)), $"lilypad ignored SIG{signal}");
            Assert.Equal(0, app.Process.ExitCode);
            Assert.DoesNotContain(Directory.GetFileSystemEntries(temp), e => !Path.GetFileName(e).StartsWith('.'));
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }
}
