using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
using System.Reflection;
using Lilypad.Engine;

namespace Lilypad.Game.Bridge;

/// <summary>
/// Reaches a component by its type name and calls one of its operations by name. The bridge routes
/// to components of every area (insects, ripples) that arrive in the game at different
/// times; naming them keeps the bridge building while one is absent, and a missing one is a failed
/// look-up like any other.
/// </summary>
internal static class LateBound
{
    public static Component? OnObject(SceneObject? owner, string typeName)
    {
        if (!owner.Exists()) return null;
        foreach (var c in owner!.Components)
            if (!c.IsDestroyed && IsNamed(c.GetType(), typeName)) return c;
        return null;
    }

    /// <summary>Calls the operation; returns false when the component has no such operation. Errors of the operation itself are rethrown unwrapped.</summary>
    public static bool Call(Component target, string operation, params object?[] args)
    {
        var types = Array.ConvertAll(args, a => a?.GetType() ?? typeof(object));
        var method = target.GetType().GetMethod(operation, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, types);
        if (method == null) return false;
        try { method.Invoke(target, args); }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
        return true;
    }

    private static bool IsNamed(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            if (t.Name == name) return true;
        return false;
    }
}
