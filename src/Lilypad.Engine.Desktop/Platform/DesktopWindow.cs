using Raylib_cs;

namespace Lilypad.Engine.Desktop.Platform;

/// <summary>
/// The one native window of the process (raylib keeps a single window). It is opened once and
/// then reused by every runtime attached to it, so tests can run engine after engine in it.
/// raylib's own messages go to standard error (warnings and errors only), never to standard
/// output, which the host channel may own.
/// </summary>
public static unsafe partial class DesktopWindow
{
    static bool _open;
    static int _owner;

    public static bool IsOpen => _open;

    /// <summary>Throws a clear error when called on a thread where the window's GL context is not current.</summary>
    public static void CheckThread()
    {
        if (_open && Environment.CurrentManagedThreadId != _owner)
            throw new InvalidOperationException(
                $"The window belongs to thread {_owner}, but thread {Environment.CurrentManagedThreadId} uses it; " +
                "its GL context is current only where it was opened (run window work through WindowThread).");
    }

    /// <summary>Opens the window (or resizes the open one). Throws with a clear message when no display can be used.</summary>
    public static void Open(ScreenSize size, string title = "Lilypad", bool resizable = true)
    {
        if (_open)
        {
            CheckThread();
            Resize(size);
            Raylib.SetWindowTitle(title);
            return;
        }
        // Starting a virtual display is the launcher's job (./lilypad, scripts/with-display.sh), not the library's.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("Cannot open the window: no display (DISPLAY is not set); run through ./lilypad or scripts/with-display.sh, or use --headless");
        RaylibLog.Install();
        // No multisampling: the renderer smooths the island's edges in one pass over the finished
        // picture (EdgeSmoothing), where four samples a pixel cost the software renderer 12 ms a frame.
        Raylib.SetConfigFlags(resizable ? ConfigFlags.ResizableWindow : 0);
        Raylib.InitWindow(size.Width, size.Height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("Cannot open the window: raylib could not create it (is DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY") + " reachable?)");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
        _open = true;
        _owner = Environment.CurrentManagedThreadId;
    }

    public static ScreenSize Size => new(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    public static void Resize(ScreenSize size)
    {
        if (!_open) return;
        var before = Size;
        Raylib.SetWindowSize(size.Width, size.Height);
        // The new size shows up once the window system has answered; give it a few event polls.
        for (var i = 0; i < 20 && Size != size; i++) { Raylib.PollInputEvents(); Thread.Sleep(5); }
        if (Size != before) PresentAgain();
    }

    /// <summary>
    /// A software GL driver (Mesa's, as under Xvfb) sizes the window's colour and depth buffers when
    /// it first touches them after a buffer swap, and looks at the window's size nowhere else: not on
    /// a viewport change, not on making the context current again. Any GL work between the last
    /// swap and a resize (a texture upload, a screen read) therefore keeps the old buffers for the
    /// whole next frame: it is drawn under the new viewport into buffers of the old size, and all
    /// of it outside the old size is lost. Swapping once more makes the driver look again, so the
    /// next frame gets buffers of the new size. With that driver the swap shows the frame already on
    /// screen; a driver that follows resizes by itself merely presents one frame more.
    /// </summary>
    static void PresentAgain() => Raylib.SwapScreenBuffer();

    public static void Close()
    {
        if (!_open) return;
        Graphics.UiFont.Release();
        Raylib.CloseWindow();
        _open = false;
    }

}
