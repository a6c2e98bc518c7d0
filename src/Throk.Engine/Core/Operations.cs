using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Throk.Engine.Core;

/// <summary>
/// Marks a method that content may call by name: delayed calls, animation events and
/// interface bindings. Only marked methods are reachable, so content can call nothing
/// the code does not offer. The method takes no argument or one of a simple type
/// (string, bool, int, float, a scene object or a component).
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class OperationAttribute : Attribute
{
}

/// <summary>One operation a component offers by name.</summary>
public sealed class Operation
{
    private readonly MethodInfo _method;

    internal Operation(MethodInfo method)
    {
        _method = method;
        var parameters = method.GetParameters();
        ParameterType = parameters.Length == 1 ? parameters[0].ParameterType : null;
    }

    public string Name => _method.Name;

    /// <summary>The type of its one argument, or null when it takes none.</summary>
    public Type? ParameterType { get; }

    /// <summary>Calls the operation; an exception is logged by the engine, never thrown to the caller.</summary>
    public void Call(Component target, object? argument = null)
    {
        try
        {
            _method.Invoke(target, ParameterType is null ? null : [ConvertArgument(argument)]);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            target.Engine.ReportException($"{target.GetType().Name}.{Name} on \"{target.GameObject.Path}\"", ex.InnerException);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or InvalidCastException or OverflowException)
        {
            target.Engine.Log.Error($"{target.GetType().Name}.{Name} on \"{target.GameObject.Path}\" cannot take the argument \"{argument}\": {ex.Message}");
        }
    }

    private object? ConvertArgument(object? argument)
    {
        var type = ParameterType!;
        if (argument is null)
        {
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }

        if (type.IsInstanceOfType(argument))
        {
            return argument;
        }

        if (argument is string text)
        {
            if (type == typeof(bool))
            {
                return bool.Parse(text);
            }

            if (type.IsEnum)
            {
                return Enum.Parse(type, text);
            }
        }

        return System.Convert.ChangeType(argument, type, CultureInfo.InvariantCulture);
    }
}

/// <summary>The operations of each component class, found once by their attribute.</summary>
public static class Operations
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, Operation>> Cache = new();

    public static Operation? Find(Type componentType, string name) =>
        Table(componentType).GetValueOrDefault(name);

    public static IReadOnlyCollection<string> Names(Type componentType) => Table(componentType).Keys;

    private static Dictionary<string, Operation> Table(Type type) => Cache.GetOrAdd(type, Build);

    private static Dictionary<string, Operation> Build(Type type)
    {
        var table = new Dictionary<string, Operation>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (method.GetCustomAttribute<OperationAttribute>() is null || method.GetParameters().Length > 1)
                {
                    continue;
                }

                // The most derived definition wins; the first overload found is kept.
                table.TryAdd(method.Name, new Operation(method));
            }
        }

        return table;
    }
}
