/*
 * Turns a component class into a list of named members with get and set delegates, and uses those
 * lists to deep-copy trees of game objects. ComponentMembers builds a class's list by reflection
 * and caches it. ObjectCloner makes two passes over one map from source to copy: CopyObjects
 * creates the objects, transforms and freshly constructed components and records each pair, then
 * CopyMembers fills the components in. The second pass must wait for the full map, because a
 * member may refer to an object created later in the walk. EngineContext.Instantiate then places
 * the detached tree in a scene.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Throk.Engine.Core;

/// <summary>Keeps a public field or property out of content and out of template copies.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotInContentAttribute : Attribute
{
}

/// <summary>One editor-set member of a component class: a public field or a public property with a setter.</summary>
public sealed class ComponentMember
{
    internal ComponentMember(string name, Type type, Func<object, object?> get, Action<object, object?> set, bool isProperty)
    {
        Name = name;
        Type = type;
        Get = get;
        Set = set;
        IsProperty = isProperty;
    }

    public string Name { get; }

    public Type Type { get; }

    public Func<object, object?> Get { get; }

    public Action<object, object?> Set { get; }

    public bool IsProperty { get; }

    /// <summary>True when copying the value may need references remapped or a container cloned.</summary>
    internal bool NeedsDeepCopy => !Type.IsValueType && Type != typeof(string);
}

/// <summary>The editor-set members of each component class, in declaration order, with fast accessors.</summary>
public static class ComponentMembers
{
    /// <summary>
    /// Two threads asking for the same class at once may both run Build, but GetOrAdd stores one
    /// list and returns it to both. Callers share that list, so it must be treated as read-only.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<ComponentMember>> Cache = new();

    public static IReadOnlyList<ComponentMember> Of(Type type) => Cache.GetOrAdd(type, Build);

    /// <summary>
    /// Exact, case-sensitive search; null when nothing matches. Should a derived class redeclare a
    /// name, the base class's member is found, since base classes come first in the list.
    /// </summary>
    public static ComponentMember? Find(Type type, string name)
    {
        foreach (var member in Of(type))
        {
            if (member.Name == name)
            {
                return member;
            }
        }

        return null;
    }

    private static IReadOnlyList<ComponentMember> Build(Type type)
    {
        var members = new List<ComponentMember>();
        // The walk climbs from the class towards Component, and the stack turns it round so that
        // base members come first. For B : A : Component it pushes B then A, and the list reads
        // Enabled, A's fields, A's properties, B's fields, B's properties.
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            chain.Push(t);
        }

        // The walk stops short of Component itself, so Enabled is the one member of that class to
        // be listed.
        members.Add(Property(typeof(Component).GetProperty(nameof(Component.Enabled))!));
        foreach (var t in chain)
        {
            const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            // GetFields promises no order; sorting by metadata token gives a stable one that
            // follows the declarations.
            foreach (var field in t.GetFields(Flags).OrderBy(f => f.MetadataToken))
            {
                if (!field.IsInitOnly && field.GetCustomAttribute<NotInContentAttribute>() is null)
                {
                    members.Add(Field(field));
                }
            }

            foreach (var property in t.GetProperties(Flags).OrderBy(p => p.MetadataToken))
            {
                // An indexer needs arguments these accessors cannot pass. A missing getter or
                // setter gives null here, and null == true is false, so get-only properties drop
                // out along with those whose setter is not public.
                if (property.GetIndexParameters().Length == 0
                    && property.GetMethod?.IsPublic == true
                    && property.SetMethod?.IsPublic == true
                    && property.GetCustomAttribute<NotInContentAttribute>() is null)
                {
                    members.Add(Property(property));
                }
            }
        }

        return members;
    }

    // Accessors are made without compiling expression trees: a property's own getter and
    // setter bound as typed delegates, a field through a few lines of IL. Compiling a pair of
    // expressions for each of the game's several hundred members cost most of a second at start.
    private static readonly MethodInfo PropertyAccessorsMethod =
        typeof(ComponentMembers).GetMethod(nameof(PropertyAccessors), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static ComponentMember Field(FieldInfo field)
    {
        var owner = field.DeclaringType!;
        var get = new DynamicMethod($"get_{field.Name}", typeof(object), [typeof(object)], owner, skipVisibility: true);
        var il = get.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldfld, field);
        // A value type must be boxed to leave as object, and the setter below undoes that with
        // Unbox_Any. A reference field needs a cast alone, which lets null through; setting null
        // on a non-nullable value type throws.
        if (field.FieldType.IsValueType)
        {
            il.Emit(OpCodes.Box, field.FieldType);
        }

        il.Emit(OpCodes.Ret);

        var set = new DynamicMethod($"set_{field.Name}", null, [typeof(object), typeof(object)], owner, skipVisibility: true);
        il = set.GetILGenerator();
        // Stfld pops the value and then the object beneath it, so the target has to be loaded and
        // cast before the value.
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(field.FieldType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, field.FieldType);
        il.Emit(OpCodes.Stfld, field);
        il.Emit(OpCodes.Ret);

        return new ComponentMember(
            field.Name,
            field.FieldType,
            get.CreateDelegate<Func<object, object?>>(),
            set.CreateDelegate<Action<object, object?>>(),
            isProperty: false);
    }

    private static ComponentMember Property(PropertyInfo property)
    {
        // The two types are known only at run time, so reflection closes the generic helper over
        // them while the list is built. Later reads and writes go through the returned delegates
        // and pay no reflection cost.
        var accessors = ((Func<object, object?>, Action<object, object?>))PropertyAccessorsMethod
            .MakeGenericMethod(property.DeclaringType!, property.PropertyType)
            .Invoke(null, [property])!;
        return new ComponentMember(property.Name, property.PropertyType, accessors.Item1, accessors.Item2, isProperty: true);
    }

    /// <summary>
    /// Binds open delegates, which take the target as their first argument, and wraps them so that
    /// callers can pass plain objects. The casts throw on a target or value of the wrong type.
    /// </summary>
    private static (Func<object, object?>, Action<object, object?>) PropertyAccessors<TTarget, TValue>(PropertyInfo property)
    {
        var get = property.GetMethod!.CreateDelegate<Func<TTarget, TValue>>();
        var set = property.SetMethod!.CreateDelegate<Action<TTarget, TValue>>();
        return (target => get((TTarget)target), (target, value) => set((TTarget)target, (TValue)value!));
    }
}

/// <summary>Deep copies of object trees: the templates' instantiation.</summary>
internal static class ObjectCloner
{
    /// <summary>Copies <paramref name="original"/> and everything under it into a detached tree (no scene yet).</summary>
    public static GameObject CloneTree(EngineContext engine, GameObject original)
    {
        // Keys compare by identity, so a component class with its own Equals cannot make two
        // sources share one copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyObjects(engine, original, null, map);
        // CopyMembers and CopyValue must only read the map: adding an entry during this loop would
        // make the enumeration throw.
        foreach (var (source, target) in map)
        {
            if (source is Component from && target is Component to)
            {
                CopyMembers(from, to, map);
            }
        }

        return copy;
    }

    private static GameObject CopyObjects(EngineContext engine, GameObject source, Transform? parent, Dictionary<object, object> map)
    {
        var copy = new GameObject(engine, source.Name, null) { Tag = source.Tag, Layer = source.Layer };
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        parent?.AddChildDirect(copy.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        foreach (var component in source.Components)
        {
            // A destroyed component gets no copy and no map entry, so a member that still refers
            // to it keeps the original reference.
            if (component.IsDestroyed)
            {
                continue;
            }

            var clone = ComponentFactory.Create(component.GetType());
            copy.Attach(clone);
            map[component] = clone;
        }

        foreach (var child in source.Transform.Children)
        {
            if (!child.GameObject.IsDestroyed)
            {
                CopyObjects(engine, child.GameObject, copy.Transform, map);
            }
        }

        return copy;
    }

    private static void CopyMembers(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var member in ComponentMembers.Of(from.GetType()))
        {
            var value = member.Get(from);
            // Value types and strings go across as they are, so a reference held inside a struct
            // member is not remapped.
            member.Set(to, member.NeedsDeepCopy ? CopyValue(value, map) : value);
        }
    }

    /// <summary>
    /// With A and its child B in the tree and X outside it, a list [B, X, null] becomes a new list
    /// [copy of B, X, null]. The map records no containers, so one list held by two members turns
    /// into two separate lists.
    /// </summary>
    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case GameObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case IDeepCopyable copyable:
                return copyable.CopyWith(v => CopyValue(v, map));
            case Array array:
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    copy.SetValue(CopyValue(array.GetValue(i), map), i);
                }

                return copy;
            // Exactly List<T> is cloned here. A class derived from it, or another collection such
            // as a dictionary, falls to the default case and stays shared, unless it is
            // IDeepCopyable.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                {
                    listCopy.Add(CopyValue(item, map));
                }

                return listCopy;
            default:
                // Assets (materials, clips, curves) are shared between copies, as in the editor.
                return value;
        }
    }
}
