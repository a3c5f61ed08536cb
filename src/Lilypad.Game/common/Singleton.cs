using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
using Lilypad.Engine;

namespace Lilypad.Game.Common;

/// <summary>
/// Base of a component of which one instance exists: <see cref="Instance"/> hands out the one placed in
/// the scene, or makes one on a holder object that survives scene loads. Each closed type has its own
/// class-level state.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool applicationIsQuitting;

    /// <summary>The one instance, or null once the application has begun quitting.</summary>
    public static T? Instance
    {
        get
        {
            var engine = Lilypad.Engine.GameEngine.Current;
            var name = typeof(T).Name;
            if (applicationIsQuitting)
            {
                engine.Log.Warning($"[Singleton] Instance '{name}' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                // An instance of a scene that was unloaded, or of another engine, no longer counts.
                if (_instance.Exists() && ReferenceEquals(_instance!.Engine, engine)) return _instance;
                _instance = null;

                var found = engine.FindAll<T>();
                _instance = found.Count > 0 ? found[0] : null;
                if (found.Count > 1)
                {
                    engine.Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                    return _instance;
                }
                if (_instance == null)
                {
                    var holder = engine.CreateObject("(singleton) " + name);
                    _instance = holder.AddComponent<T>();
                    holder.DontDestroyOnLoad();
                    engine.Log.Info($"[Singleton] An instance of {name} is needed in the scene, so '{holder}' was created to survive scene loads.");
                }
                else
                {
                    engine.Log.Info("[Singleton] Using instance already created: " + _instance.SceneObject.Name);
                }
                return _instance;
            }
        }
    }

    /// <summary>True once any live instance saw the application quit.</summary>
    public static bool ApplicationIsQuitting => applicationIsQuitting;

    /// <summary>Forgets the cached instance and the quitting state (a fresh process, e.g. between tests).</summary>
    public static void ResetClassState()
    {
        lock (_lock)
        {
            _instance = null;
            applicationIsQuitting = false;
        }
    }

    protected override void OnApplicationQuit() => applicationIsQuitting = true;
}
