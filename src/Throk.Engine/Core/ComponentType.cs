using System.Collections.Concurrent;
using System.Reflection;

namespace Throk.Engine.Core;

/// <summary>What the engine knows of a component class: which callbacks it overrides.</summary>
internal sealed class ComponentType
{
    private static readonly ConcurrentDictionary<Type, ComponentType> Cache = new();

    private ComponentType(Type type)
    {
        HasStart = Overrides(type, "Start");
        HasUpdate = Overrides(type, "Update");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasLateUpdate = Overrides(type, "LateUpdate");
    }

    public bool HasStart { get; }

    public bool HasUpdate { get; }

    public bool HasFixedUpdate { get; }

    public bool HasLateUpdate { get; }

    public static ComponentType Of(Type type) => Cache.GetOrAdd(type, t => new ComponentType(t));

    private static bool Overrides(Type type, string method)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var found = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (found is not null && found.IsVirtual && found.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>Creates components of a type known only at run time (content, templates).</summary>
public static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, Func<Component>> Factories = new();

    public static Component Create(Type type) => Factories.GetOrAdd(type, Build)();

    // A plain call of the constructor: the runtime keeps a fast invoker for it, and nothing
    // is compiled at start (an expression tree for each class cost a tenth of a second).
    private static Func<Component> Build(Type type)
    {
        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{type.Name} has no constructor without parameters");
        }

        return () => (Component)Activator.CreateInstance(type)!;
    }
}
