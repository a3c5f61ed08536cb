/*
 * Walks a copied component's instance fields by reflection and swaps references through a map from
 * template part to copied part. Remap handles one component per call and needs the map complete
 * beforehand, since a missing entry looks like a reference to something outside the template and
 * is left as it is. FieldsOf supplies the fields from a cache shared by all calls.
 */
using System.Collections;
using System.Reflection;

namespace Lilypad.Engine;

/// <summary>
/// After a template is copied, fields of the copied components that pointed inside the template
/// are pointed at the matching parts of the copy; lists and arrays of such references get their own copy.
/// </summary>
internal static class ReferenceRemapper
{
    /// <summary>
    /// Locked on itself for both lookup and fill, because a Dictionary does not support reads
    /// during a write.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();

    public static void Remap(Component component, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(component.GetType()))
        {
            var value = f.GetValue(component);
            if (value == null) continue;
            if (value is SceneObject or Transform or Component)
            {
                if (map.TryGetValue(value, out var mapped)) f.SetValue(component, mapped);
            }
            else if (value is Array array && IsReferenceElement(array.GetType().GetElementType()))
            {
                // Cloned before writing, because the field may still hold the template's own
                // array.
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e != null && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                }
                f.SetValue(component, copy);
            }
            else if (value is IList list && value.GetType().IsGenericType && IsReferenceElement(value.GetType().GetGenericArguments()[0]))
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                // Null and outside entries are carried over, so count and positions stay the same.
                foreach (var e in list) copy.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                f.SetValue(component, copy);
            }
        }
    }

    private static bool IsReferenceElement(Type? t)
        => t != null && (typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t));

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (Fields)
        {
            if (Fields.TryGetValue(type, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // GetFields does not return the private fields of base classes, so each level is asked
            // for its own; stopping at Component leaves the fields declared there untouched.
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            fs = list.ToArray();
            Fields[type] = fs;
            return fs;
        }
    }
}
