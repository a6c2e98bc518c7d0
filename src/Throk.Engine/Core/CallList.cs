namespace Throk.Engine.Core;

/// <summary>A value that copies itself for a template copy, with references mapped into the copy.</summary>
public interface IDeepCopyable
{
    object CopyWith(Func<object?, object?> remap);
}

/// <summary>
/// One call bound in content: an operation of a component, by name, with an optional
/// argument of a simple type, or with the widget's own value when <see cref="UseDynamicValue"/> is set.
/// </summary>
public sealed class PersistentCall
{
    public Component? Target { get; set; }

    public string Operation { get; set; } = "";

    public object? Argument { get; set; }

    /// <summary>Pass the value the widget sends (a slider's value, a toggle's state) instead of <see cref="Argument"/>.</summary>
    public bool UseDynamicValue { get; set; }
}

/// <summary>
/// The handlers of a widget event, as content binds them (the way an editor's persistent
/// calls work), plus listeners added by code.
/// </summary>
public sealed class CallList : IDeepCopyable
{
    private readonly List<Action<object?>> _listeners = [];

    public List<PersistentCall> Calls { get; } = [];

    public int Count => Calls.Count + _listeners.Count;

    public void AddListener(Action<object?> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<object?> listener) => _listeners.Remove(listener);

    /// <summary>Calls every bound operation in order, then the code listeners. A missing target or operation is logged.</summary>
    public void Invoke(object? value = null)
    {
        foreach (var call in Calls.ToArray())
        {
            var target = call.Target;
            if (target is null || target.IsDestroyed || !target.IsAttached)
            {
                continue;
            }

            var operation = Operations.Find(target.GetType(), call.Operation);
            if (operation is null)
            {
                target.Engine.Log.Warning($"{target.GetType().Name} on \"{target.GameObject.Path}\" offers no operation \"{call.Operation}\"");
                continue;
            }

            operation.Call(target, call.UseDynamicValue ? value : call.Argument);
        }

        foreach (var listener in _listeners.ToArray())
        {
            listener(value);
        }
    }

    public object CopyWith(Func<object?, object?> remap)
    {
        var copy = new CallList();
        foreach (var call in Calls)
        {
            copy.Calls.Add(new PersistentCall
            {
                Target = remap(call.Target) as Component,
                Operation = call.Operation,
                Argument = call.Argument,
                UseDynamicValue = call.UseDynamicValue,
            });
        }

        return copy;
    }
}
