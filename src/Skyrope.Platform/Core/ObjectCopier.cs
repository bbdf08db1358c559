using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Skyrope.Platform.Core;

/// <summary>
/// Copies an object tree with every component and field value. References to objects and components inside the
/// copied tree are remapped to their copies; references outside it are kept. Plain records marked
/// [Serializable], scene events, lists and arrays are copied deeply; other reference types (assets) are shared.
/// Fields marked [NonSerialized] and delegates are left at the new component's defaults.
/// </summary>
internal static class ObjectCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Copy(Engine engine, SceneObject original, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var copy = CopyTree(engine, original, parent, map, pairs, true);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        return copy;
    }

    private static SceneObject CopyTree(Engine engine, SceneObject src, Transform? parent, Dictionary<object, object> map,
        List<(Component, Component)> pairs, bool isRoot)
    {
        var dst = new SceneObject(isRoot ? src.Name : src.Name, engine, parent);
        if (isRoot && parent == null) { /* root copies go to the active scene */ }
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            engine.AttachComponent(dst, nc);
            map[c] = nc;
            pairs.Add((c, nc));
        }
        foreach (var ch in src.Transform.children) CopyTree(engine, ch.Object, dst.Transform, map, pairs, false);
        if (!src.ActiveSelf) dst.SetActive(false);
        return dst;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), f.FieldType, map, 0));
        to.Enabled = from.Enabled;
    }

    /// <summary>Instance fields declared below <see cref="Component"/>, with the ones not to copy left out.</summary>
    internal static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var ty = t; ty != null && ty != typeof(Component) && ty != typeof(EngineObject) && ty != typeof(object); ty = ty.BaseType)
            {
                foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NonSerializedAttribute), false) || f.IsInitOnly && f.FieldType.IsValueType && false) continue;
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    list.Add(f);
                }
            }
            fs = list.ToArray();
            FieldCache[t] = fs;
            return fs;
        }
    }

    private static readonly ConcurrentDictionary<Type, bool> ValueRecords = new();

    /// <summary>A serializable struct with a field that is not a plain value (an object, a list, a nested record).</summary>
    private static bool HoldsReferences(Type t) => ValueRecords.GetOrAdd(t, ty =>
        ty.IsDefined(typeof(SerializableAttribute), false) && !ty.IsPrimitive && !ty.IsEnum &&
        ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(f => !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != typeof(string) &&
                      (!f.FieldType.IsValueType || HoldsReferences(f.FieldType))));

    private static object? CopyValue(object? value, Type declared, Dictionary<object, object> map, int depth)
    {
        if (value == null) return null;
        var t = value.GetType();
        if (t.IsPrimitive || t.IsEnum || value is string || value is decimal) return value;
        if (value is EngineObject eo)
        {
            if (map.TryGetValue(eo, out var m)) return m;
            return eo;
        }
        if (depth > 32) return value;
        if (t.IsValueType)
        {
            // a designer record kept as a value can still hold references into the copied tree: remap those
            if (!HoldsReferences(t)) return value;
            var boxed = RuntimeHelpers.GetUninitializedObject(t);
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                f.SetValue(boxed, f.IsDefined(typeof(NonSerializedAttribute), false) ? f.GetValue(value) : CopyValue(f.GetValue(value), f.FieldType, map, depth + 1));
            return boxed;
        }
        if (map.TryGetValue(value, out var already)) return already;
        if (value is Array arr)
        {
            var et = t.GetElementType()!;
            var na = Array.CreateInstance(et, arr.Length);
            map[value] = na;
            for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), et, map, depth + 1), i);
            return na;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var nl = (IList)Activator.CreateInstance(t)!;
            map[value] = nl;
            foreach (var item in (IList)value) nl.Add(CopyValue(item, et, map, depth + 1));
            return nl;
        }
        if (value is IDeepCopyable dc) return dc.DeepCopy(o => o is EngineObject e && map.TryGetValue(e, out var r) ? r : o);
        if (t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t))
        {
            var copy = t.GetConstructor(Type.EmptyTypes) != null ? Activator.CreateInstance(t)! : RuntimeHelpers.GetUninitializedObject(t);
            map[value] = copy;
            for (var ty = t; ty != null && ty != typeof(object); ty = ty.BaseType)
                foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType))
                    {
                        continue;
                    }
                    f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, map, depth + 1));
                }
            return copy;
        }
        return value; // shared asset
    }
}

/// <summary>A value that knows how to copy itself for an object copy; <c>remap</c> maps references into the copy.</summary>
public interface IDeepCopyable
{
    object DeepCopy(Func<object, object> remap);
}
