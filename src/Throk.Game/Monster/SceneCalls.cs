using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Throk.Engine.Core;

namespace Throk.Game.Monster;

/// <summary>
/// Calls a public method of whichever component of a named scene object offers it, found by
/// the method's name and number of arguments when it is first called. The monster talks to
/// the game controller ("GameManager") this way, so it needs no more of it than its object's
/// name and the operation's name, and its tests can stand a small probe in its place.
/// </summary>
internal static class SceneCalls
{
    private static readonly ConcurrentDictionary<(Type Type, string Name, int Arity), MethodInfo?> Methods = new();

    /// <summary>
    /// Calls <paramref name="method"/> on the first component of the object named
    /// <paramref name="objectName"/> that has it; false when there is no such object or method.
    /// An exception thrown by the method goes on to the caller, as a direct call's would.
    /// </summary>
    public static bool Call(EngineContext engine, string objectName, string method, params object?[] arguments)
    {
        var holder = engine.Scenes.Find(objectName);
        if (holder is null)
        {
            return false;
        }

        foreach (var component in holder.Components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            var found = Methods.GetOrAdd((component.GetType(), method, arguments.Length), Lookup);
            if (found is null)
            {
                continue;
            }

            try
            {
                found.Invoke(component, arguments);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            }

            return true;
        }

        return false;
    }

    private static MethodInfo? Lookup((Type Type, string Name, int Arity) key) =>
        key.Type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .FirstOrDefault(m => m.Name == key.Name && m.GetParameters().Length == key.Arity);
}
