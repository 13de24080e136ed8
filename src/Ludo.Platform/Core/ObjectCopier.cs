/*
 * Duplicates an object tree in two passes that share a reference map and a list of component
 * pairs. CopyTree first walks the source depth first, building each new object and recording which
 * copy stands for which source. RemapFields then goes through the pairs and uses Remap to swap
 * mapped references and duplicate arrays and lists. The second pass must wait for the whole tree,
 * since a field may point to an object visited later. Both run inside one Runtime.Build call, so
 * the copied components wake with their references already in place.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Ludo.Platform;

/// <summary>Copies a live object with its children and components. Fields that refer to an object, transform or
/// component inside the copied hierarchy are pointed at the copy; arrays and lists are copied so the copy owns them.</summary>
internal static class ObjectCopier
{
    /// <summary>
    /// Filled on demand by FieldsOf and shared by all runtimes, so it is touched only under its
    /// lock.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    internal static SceneObject Copy(Runtime rt, SceneObject original, Transform parent, Vector3? position, Quaternion? rotation)
    {
        if (original == null) throw new ArgumentNullException(nameof(original));
        // Keyed by identity, so a type that overrides Equals cannot make two distinct sources
        // share one copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        SceneObject copy = null;
        rt.Build(() =>
        {
            copy = CopyTree(rt, original, map, pairs);
            copy.Name = original.Name + "(Clone)";
            // Parenting comes after the tree is copied, so a parent inside the original does not
            // gain a child while its children are being walked. Position and rotation follow, so
            // the given values are applied under the final parent; a null leaves what CopyTree
            // set.
            if (parent != null) copy.Transform.SetParent(parent, false);
            if (position.HasValue) copy.Transform.Position = position.Value;
            if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
            foreach (var (from, to) in pairs) RemapFields(from, to, map);
        });
        return copy;
    }

    static SceneObject CopyTree(Runtime rt, SceneObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(rt, src.Name) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src._components)
        {
            // It gets no map entry either, so a copied field that refers to it keeps pointing at
            // the source's component.
            if (c._destroyed || c._destroyQueued) continue; // a component on its way out is not copied
            var clone = c.CloneMemberwise();
            // The clone carries the source's lifecycle state; it is reset before attaching so that
            // the copy begins as a component that has not yet woken or started.
            clone._destroyed = false; clone._destroyQueued = false; clone._awoken = false; clone._started = false; clone._enabledState = false; clone._index = -1;
            map[c] = clone;
            pairs.Add((c, clone));
            dst.AttachComponent(clone);
        }
        foreach (var child in src.Transform.Children)
        {
            var cc = CopyTree(rt, child.SceneObject, map, pairs);
            cc.Transform.SetParent(dst.Transform, false);
        }
        return dst;
    }

    static void RemapFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(to.GetType()))
        {
            var v = f.GetValue(from);
            if (v == null) continue;
            var nv = Remap(v, map);
            // Remap returns the same instance when nothing changes, so only replaced references,
            // arrays and lists are written back.
            if (!ReferenceEquals(nv, v)) f.SetValue(to, nv);
        }
    }

    /// <summary>
    /// Arrays and lists are not entered in the map: two fields that share one list end up with
    /// separate lists.
    /// </summary>
    static object Remap(object v, Dictionary<object, object> map)
    {
        if (v is SceneObject || v is Transform || v is Component)
            return map.TryGetValue(v, out var m) ? m : v;
        // The shallow clone keeps the element type, then each element is remapped, nested arrays
        // included. With A copied as B and X outside the tree, [A, X, null] becomes [B, X, null].
        if (v is Array arr && !arr.GetType().GetElementType().IsValueType)
        {
            var na = (Array)arr.Clone();
            for (int i = 0; i < na.Length; i++)
            {
                var e = na.GetValue(i);
                if (e != null) na.SetValue(Remap(e, map), i);
            }
            return na;
        }
        if (v is Array valueArr) return valueArr.Clone();
        var t = v.GetType();
        // Matches exactly List<T>; a class derived from it falls through to the last return.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var nl = NewListLike(t, src.Count);
            foreach (var e in src) nl.Add(e == null ? null : Remap(e, map));
            return nl;
        }
        // Strings, structs, dictionaries and other plain objects come back as they are, and
        // references inside them are not followed.
        return v;
    }

    /// <summary>An empty list of the same type as a list the copied component holds. The type is a List&lt;T&gt;
    /// that exists at run time (the component holds one), and its constructors are kept for every T by the
    /// dependency below, so the trimmer's warning about a type it cannot see does not apply.</summary>
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "List<T> keeps its constructors through the DynamicDependency; the type is that of a live list.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "The list type is that of a live list, so its code exists.")]
    static IList NewListLike(Type listType, int capacity) => (IList)Activator.CreateInstance(listType, capacity);

    /// <summary>
    /// Walks up the base types because reflection on a derived type omits private fields of its
    /// bases; DeclaredOnly keeps inherited fields from being listed twice. Primitive fields are
    /// left out, as they hold no reference. The returned array is the cached one, so callers must
    /// not change it.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification =
        "Every type walked is a component type (the walk stops at Component), and Component's annotation keeps the fields of all of them.")]
    static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(Component.Members)] Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
                foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsPrimitive) list.Add(f);
            fs = list.ToArray();
            FieldCache[t] = fs;
            return fs;
        }
    }
}
