using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace EightBall.Engine.Scenes;

/// <summary>
/// Deep copy of an object tree for templates. Components are copied field by field; fields that
/// point at an object, transform or component inside the template tree are pointed at the copy,
/// and lists, arrays, sets and maps are copied (list and array items remapped the same way).
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFields = new();

    public static GameObject Clone(GameObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(template, null, map);
        foreach (var (source, target) in map)
            if (source is Component && target is Component c) Remap(c, map);
        foreach (var obj in copy.SelfAndDescendants())
            foreach (var c in obj.Components) c.OnCloned();
        return copy;
    }

    private static GameObject CloneTree(GameObject source, Transform? parent, Dictionary<object, object> map)
    {
        var copy = new GameObject(source.Name) { Tag = source.Tag, Layer = source.Layer };
        if (!source.ActiveSelf) copy.SetActive(false);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (parent is not null) copy.Transform.SetParent(parent, keepWorld: false);
        foreach (var c in source.Components)
        {
            if (!c.IsAlive) continue;
            var cc = c.CloneShallow();
            map[c] = cc;
            cc.GameObject = copy;
            copy.AddComponentUnregistered(cc);
        }
        foreach (var child in source.Transform.Children.ToArray())
            if (child.GameObject.IsAlive) CloneTree(child.GameObject, copy.Transform, map);
        return copy;
    }

    /// <summary>
    /// Points the copy's references into the template tree at their copies, and gives the copy
    /// lists, arrays, sets and maps of its own, so that changing one never changes the other.
    /// </summary>
    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(c.GetType()))
        {
            var value = field.GetValue(c);
            if (value is null) continue;
            if (map.TryGetValue(value, out var mapped)) field.SetValue(c, mapped);
            else if (CopyCollection(value, map) is { } copy) field.SetValue(c, copy);
        }
    }

    private static object? CopyCollection(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case Array array:
                var arrayCopy = (Array)array.Clone();
                RemapElements(arrayCopy, map);
                return arrayCopy;
            case IList list when IsGeneric(value, typeof(List<>)):
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list)!;
                RemapElements(listCopy, map);
                return listCopy;
            case IDictionary when IsGeneric(value, typeof(Dictionary<,>)):
            case IEnumerable when IsGeneric(value, typeof(HashSet<>)):
                return Activator.CreateInstance(value.GetType(), value);
            default:
                return null;
        }
    }

    private static void RemapElements(IList items, Dictionary<object, object> map)
    {
        for (var i = 0; i < items.Count; i++)
            if (items[i] is { } item && map.TryGetValue(item, out var mapped)) items[i] = mapped;
    }

    private static bool IsGeneric(object value, Type definition) =>
        value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == definition;

    /// <summary>The fields declared below <see cref="Component"/> that can hold a reference.</summary>
    private static FieldInfo[] FieldsOf(Type type) => ReferenceFields.GetOrAdd(type, t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Component); k = k.BaseType)
            fields.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.FieldType.IsValueType && f.FieldType != typeof(string)
                            && !typeof(Delegate).IsAssignableFrom(f.FieldType)));
        return fields.ToArray();
    });
}
