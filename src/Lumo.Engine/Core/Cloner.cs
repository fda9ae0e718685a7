/*
 * Duplicates a GameObject with its children and components, and keeps references within the copied
 * tree inside the copy. Clone first builds the new objects, then the component copies, and both
 * steps fill one map from original to copy. Only when that map is complete are fields rewritten
 * through it, so a reference may point forwards, backwards or in a circle. A target missing from
 * the map lies outside the tree and stays shared with the original.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Lumo.Engine;

/// <summary>
/// Copies an object tree with its components. Field values are copied; references that point inside the
/// copied tree are redirected to the copy, and lists and arrays are copied so copies never share them.
/// </summary>
/// <summary>A field value that belongs to its component (a button's click list): a copied object gets its own copy.</summary>
public interface ICopiedWithObject
{
    /// <summary>
    /// The result is written back by reflection into the field that held this value, so its type
    /// must fit that field.
    /// </summary>
    object CopyForNewObject();
}

internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(GameObject original, Transform? parent, Engine engine)
    {
        // Keys compare by identity, so a type with its own Equals cannot merge two originals into
        // one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyObjects(original, map, engine);
        var activeWanted = original.ActiveSelf;
        // The root stays inactive until its components are attached and remapped; otherwise Awake
        // could run on fields that still point into the original.
        root.SetActiveSilently(false);
        if (parent != null) root.Transform.SetParent(parent, worldPositionStays: false);
        CopyComponents(original, map);
        root.SetActive(activeWanted);
        return root;
    }

    private static GameObject CopyObjects(GameObject src, Dictionary<object, object> map, Engine engine)
    {
        var dst = GameObject.NewForClone(src.Name, engine);
        dst.Layer = src.Layer;
        dst.Tag = src.Tag;
        dst.SetActiveSilently(src.ActiveSelf);
        var t = dst.Transform;
        t.LocalPosition = src.Transform.LocalPosition;
        t.LocalRotation = src.Transform.LocalRotation;
        t.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var child in src.Transform.Children)
        {
            var c = CopyObjects(child.GameObject, map, engine);
            c.Transform.SetParent(dst.Transform, worldPositionStays: false);
        }
        return dst;
    }

    private static void CopyComponents(GameObject src, Dictionary<object, object> map)
    {
        // First make every copy so references between components of the tree can be redirected.
        var pairs = new List<(Component from, Component to, GameObject dst)>();
        Walk(src, go =>
        {
            var dst = (GameObject)map[go];
            foreach (var c in go.Components)
            {
                // A destroyed component gets no map entry, so a copied field that refers to it
                // keeps the original reference.
                if (c.IsDestroyed) continue;
                var copy = c.ShallowCopyForClone();
                map[c] = copy;
                pairs.Add((c, copy, dst));
            }
        });
        foreach (var (_, copy, _) in pairs) Remap(copy, map);
        foreach (var (_, copy, dst) in pairs)
        {
            // OnCloned may rely on remapped fields throughout the tree, but components later in
            // the list are not attached yet.
            dst.AttachClonedComponent(copy);
            copy.OnCloned();
        }
    }

    private static void Walk(GameObject go, Action<GameObject> visit)
    {
        visit(go);
        foreach (var c in go.Transform.Children) Walk(c.GameObject, visit);
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in Fields(copy.GetType()))
        {
            var v = f.GetValue(copy);
            if (v is null) continue;
            var nv = RemapValue(v, map);
            if (!ReferenceEquals(nv, v)) f.SetValue(copy, nv);
        }
    }

    private static object? RemapValue(object v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case GameObject or Transform or Component:
                return map.TryGetValue(v, out var m) ? m : v;
            case ICopiedWithObject own:
                // Tested before arrays and lists, so a type's own copy rule wins over the
                // element-wise one.
                return own.CopyForNewObject();
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                for (var i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e != null && e is GameObject or Transform or Component) copy.SetValue(RemapValue(e, map), i);
                }
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                // Only direct elements are redirected; a list inside this list stays shared. Two
                // fields holding the same list end up with separate copies.
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var e in list) copy.Add(e is GameObject or Transform or Component ? RemapValue(e, map) : e);
                return copy;
            }
            // Anything else, such as a dictionary or a delegate, is shared with the original.
            default:
                return v;
        }
    }

    private static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, t =>
    {
        var list = new List<FieldInfo>();
        // Reflection omits a base class's private fields, hence the climb level by level. It stops
        // before Component, whose own state ShallowCopyForClone has already reset.
        for (var ty = t; ty != null && ty != typeof(Component); ty = ty.BaseType)
            list.AddRange(ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list.Where(f => !f.IsInitOnly || true).ToArray();
    });
}
