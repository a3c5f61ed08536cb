using System.Reflection;
using Lilypad.Engine;

namespace Lilypad.App.Channel;

/// <summary>
/// Reads a scene value named by a target:
/// <c>OBJECT.activeSelf|activeInHierarchy|position|localPosition|eulerAngles|localScale</c>,
/// <c>OBJECT/Component.member</c> (any field or property by its declared name, public or private,
/// instance or class-level; a name that differs only in case is taken when no exact one exists;
/// members may be chained with dots), <c>static:Type.member</c> (a static member, or a member of the
/// type's class-level state, which the engine holds) and <c>engine:member</c>.
/// OBJECT is a name, a path beginning with "/", or <c>tag:TAG</c>. A missing object or component
/// reads as absent (null); a target that cannot mean anything is an error.
/// </summary>
public sealed class TargetResolver
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly string[] ObjectProperties = { "activeSelf", "activeInHierarchy", "position", "localPosition", "eulerAngles", "localScale" };
    private static readonly string[] ProbedAssemblies = { "Lilypad.Game", "Lilypad.Engine", "Lilypad.Scenes", "Lilypad.App", "Lilypad.Engine.Desktop" };

    private readonly GameEngine _engine;

    public TargetResolver(GameEngine engine) { _engine = engine; }

    /// <summary>A compiled target: call it to read the current value.</summary>
    public Func<object?>? Compile(string target, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(target)) { error = "empty target"; return null; }
        if (target.StartsWith("static:", StringComparison.Ordinal)) return CompileStatic(target["static:".Length..], out error);
        if (target.StartsWith("service:", StringComparison.Ordinal)) return CompileService(target["service:".Length..], out error);
        if (target.StartsWith("engine:", StringComparison.Ordinal))
        {
            var chain = CompileChain(typeof(GameEngine), target["engine:".Length..], out error);
            return chain == null ? null : () => chain(_engine);
        }
        var slash = target.LastIndexOf('/');
        if (slash > 0)
        {
            var rest = target[(slash + 1)..];
            var dotInRest = rest.IndexOf('.');
            var type = dotInRest > 0 ? FindComponentType(rest[..dotInRest]) : null;
            if (type != null)
            {
                var objectPart = target[..slash];
                var members = rest[(dotInRest + 1)..];
                var first = FindMember(type, MemberNames(members)[0]);
                // A member of the type's class-level state answers whether or not the object is there.
                if (first == null && CompileClassLevel(type, members, out error) is { } shared) return shared;
                var chain = CompileChain(type, members, out error);
                if (chain == null || first == null) { error ??= "unknown member"; return null; }
                var isStatic = IsStatic(first);
                return () =>
                {
                    var owner = FindObject(objectPart);
                    var component = owner?.Components.FirstOrDefault(c => !c.IsDestroyed && type.IsInstanceOfType(c));
                    if (component == null && !isStatic) return null;
                    return chain(component);
                };
            }
        }
        var dot = target.LastIndexOf('.');
        if (dot <= 0 || dot == target.Length - 1) { error = $"target \"{target}\" needs OBJECT.property or OBJECT/Component.member"; return null; }
        var objectRef = target[..dot];
        var property = target[(dot + 1)..];
        if (Array.IndexOf(ObjectProperties, property) < 0)
        {
            error = slash > 0
                ? $"unknown component type in \"{target}\""
                : $"unknown object property \"{property}\" in \"{target}\" (use one of {string.Join(", ", ObjectProperties)} or OBJECT/Component.member)";
            return null;
        }
        return () => ObjectProperty(FindObject(objectRef), property);
    }

    private Func<object?>? CompileStatic(string typeAndMember, out string? error)
    {
        error = null;
        // The type name may itself hold dots (a full name): try the shortest prefix that names a type.
        for (var dot = typeAndMember.IndexOf('.'); dot > 0 && dot < typeAndMember.Length - 1; dot = typeAndMember.IndexOf('.', dot + 1))
        {
            var type = FindType(typeAndMember[..dot], _ => true);
            if (type == null) continue;
            var members = typeAndMember[(dot + 1)..];
            var names = MemberNames(members);
            var first = FindMember(type, names[0]);
            if (first != null && IsStatic(first))
            {
                var chain = CompileChain(type, members, out error);
                return chain == null ? null : () => chain(null);
            }
            if (CompileClassLevel(type, members, out error) is { } shared) return shared;
            error ??= $"{type.Name} has no class-level field or property \"{names[0]}\"";
            return null;
        }
        error = $"static target \"{typeAndMember}\" needs a known Type.member";
        return null;
    }

    /// <summary>
    /// A member chain of the class-level state the engine holds for <paramref name="type"/> (see
    /// <see cref="ClassLevelStateAttribute"/>); null with no error when the type has none or the state
    /// lacks the first member, so the caller reports what it was asked.
    /// </summary>
    private Func<object?>? CompileClassLevel(Type type, string members, out string? error)
    {
        error = null;
        var stateType = type.GetCustomAttribute<ClassLevelStateAttribute>()?.StateType;
        if (stateType == null || FindMember(stateType, MemberNames(members)[0]) == null) return null;
        var chain = CompileChain(stateType, members, out error);
        return chain == null ? null : () => chain(_engine.Services.GetOrAdd(stateType));
    }

    /// <summary>"Type.member…" of the service registered on the engine under that type (absent: null).</summary>
    private Func<object?>? CompileService(string typeAndMember, out string? error)
    {
        error = null;
        var dot = typeAndMember.IndexOf('.');
        var type = dot > 0 && dot < typeAndMember.Length - 1 ? FindType(typeAndMember[..dot], t => t.IsClass) : null;
        if (type == null) { error = $"service target \"{typeAndMember}\" needs a known Type.member"; return null; }
        var chain = CompileChain(type, typeAndMember[(dot + 1)..], out error);
        return chain == null ? null : () => _engine.Services.Get(type) is { } service ? chain(service) : null;
    }

    private static string[] MemberNames(string chain) => chain.Split('.');

    /// <summary>"a.b.c" read one after the other; each name is checked against the declared type now.</summary>
    private static Func<object?, object?>? CompileChain(Type type, string chain, out string? error)
    {
        error = null;
        var names = MemberNames(chain);
        var members = new List<MemberInfo>();
        var secret = false;
        var current = type;
        foreach (var name in names)
        {
            if (name.Length == 0) { error = $"empty member name in \"{chain}\""; return null; }
            var m = FindMember(current, name);
            if (m == null) { error = $"{current.Name} has no field or property \"{name}\""; return null; }
            members.Add(m);
            secret |= SecretAttribute.IsOn(m);
            current = m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
        }
        return instance =>
        {
            object? value = instance;
            foreach (var m in members)
            {
                if (value == null && !IsStatic(m)) return null;
                value = Read(m, value);
            }
            // Any host client may read members; a credential answers the mask, an absent one still reads as absent.
            return secret && value != null ? SecretAttribute.Mask : value;
        };
    }

    private bool LooksLikeComponent(string name) => FindComponentType(name) != null;

    /// <summary>Name, "/path" or "tag:TAG"; an active object wins over an inactive one of the same name.</summary>
    public SceneObject? FindObject(string objectRef)
    {
        if (objectRef.StartsWith("tag:", StringComparison.Ordinal))
        {
            var tag = objectRef[4..];
            return Prefer(_engine.AllObjects().Where(o => o.Tag == tag));
        }
        if (objectRef.StartsWith('/'))
        {
            var parts = objectRef.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return null;
            var candidates = _engine.AllObjects().Where(o => o.Transform.Parent == null && o.Name == parts[0]);
            for (var i = 1; i < parts.Length; i++)
            {
                var name = parts[i];
                candidates = candidates.SelectMany(o => o.Transform.Children).Select(t => t.SceneObject).Where(o => o.Name == name && !o.IsDestroyed).ToArray();
            }
            return Prefer(candidates);
        }
        return Prefer(_engine.AllObjects().Where(o => o.Name == objectRef));
    }

    private static SceneObject? Prefer(IEnumerable<SceneObject> objects)
    {
        SceneObject? inactive = null;
        foreach (var o in objects)
        {
            if (o.ActiveInHierarchy) return o;
            inactive ??= o;
        }
        return inactive;
    }

    private static object? ObjectProperty(SceneObject? o, string property)
    {
        if (!o.Exists()) return null;
        return property switch
        {
            "activeSelf" => o!.ActiveSelf,
            "activeInHierarchy" => o!.ActiveInHierarchy,
            "position" => o!.Transform.Position,
            "localPosition" => o!.Transform.LocalPosition,
            "eulerAngles" => o!.Transform.EulerAngles,
            "localScale" => o!.Transform.LocalScale,
            _ => null,
        };
    }

    private static Type? FindComponentType(string name) => FindType(name, t => typeof(Component).IsAssignableFrom(t));

    private static Type? FindType(string name, Func<Type, bool> accept)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var simple = assembly.GetName().Name;
            if (simple == null || Array.IndexOf(ProbedAssemblies, simple) < 0) continue;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
                if ((t.Name == name || t.FullName == name) && accept(t)) return t;
        }
        return null;
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        foreach (var comparison in new[] { StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase })
            for (var t = type; t != null; t = t.BaseType)
                foreach (var m in t.GetMembers(Members | BindingFlags.DeclaredOnly))
                {
                    if (!string.Equals(m.Name, name, comparison)) continue;
                    if (m is FieldInfo) return m;
                    if (m is PropertyInfo p && p.GetIndexParameters().Length == 0 && p.GetMethod != null) return m;
                }
        return null;
    }

    private static bool IsStatic(MemberInfo m) => m switch
    {
        FieldInfo f => f.IsStatic,
        PropertyInfo p => p.GetMethod!.IsStatic,
        _ => false,
    };

    private static object? Read(MemberInfo m, object? instance)
    {
        try
        {
            return m switch
            {
                FieldInfo f => f.GetValue(f.IsStatic ? null : instance),
                PropertyInfo p => p.GetValue(p.GetMethod!.IsStatic ? null : instance),
                _ => null,
            };
        }
        catch (TargetInvocationException ex)
        {
            return "error: " + (ex.InnerException ?? ex).Message;
        }
    }
}
