using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Lilypad.App.Tests.Assistant;

/// <summary>
/// The built lilypad program driven over its stdio host channel, as a host application would: JSON
/// lines in, JSON lines out. Every wait is bounded; the process is killed when the test ends.
/// </summary>
public sealed class LilypadProcess : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<JsonNode> _lines = new();
    private readonly List<JsonNode> _seen = [];
    private readonly ConcurrentQueue<string> _stderr = new();

    public LilypadProcess(IEnumerable<string> extraArgs, IDictionary<string, string?>? environment = null)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Lilypad.App.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(app);
        foreach (var a in new[] { "--headless", "--clock", "manual", "--host", "stdio" }.Concat(extraArgs))
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment.Remove("LILYPAD_CHAT_URL");
        // Noon unless a test says otherwise: the sun colours the picture by the hour.
        psi.Environment["LILYPAD_NOW"] = "2026-06-01T12:30:00";
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
        {
            psi.Environment[k] = v;
        }
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                _lines.CompleteAdding();
                return;
            }
            try
            {
                if (JsonNode.Parse(e.Data) is { } node)
                {
                    _lines.Add(node);
                }
            }
            catch (System.Text.Json.JsonException)
            {
                // Not a channel line; the channel writes only JSON, so nothing to keep.
            }
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                _stderr.Enqueue(e.Data);
            }
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Every line read so far.</summary>
    public IReadOnlyList<JsonNode> Seen => _seen;

    public void Send(JsonObject line)
    {
        _process.StandardInput.WriteLine(line.ToJsonString());
        _process.StandardInput.Flush();
    }

    /// <summary>Reads lines until one matches; fails after <paramref name="seconds"/>.</summary>
    public JsonNode WaitFor(Func<JsonNode, bool> match, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            Assert.True(left > TimeSpan.Zero,
                "lilypad did not send the awaited line in time; its error output:\n" + string.Join("\n", _stderr.TakeLast(20)));
            if (!_lines.TryTake(out var line, left))
            {
                continue;
            }
            _seen.Add(line);
            if (match(line))
            {
                return line;
            }
        }
    }

    public static Func<JsonNode, bool> Callback(string method) => l => (string?)l["callback"] == method;

    public static Func<JsonNode, bool> Ack(string op) => l => (string?)l["ack"] == op;

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                Send(new JsonObject { ["quit"] = true });
                if (!_process.WaitForExit(5000))
                {
                    _process.Kill(entireProcessTree: true);
                }
            }
        }
        catch (Exception)
        {
            _process.Kill(entireProcessTree: true);
        }
        _process.Dispose();
    }
}
