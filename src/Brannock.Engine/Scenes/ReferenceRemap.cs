using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Brannock.Engine;

/// <summary>
/// After a template is copied, a component's fields that pointed into the template's tree point at
/// the copy's counterparts, as a designer expects; references outside the tree stay as they were.
/// Arrays and lists held in fields are copied too (elements remapped the same way), so a copy never
/// shares a collection with its template.
/// </summary>
internal static class ReferenceRemap
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldsByType = new();

    public static void Remap(Component clone, Dictionary<object, object> map)
    {
        foreach (var f in ReferenceFields(clone.GetType()))
        {
            object? value = f.GetValue(clone);
            if (value is null)
                continue;
            if (map.TryGetValue(value, out var replacement))
                f.SetValue(clone, replacement);
            else if (f.FieldType.IsArray && value is Array array)
                f.SetValue(clone, CopyArray(array, map));
            else if (IsList(f.FieldType) && value is IList list)
                f.SetValue(clone, CopyList(f.FieldType, list, map));
        }
    }

    private static Array CopyArray(Array source, Dictionary<object, object> map)
    {
        var copy = (Array)source.Clone();
        if (copy.Rank == 1 && !copy.GetType().GetElementType()!.IsValueType)
        {
            for (int i = 0; i < copy.Length; i++)
            {
                if (copy.GetValue(i) is { } e && map.TryGetValue(e, out var r))
                    copy.SetValue(r, i);
            }
        }
        return copy;
    }

    private static IList CopyList(Type listType, IList source, Dictionary<object, object> map)
    {
        var copy = (IList)Activator.CreateInstance(listType, source)!;
        if (!listType.GetGenericArguments()[0].IsValueType)
        {
            for (int i = 0; i < copy.Count; i++)
            {
                if (copy[i] is { } e && map.TryGetValue(e, out var r))
                    copy[i] = r;
            }
        }
        return copy;
    }

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static bool Remappable(Type t) =>
        typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject) || t.IsArray || IsList(t)
        || (t.IsInterface && !typeof(IEnumerable).IsAssignableFrom(t)) || t == typeof(object);

    private static FieldInfo[] ReferenceFields(Type type) => fieldsByType.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur is not null && cur != typeof(Component); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Remappable(f.FieldType))
                    list.Add(f);
            }
        }
        return list.ToArray();
    });
}
