/*
 * Copies an element tree with its components in two passes. CopyTree clones the tree and records
 * each original with its clone in a map; Remap then redirects the reference fields of the cloned
 * components through that map. The second pass waits for the whole tree, because a field may point
 * at an element that is cloned later. The copy comes back without a parent or scene, so attaching
 * components to it triggers no Awake or OnEnable.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Koseki.Game.Platform;

/// <summary>
/// Deep copies of element trees. References inside the copied components that point into the
/// template's tree (elements, components, delegates bound to them) are redirected to the copies.
/// </summary>
internal static class ElementCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> _fields = new();

    public static Element Copy(Element template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, map);
        foreach (var pair in map)
            if (pair.Value is Component c) Remap(c, map);
        return copy;
    }

    private static Element CopyTree(Element src, Dictionary<object, object> map)
    {
        var dst = src.NewOfSameKind();
        dst.CopyFrom(src);
        map[src] = dst;
        foreach (var c in src.Components)
        {
            if (c.Destroyed) continue;
            // Clone clears Element, and AddComponent relies on that: it throws for a component
            // that is already attached.
            var cc = c.Clone();
            map[c] = cc;
            dst.AddComponent(cc);
        }
        foreach (var ch in src.Children)
        {
            if (ch.Destroyed) continue;
            var chCopy = CopyTree(ch, map);
            chCopy.SetParent(dst);
        }
        return dst;
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            var nv = RemapValue(v, map, f.FieldType);
            if (!ReferenceEquals(nv, v)) f.SetValue(c, nv);
        }
    }

    private static object RemapValue(object v, Dictionary<object, object> map, Type declared)
    {
        // A reference to something outside the template's tree has no map entry and is kept as it
        // is.
        if (v is Element or Component) return map.TryGetValue(v, out var m) ? m : v;
        if (v is Delegate d) return RemapDelegate(d, map);
        // The default Clone is shallow, so this list is still the template's own; a new one is
        // filled rather than editing it in place. Null entries keep their positions.
        if (v is IList list && declared.IsGenericType && declared.GetGenericTypeDefinition() == typeof(List<>)
            && IsRef(declared.GetGenericArguments()[0]))
        {
            var copy = (IList)Activator.CreateInstance(declared)!;
            foreach (var item in list) copy.Add(item == null ? null : RemapValue(item, map, item.GetType()));
            return copy;
        }
        if (v is Array arr && declared.IsArray && IsRef(declared.GetElementType()!))
        {
            var copy = (Array)arr.Clone();
            for (int i = 0; i < copy.Length; i++)
            {
                var item = copy.GetValue(i);
                if (item != null) copy.SetValue(RemapValue(item, map, item.GetType()), i);
            }
            return copy;
        }
        return v;
    }

    private static bool IsRef(Type t) => typeof(Element).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// Given one handler bound to a copied component and one bound to an object outside the tree,
    /// only the first is rebound, and the call order stays. Static handlers have no target and are
    /// left alone.
    /// </summary>
    private static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        bool changed = false;
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Target != null && map.TryGetValue(p.Target, out var nt))
            {
                parts[i] = Delegate.CreateDelegate(p.GetType(), nt, p.Method);
                changed = true;
            }
        }
        return changed ? Delegate.Combine(parts)! : d;
    }

    private static FieldInfo[] FieldsOf(Type t) => _fields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        // GetFields on a derived type omits the private fields of its base classes, so each level
        // is asked separately. The walk stops before Component, whose Element is set by
        // AddComponent.
        for (var x = type; x != null && x != typeof(Component); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string)) list.Add(f);
        return list.ToArray();
    });
}
