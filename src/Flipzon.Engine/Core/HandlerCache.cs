using System.Collections.Concurrent;
using System.Reflection;

namespace Flipzon.Engine.Core;

/// <summary>Which per-step handlers a component type overrides, so the loop calls only those.</summary>
internal static class HandlerCache
{
    internal readonly record struct Kinds(bool Early, bool Fixed, bool Update, bool Late);

    private static readonly ConcurrentDictionary<Type, Kinds> Cache = new();

    public static Kinds Get(Type t) => Cache.GetOrAdd(t, static type => new Kinds(
        Overrides(type, "EarlyUpdate"), Overrides(type, "FixedUpdate"), Overrides(type, "Update"), Overrides(type, "LateUpdate")));

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
