using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lilypad.Engine.Desktop.Platform;

/// <summary>
/// raylib's own messages. raylib prints them on standard output until a callback takes them, and
/// its decoders print too (a WAVE, OGG or MP3 load says so), with or without a window; standard
/// output may be the host channel, which must carry JSON lines alone. So the callback is installed
/// before raylib is first used for anything, and it passes on warnings and errors only.
/// </summary>
public static unsafe partial class RaylibLog
{
    private static int _installed;

    /// <summary>Warnings and errors of raylib, for whoever wants them (the runtimes forward them to the engine log).</summary>
    public static event Action<TraceLogLevel, string>? Message;

    /// <summary>Takes raylib's messages from now on; safe to call any number of times, from any thread.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 0) Raylib.SetTraceLogCallback(&OnRaylibLog);
    }

    /// <summary>Forwards raylib's warnings and errors to the engine's log until the returned handle is disposed.</summary>
    public static IDisposable RouteTo(GameEngine engine)
    {
        Install();
        var route = new Route(engine);
        Message += route.OnMessage;
        return route;
    }

    private sealed class Route(GameEngine engine) : IDisposable
    {
        public void OnMessage(TraceLogLevel level, string message)
        {
            // The runtime reports a missing sound device itself, once, with what it does instead.
            if (message.StartsWith("AUDIO: Failed to initialize playback device", StringComparison.Ordinal)) return;
            if (level >= TraceLogLevel.Error) engine.Log.Error("raylib: " + message);
            else engine.Log.Warning("raylib: " + message);
        }

        public void Dispose() => Message -= OnMessage;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning) return;
        try
        {
            var buffer = stackalloc byte[1024];
            var n = vsnprintf(buffer, 1024, text, args);
            var message = n < 0 ? new string(text) : Marshal.PtrToStringUTF8((nint)buffer) ?? "";
            var handler = Message;
            if (handler is not null) handler((TraceLogLevel)level, message);
            else Console.Error.WriteLine("raylib: " + message);
        }
        catch (Exception) { /* a log line must never take the process down */ }
    }

    [LibraryImport("libc")]
    private static partial int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
