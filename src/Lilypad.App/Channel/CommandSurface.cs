using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
using System.Reflection;
using Lilypad.Engine;

namespace Lilypad.App.Channel;

[Flags]
public enum CommandForms { None = 0, TextOrNothing = 1, Integer = 2 }

/// <summary>Which host commands an object answers, as the channel sees them.</summary>
public static class CommandSurface
{
    /// <summary>
    /// A command is a public operation that a component of the object declares, taking nothing, one
    /// text or one integer. The engine's lifecycle methods and private helpers are not commands.
    /// </summary>
    public static CommandForms Forms(SceneObject target, string name)
    {
        var forms = CommandForms.None;
        foreach (var c in target.Components)
        {
            if (c.IsDestroyed) continue;
            for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsSpecialName || m.IsGenericMethodDefinition || m.ReturnType != typeof(void)) continue;
                    var origin = m.GetBaseDefinition().DeclaringType;
                    if (origin == typeof(Component) || origin == typeof(object)) continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string))) forms |= CommandForms.TextOrNothing;
                    else if (ps.Length == 1 && ps[0].ParameterType == typeof(int)) forms |= CommandForms.Integer;
                }
        }
        return forms;
    }
}
