using System.Reflection;

namespace Lilypad.Engine;

/// <summary>
/// Marks a field or property that holds a credential (the chat token, a header carrying it, the
/// channel's own token). Whatever reads members from outside answers <see cref="Mask"/> for it, and
/// for any value whose type holds one, instead of the value.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SecretAttribute : Attribute
{
    /// <summary>What stands for a secret; fixed, so it does not even tell the secret's length.</summary>
    public const string Mask = "*****";

    private const BindingFlags AllMembers = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> HoldersByType = new();

    public static bool IsOn(MemberInfo member) => member.IsDefined(typeof(SecretAttribute), inherit: true);

    /// <summary>Whether a value of <paramref name="type"/> holds a secret member of its own (or of a base type).</summary>
    public static bool IsHeldBy(Type type) =>
        HoldersByType.GetOrAdd(type, static t =>
        {
            for (var at = t; at != null && at != typeof(object); at = at.BaseType)
                foreach (var m in at.GetMembers(AllMembers | BindingFlags.DeclaredOnly))
                    if (m is FieldInfo or PropertyInfo && IsOn(m)) return true;
            return false;
        });
}
