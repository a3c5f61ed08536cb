using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Lilypad.Bench.Driving;

namespace Lilypad.Bench;

/// <summary>
/// "chat": chat turns through the real program on the real clock: the built lilypad, headless, over
/// its host channel, sends each turn (VoiceInput) to its built-in offline assistant, and a turn counts
/// when its answer reaches the host as a callback (onTextToSpeech, onSearchVideo or onChatError).
/// Turns go one at a time (each sent when the answer before has come: the round trip a child waits
/// for) and N at once. The limit beside each figure is a bare HTTP client posting the same request
/// body to the same assistant, one at a time and N at once: what the service alone allows.
/// Run: dotnet run -c Release --project bench/Lilypad.Bench -- chat [turns] [--in-flight N]
/// </summary>
public static partial class ChatTurns
{
    private static readonly string[] Answered = ["onTextToSpeech", "onSearchVideo", "onChatError"];

    public static int Run(string[] args)
    {
        var turns = args.Length > 1 && int.TryParse(args[1], out var t) && t > 0 ? t : 300;
        var at = Array.IndexOf(args, "--in-flight");
        var inFlight = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var n) && n > 0 ? n : 20;
        string? address = null, body = null;
        var logLines = new object();
        var watch = Stopwatch.StartNew();
        using var app = BuiltProgram.Start("--headless", "--host", "stdio");
        app.OnLogLine = line =>
        {
            lock (logLines)
            {
                if (ListeningLine().Match(line) is { Success: true } m) address ??= m.Groups[1].Value;
                var request = line.IndexOf("Chat request: ", StringComparison.Ordinal);
                if (request >= 0) body = line[(request + "Chat request: ".Length)..];
            }
        };
        if (app.WaitFor(BuiltProgram.Key("ready"), 0, TimeSpan.FromSeconds(120)) is null) throw new InvalidOperationException("the program did not announce ready");
        Console.WriteLine($"chat: the program ready {watch.Elapsed.TotalMilliseconds:0} ms after launch; {turns} turns each, through the host channel on the real clock");
        Through(app, 20, 1); // warm up: the first turns compile the chat path
        var one = Through(app, turns, 1);
        var many = Through(app, turns, inFlight);
        string? baseUrl, sample;
        lock (logLines) (baseUrl, sample) = (address, body);
        if (baseUrl is null || sample is null)
        {
            Console.WriteLine("chat: the program's log did not name the assistant's address or a request; no limit to compare with");
            return 1;
        }
        Bare(baseUrl, sample, 20, 1);
        var bareOne = Bare(baseUrl, sample, turns, 1);
        var bareMany = Bare(baseUrl, sample, turns, inFlight);
        Print("one at a time", one, bareOne);
        Print($"{inFlight} in flight", many, bareMany);
        return one.Answered == turns && many.Answered == turns ? 0 : 1;
    }

    [GeneratedRegex(@"Offline chat assistant listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();

    private readonly record struct Figure(int Answered, int Errors, double Seconds, double MeanMs)
    {
        public double PerSecond => Answered / Seconds;
    }

    private static void Print(string label, Figure program, Figure bare) =>
        Console.WriteLine($"chat {label,-14}: {program.PerSecond,7:0.0} turns/s, {program.MeanMs:0.00} ms from the line to the callback ({program.Answered} answered, {program.Errors} chat errors); "
            + $"limit, a bare HTTP client on the same assistant: {bare.PerSecond,7:0.0} turns/s, {bare.MeanMs:0.00} ms; ratio {program.PerSecond / bare.PerSecond:0.00}");

    /// <summary>Turns sent as host lines; each timed from its line to its answer's callback line.</summary>
    private static Figure Through(BuiltProgram app, int turns, int inFlight)
    {
        int sent = 0, answered = 0, errors = 0;
        var sentAt = new Queue<TimeSpan>();
        double totalMs = 0;
        var from = app.Mark;
        var watch = Stopwatch.StartNew();
        while (answered < turns && watch.Elapsed < TimeSpan.FromSeconds(Math.Max(60, turns)))
        {
            while (sent < turns && sent - answered < inFlight)
            {
                sentAt.Enqueue(app.Now);
                app.SendCommand("VoiceInput", $"{{\"text\":\"{(sent % 3 == 0 ? "tell me about frogs" : "hello frog, how are you? " + sent)}\",\"access_token\":\"t\",\"profile_id\":\"p\"}}");
                sent++;
            }
            var found = app.WaitForAt(l => l.Json?["callback"]?.GetValue<string>() is { } m && Array.IndexOf(Answered, m) >= 0, from, TimeSpan.FromSeconds(30));
            if (found is not var (answer, index)) break;
            from = index + 1;
            answered++;
            if (answer.Json!["callback"]!.GetValue<string>() == "onChatError") errors++;
            // Answers come back in the order their turns went out.
            totalMs += (answer.At - sentAt.Dequeue()).TotalMilliseconds;
        }
        return new Figure(answered, errors, watch.Elapsed.TotalSeconds, totalMs / Math.Max(1, answered));
    }

    /// <summary>The same request body posted straight to the assistant, <paramref name="inFlight"/> at a time.</summary>
    private static Figure Bare(string baseUrl, string body, int turns, int inFlight)
    {
        using var client = new HttpClient();
        var address = baseUrl.TrimEnd('/') + "/chat/";
        var next = 0;
        var errors = 0;
        double totalMs = 0;
        var gate = new object();
        var watch = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, inFlight).Select(worker => Task.Run(async () =>
        {
            while (Interlocked.Increment(ref next) <= turns)
            {
                var started = watch.Elapsed;
                using var request = new HttpRequestMessage(HttpMethod.Post, address) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
                request.Headers.TryAddWithoutValidation("Authorization", "Bearer t");
                request.Headers.TryAddWithoutValidation("X-PROFILE-ID", "p");
                using var response = await client.SendAsync(request);
                _ = await response.Content.ReadAsByteArrayAsync();
                lock (gate)
                {
                    if (!response.IsSuccessStatusCode) errors++;
                    totalMs += (watch.Elapsed - started).TotalMilliseconds;
                }
            }
        })).ToArray();
        Task.WaitAll(workers);
        return new Figure(turns, errors, watch.Elapsed.TotalSeconds, totalMs / turns);
    }
}
