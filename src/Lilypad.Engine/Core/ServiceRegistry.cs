using System.Collections.Concurrent;

namespace Lilypad.Engine;

/// <summary>
/// Pluggable services by type (mixer, decoders, renderer, the game's settings) and the game's
/// class-level state, one instance of each per engine.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly ConcurrentDictionary<Type, object> _services = new();
    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    /// <summary>The service registered under exactly that type, or null.</summary>
    public object? Get(Type type) => _services.GetValueOrDefault(type);
    public T Require<T>() where T : class => Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");

    /// <summary>
    /// The engine's one instance of a class-level state type, made on first use: what a game's types
    /// share across their instances and scene loads lives here rather than in static fields, so two
    /// games in one process never see each other's.
    /// </summary>
    public T GetOrAdd<T>() where T : class, new() => (T)_services.GetOrAdd(typeof(T), static _ => new T());

    /// <summary><see cref="GetOrAdd{T}"/> for a type known only at run time (one with a public parameterless constructor).</summary>
    public object GetOrAdd(Type type) => _services.GetOrAdd(type, static t => Activator.CreateInstance(t)
        ?? throw new InvalidOperationException($"{t.Name} cannot be made without arguments."));
}

/// <summary>
/// Names the type that holds this type's class-level state. The engine keeps one instance of it
/// (<see cref="ServiceRegistry.GetOrAdd{T}"/>), which the type's static front door hands out, and the
/// host channel's class-level targets read that instance. A type that is nothing but its state names itself.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ClassLevelStateAttribute(Type stateType) : Attribute
{
    public Type StateType { get; } = stateType;
}

/// <summary>A lock of one engine, one per owning type: what a type guards class-wide it guards in one game only.</summary>
public sealed class ClassLock<TOwner>
{
}
