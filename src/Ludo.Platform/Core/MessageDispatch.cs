/*
 * Calls a method by name on an object's enabled components, passing an integer if the method takes
 * one. Send goes through the components in order and skips those without such a method; Find
 * caches its lookups, misses included, under a lock.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Ludo.Platform;

/// <summary>Named messages sent to the components of an object.</summary>
internal static class MessageDispatch
{
    static readonly Dictionary<(Type, string), MethodInfo> Cache = new();

    internal static void Send(SceneObject o, string method, int argument)
    {
        if (string.IsNullOrEmpty(method)) return;
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed || !c.Enabled) continue;
            var mi = Find(c.GetType(), method);
            if (mi == null) continue;
            // Reflection wraps what the method throws, so the inner exception is logged and the
            // remaining components still get the message.
            try { mi.Invoke(c, mi.GetParameters().Length == 1 ? new object[] { argument } : null); }
            catch (TargetInvocationException e) { Log.Line($"Message {method} to {o.Name} failed: {e.InnerException}"); }
        }
    }

    static MethodInfo Find([DynamicallyAccessedMembers(Component.Members)] Type t, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((t, name), out var mi)) return mi;
            const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            // The int overload wins: with both Hit(int) and Hit() present, Hit(int) is called.
            mi = t.GetMethod(name, F, null, new[] { typeof(int) }, null) ?? t.GetMethod(name, F, null, Type.EmptyTypes, null);
            Cache[(t, name)] = mi;
            return mi;
        }
    }
}
