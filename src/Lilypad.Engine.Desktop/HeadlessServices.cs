using Lilypad.Engine.Audio;
using Lilypad.Engine.Desktop.Audio;
using Lilypad.Engine.Desktop.Pictures;
using Lilypad.Engine.Desktop.Video;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.Web;

namespace Lilypad.Engine.Desktop;

/// <summary>
/// The decoders a window has, for an engine without one: pictures, OGG/MP3/QOA audio through
/// raylib's decoders (they need neither a window nor a sound device) and video through ffmpeg,
/// whose frames are decoded on time though nothing draws them. So a host sees the same loads
/// succeed or fail, with the same callbacks, whether or not there is a window.
/// </summary>
public static class HeadlessServices
{
    public static void Install(GameEngine engine)
    {
        // raylib's decoders print their progress on standard output unless its log is taken first.
        engine.AddSystem(new LogRoute(Platform.RaylibLog.RouteTo(engine)));
        engine.Services.Set<IAudioDecoder>(new RaylibAudioDecoder());
        engine.Services.Set<IPictureDecoder>(new StbPictureDecoder());
        engine.Services.Set<IVideoBackend>(new FfmpegVideoBackend(() => engine.Services.Get<IAudioMixer>()));
    }

    private sealed class LogRoute(IDisposable route) : IEngineSystem
    {
        public void Shutdown(GameEngine engine) => route.Dispose();
    }
}
