using Lilypad.Engine;

namespace Lilypad.Game.Common;

/// <summary>
/// Base of a component of which one instance exists: <see cref="Instance"/> hands out the one placed in
/// the scene, or makes one on a holder object that survives scene loads. Each closed type has its own
/// class-level state, which the engine holds, so that two engines in one process (tests) never hand
/// out each other's instance.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    private sealed class ClassState
    {
        public T? _instance;
        public readonly object _lock = new();
        public bool applicationIsQuitting;
    }

    private static ClassState StateOf(GameEngine engine) => engine.Services.GetOrAdd<ClassState>();

    /// <summary>The one instance in that game, or null once the application has begun quitting.</summary>
    public static T? Instance(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var state = StateOf(engine);
        var name = typeof(T).Name;
        if (Volatile.Read(ref state.applicationIsQuitting))
        {
            engine.Log.Warning($"[Singleton] Instance '{name}' already destroyed on application quit. Won't create again - returning null.");
            return null;
        }
        lock (state._lock)
        {
            // An instance of a scene that was unloaded no longer counts.
            if (state._instance.Exists()) return state._instance;
            state._instance = null;

            var found = engine.FindAll<T>();
            state._instance = found.Count > 0 ? found[0] : null;
            if (found.Count > 1)
            {
                engine.Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                return state._instance;
            }
            if (state._instance == null)
            {
                var holder = engine.CreateObject("(singleton) " + name);
                state._instance = holder.AddComponent<T>();
                holder.DontDestroyOnLoad();
                engine.Log.Info($"[Singleton] An instance of {name} is needed in the scene, so '{holder}' was created to survive scene loads.");
            }
            else
            {
                engine.Log.Info("[Singleton] Using instance already created: " + state._instance.SceneObject.Name);
            }
            return state._instance;
        }
    }

    protected override void OnApplicationQuit() => Volatile.Write(ref StateOf(Engine).applicationIsQuitting, true);
}
