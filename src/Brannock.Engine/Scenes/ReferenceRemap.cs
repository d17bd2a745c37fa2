using System.Collections.Concurrent;
using System.Reflection;

namespace Brannock.Engine;

/// <summary>
/// After a template is copied, a component's fields that pointed into the template's tree point at
/// the copy's counterparts, as a designer expects; references outside the tree stay as they were.
/// </summary>
internal static class ReferenceRemap
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldsByType = new();

    public static void Remap(Component clone, Dictionary<object, object> map)
    {
        foreach (var f in ReferenceFields(clone.GetType()))
        {
            if (f.GetValue(clone) is { } value && map.TryGetValue(value, out var replacement))
                f.SetValue(clone, replacement);
        }
    }

    private static FieldInfo[] ReferenceFields(Type type) => fieldsByType.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur is not null && cur != typeof(Component); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(Component).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(SceneObject))
                    list.Add(f);
            }
        }
        return list.ToArray();
    });
}
