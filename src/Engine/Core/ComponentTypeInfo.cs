/*
 * Reflects over a component type once and caches the result, so that Lifecycle can put a component
 * only on the per-frame lists whose callbacks its type really overrides.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Core;

/// <summary>Which per-frame callbacks a component type overrides, found once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    private ComponentTypeInfo(Type type)
    {
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
    }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasFixedUpdate { get; }

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // The base definition must lie in Component, which rules out an unrelated method that
        // merely hides the name. An override inherited from an intermediate class still counts.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
