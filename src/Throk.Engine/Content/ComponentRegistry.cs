using System.Reflection;
using Throk.Engine.Core;

namespace Throk.Engine.Content;

/// <summary>
/// Component classes by the name content writes them with: the class name, found in the
/// assemblies the game hands the loader (the engine's, the game's). Two classes of one
/// name make that name ambiguous; content must not use it.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _ambiguous = new(StringComparer.Ordinal);

    public ComponentRegistry(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies.Distinct())
        {
            foreach (var type in LoadableTypes(assembly))
            {
                if (IsContentComponent(type))
                {
                    Add(type);
                }
            }
        }
    }

    public IEnumerable<string> Names => _types.Keys;

    public bool TryFind(string name, out Type type, out string error)
    {
        if (_ambiguous.TryGetValue(name, out var several))
        {
            type = typeof(Component);
            error = $"the component name \"{name}\" is ambiguous: {string.Join(", ", several.Select(t => t.FullName))}";
            return false;
        }

        if (_types.TryGetValue(name, out type!))
        {
            error = "";
            return true;
        }

        error = $"unknown component \"{name}\"";
        return false;
    }

    private void Add(Type type)
    {
        if (_ambiguous.TryGetValue(type.Name, out var list))
        {
            list.Add(type);
        }
        else if (_types.Remove(type.Name, out var first))
        {
            _ambiguous[type.Name] = [first, type];
        }
        else
        {
            _types[type.Name] = type;
        }
    }

    /// <summary>The types of an assembly; those that cannot load (a missing dependency) are left out.</summary>
    internal static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.OfType<Type>();
        }
    }

    private static bool IsContentComponent(Type type) =>
        typeof(Component).IsAssignableFrom(type)
        && type is { IsAbstract: false, IsVisible: true, ContainsGenericParameters: false }
        && type.GetConstructor(Type.EmptyTypes) is not null;
}
