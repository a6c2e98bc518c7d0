using System.Reflection;
using System.Runtime.ExceptionServices;
using Throk.Engine.Core;

namespace Throk.Game.Interaction;

/// <summary>
/// The operations an action string of the object table can name. An action without
/// parameters is any operation of the game controller that takes none (it is called by name
/// after the selection); one with parameters is a public operation whose parameters are all
/// texts, called at once with the table's texts, which must be as many as it takes.
/// </summary>
public static class GameActions
{
    private static readonly Dictionary<string, MethodInfo[]> WithTexts = typeof(GameManager)
        .GetMethods(BindingFlags.Instance | BindingFlags.Public)
        .Where(m => m.GetCustomAttribute<OperationAttribute>() is not null
            && m.GetParameters().Length > 0
            && m.GetParameters().All(p => p.ParameterType == typeof(string)))
        .GroupBy(m => m.Name, StringComparer.Ordinal)
        .ToDictionary(g => g.Key, g => g.ToArray(), StringComparer.Ordinal);

    /// <summary>Names of the actions that take texts, for the content check and the tools.</summary>
    public static IReadOnlyCollection<string> NamesWithParameters => WithTexts.Keys;

    /// <summary>
    /// Calls the action <paramref name="name"/> with <paramref name="parameters"/>. An unknown
    /// name or a wrong count is logged as an error and gives false; an exception of the
    /// operation itself goes on to the caller, as the operation's own failure.
    /// </summary>
    public static bool Call(GameManager manager, string name, IReadOnlyList<string> parameters)
    {
        if (Find(name, parameters.Count, out var problem) is not { } method)
        {
            manager.Engine.Log.Error($"The action \"{name}\" with {parameters.Count} parameter(s): {problem}");
            return false;
        }

        try
        {
            method.Invoke(manager, [.. parameters]);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(ex.InnerException);
        }

        return true;
    }

    /// <summary>What is wrong with an action string, or null when it names an operation it can call.</summary>
    public static string? Check(string action)
    {
        var fields = action.Split(',');
        if (fields[0] == "Gold")
        {
            // The coin reward is dispatched by the selection itself.
            return null;
        }

        if (fields.Length == 1)
        {
            var operation = Operations.Find(typeof(GameManager), fields[0]);
            return operation is null ? $"GameManager offers no operation \"{fields[0]}\""
                : operation.ParameterType is not null ? $"\"{fields[0]}\" takes a parameter and the action gives none"
                : null;
        }

        return Find(fields[0], fields.Length - 1, out var problem) is null ? problem : null;
    }

    private static MethodInfo? Find(string name, int count, out string problem)
    {
        problem = "";
        if (!WithTexts.TryGetValue(name, out var overloads))
        {
            problem = "GameManager offers no public operation of that name taking texts";
            return null;
        }

        var method = overloads.FirstOrDefault(m => m.GetParameters().Length == count);
        if (method is null)
        {
            problem = $"it takes {string.Join(" or ", overloads.Select(m => m.GetParameters().Length))} parameter(s)";
        }

        return method;
    }
}
