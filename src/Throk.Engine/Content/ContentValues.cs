/*
 * Converts parsed content nodes into typed .NET values for fields, choosing the conversion from
 * the target type. TryRead is the centre: it sends simple and engine types to their own readers,
 * and lists, dictionaries, call arguments and plain data objects come back to it for each part, so
 * nested values need no extra code. Readers report through a bool and the shared problem list, and
 * composite readers mostly go on after a bad part so one pass can report several problems. A false
 * result can still leave a partly filled value, so callers must check the bool before using it.
 * RepeatNumber is state read during conversion, so it must be set before the texts that depend on
 * it are read.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Throk.Engine.Core;

namespace Throk.Engine.Content;

/// <summary>What a value being read may refer to: scene objects and templates by path, component classes and assets by name.</summary>
internal interface IContentReferences
{
    /// <summary>
    /// Supplies the asset tables, the component classes by name and the project settings that hold
    /// the layer names.
    /// </summary>
    ContentLibrary Library { get; }

    /// <summary>Finds an object by path; relative paths ("./", "../", ".") start at <paramref name="owner"/>.</summary>
    bool TryFindObject(string path, GameObject owner, out GameObject found, out string error);
}

/// <summary>
/// Turns a content value into a value of a field's type: numbers, booleans, texts, enums,
/// vectors, rotations, colours, curves, lists, bound calls, references to objects,
/// components and templates, assets by name, and plain data objects field by field.
/// </summary>
internal sealed class ContentValues(IContentReferences references, ContentProblems problems)
{
    /// <summary>
    /// Keyed by type and static, so the reflection work is shared by all instances. Two threads
    /// meeting a new type together may both run DataMember.Of, which only repeats work, since the
    /// list depends on nothing but the type.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<DataMember>> DataMembersCache = new();

    /// <summary>The number that replaces "{i}" in texts, inside a repeat.</summary>
    public int? RepeatNumber { get; set; }

    /// <summary>Reads <paramref name="node"/> as a <paramref name="type"/>; false (with a problem added) when it cannot.</summary>
    public bool TryRead(ContentNode node, Type type, GameObject owner, ContentWhere where, out object? value)
    {
        // The failure paths and a written null both rely on this null, so null alone doesn't tell
        // them apart; only the returned bool does.
        value = null;
        where = where.At(node.Line);
        // Null has to be judged before the Nullable wrapper is removed below. A written null gives
        // null for int? and for classes, but is a problem for int; once unwrapped, int? would look
        // the same as int.
        var underlying = Nullable.GetUnderlyingType(type);
        if (node.Kind == NodeKind.Null)
        {
            if (type.IsValueType && underlying is null)
            {
                return Fail(where, $"a {Describe(type)} cannot be null");
            }

            return true;
        }

        type = underlying ?? type;
        if (type == typeof(string))
        {
            return node.Kind == NodeKind.String ? Ok(Substitute(node.Text), out value) : Expect(where, "a text", node);
        }

        if (type == typeof(bool))
        {
            return node.Kind == NodeKind.Bool ? Ok(node.Bool, out value) : Expect(where, "true or false", node);
        }

        if (type.IsEnum)
        {
            return TryReadEnum(node, type, where, out value);
        }

        if (IsNumber(type))
        {
            return TryReadNumber(node, type, where, out value);
        }

        // These engine types are tested before the fallback to TryReadData at the end. Without
        // this branch a Vector3 would count as a plain struct and have to be written as an object
        // with X, Y and Z instead of [1, 2, 3].
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4))
        {
            var size = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
            if (!TryReadFloats(node, size, size, where, out var v))
            {
                return false;
            }

            value = size switch
            {
                2 => new Vector2(v[0], v[1]),
                3 => new Vector3(v[0], v[1], v[2]),
                _ => new Vector4(v[0], v[1], v[2], v[3]),
            };
            return true;
        }

        if (type == typeof(Quaternion))
        {
            // When the reader fails, && skips Ok and value stays null; the reader has already
            // added the problem.
            return TryReadRotation(node, where, out var rotation) && Ok(rotation, out value);
        }

        if (type == typeof(Color))
        {
            return TryReadColor(node, where, out var color) && Ok(color, out value);
        }

        if (type == typeof(Curve))
        {
            return TryReadCurve(node, where, out var curve) && Ok(curve, out value);
        }

        if (type == typeof(LayerMask))
        {
            return TryReadLayerMask(node, where, out var mask) && Ok(mask, out value);
        }

        if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            return TryReadReference(node, type, owner, where, out value);
        }

        if (type == typeof(CallList))
        {
            return TryReadCalls(node, owner, where, out value);
        }

        // The asset library decides which types count as assets. The test comes before the array,
        // list and data cases, so an asset type is read by name and not field by field.
        if (references.Library.Assets.IsAssetField(type))
        {
            if (node.Kind != NodeKind.String)
            {
                return Expect(where, $"the name of a {type.Name} asset", node);
            }

            if (!references.Library.Assets.TryResolve(type, Substitute(node.Text), out var asset, out var error))
            {
                return Fail(where, error);
            }

            value = asset;
            return true;
        }

        // Only arrays of one dimension are read. Others fall through to TryReadData, which refuses
        // them because they have no constructor without arguments.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return TryReadList(node, type.GetElementType()!, owner, where, out var items) && Ok(ToArray(items, type.GetElementType()!), out value);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (!TryReadList(node, type.GetGenericArguments()[0], owner, where, out var items))
            {
                return false;
            }

            // The list is created with its exact closed type, such as List<int>, because a field
            // of that type can't take a List<object>. The non-generic IList lets boxed items be
            // added without knowing the element type here.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items)
            {
                list.Add(item);
            }

            value = list;
            return true;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            return TryReadDictionary(node, type, owner, where, out value);
        }

        return TryReadData(node, type, owner, where, out value);
    }

    /// <summary>Reads a position or a size: three numbers.</summary>
    public bool TryReadVector3(ContentNode node, ContentWhere where, out Vector3 vector)
    {
        vector = default;
        // The line is set here because this method can be called directly, without TryRead having
        // moved the place to the node's line.
        if (!TryReadFloats(node, 3, 3, where.At(node.Line), out var v))
        {
            return false;
        }

        vector = new Vector3(v[0], v[1], v[2]);
        return true;
    }

    /// <summary>Reads a rotation: Euler angles in degrees [x, y, z], or a quaternion [x, y, z, w].</summary>
    public bool TryReadRotation(ContentNode node, ContentWhere where, out Quaternion rotation)
    {
        // On failure the caller gets the identity rotation, not a zeroed quaternion.
        rotation = Quaternion.Identity;
        if (!TryReadFloats(node, 3, 4, where.At(node.Line), out var v))
        {
            return false;
        }

        // The count picks the form: [0, 90, 0] is read as angles, while four numbers are a
        // quaternion. The latter is scaled to unit length, so [0, 0, 0, 2] gives [0, 0, 0, 1].
        rotation = v.Length == 3 ? Rotations.FromEuler(v[0], v[1], v[2]) : Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
        return true;
    }

    public bool TryReadFloat(ContentNode node, ContentWhere where, out float number)
    {
        number = 0f;
        if (node.Kind != NodeKind.Number)
        {
            return Expect(where.At(node.Line), "a number", node);
        }

        number = (float)node.Number;
        return true;
    }

    /// <summary>
    /// With RepeatNumber 3, "lamp{i}" becomes "lamp3"; 0 is a number like any other, and only null
    /// leaves the mark in place. In this class it is applied to string values, asset names,
    /// references and call targets, but not to enum names, colours, layer names, dictionary keys or
    /// operation names.
    /// </summary>
    public string Substitute(string text) =>
        RepeatNumber is { } n && text.Contains("{i}", StringComparison.Ordinal)
            ? text.Replace("{i}", n.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            : text;

    /// <summary>
    /// Gives the words that messages put after "a", so an int reads as "a whole number". Numeric
    /// types not listed, such as uint or decimal, show their .NET name.
    /// </summary>
    public static string Describe(Type type) => type switch
    {
        _ when type == typeof(float) || type == typeof(double) => "number",
        _ when type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) => "whole number",
        _ when type == typeof(bool) => "boolean",
        _ when type == typeof(string) => "text",
        _ => type.Name,
    };

    /// <summary>
    /// Returns false every time, so a reader can report and leave in a single return statement, or
    /// use it as the right side of ||.
    /// </summary>
    private bool Fail(ContentWhere where, string message)
    {
        problems.Add(where, message);
        return false;
    }

    private bool Expect(ContentWhere where, string what, ContentNode node) => Fail(where, $"expected {what}, not {node.Describe()}");

    /// <summary>
    /// Returns true every time and stores the result, boxed if it is a struct, so a successful read
    /// fits in one expression.
    /// </summary>
    private static bool Ok<T>(T result, out object? value)
    {
        value = result;
        return true;
    }

    /// <summary>
    /// Compares exact types, so enums don't match here although they are stored as integers.
    /// </summary>
    private static bool IsNumber(Type type) =>
        type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(long)
        || type == typeof(short) || type == typeof(byte) || type == typeof(sbyte) || type == typeof(uint)
        || type == typeof(ushort) || type == typeof(ulong) || type == typeof(decimal);

    private bool TryReadNumber(ContentNode node, Type type, ContentWhere where, out object? value)
    {
        value = null;
        if (node.Kind != NodeKind.Number)
        {
            return Expect(where, $"a {Describe(type)}", node);
        }

        // Number is a double, which is precise enough for the float and double cases; the integer
        // types go back to the written text further down.
        var n = node.Number;
        if (type == typeof(float))
        {
            value = (float)n;
            return true;
        }

        if (type == typeof(double))
        {
            value = n;
            return true;
        }

        if (type == typeof(decimal))
        {
            value = (decimal)n;
            return true;
        }

        // Tests the value and not the spelling: 3.0 and 3e2 pass as whole numbers, 3.5 does not.
        if (n != Math.Floor(n))
        {
            return Fail(where, $"expected a whole number, not {node.Text}");
        }

        try
        {
            // Parses the text again because a double can't hold every long: 9007199254740993 would
            // come back as 9007199254740992. The range check comes from the conversion, so 300 for
            // a byte, or a number too big even for decimal, throws OverflowException and becomes a
            // problem.
            value = Convert.ChangeType(decimal.Parse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture), type, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            return Fail(where, $"{node.Text} is out of range for a {type.Name}");
        }
    }

    private bool TryReadEnum(ContentNode node, Type type, ContentWhere where, out object? value)
    {
        value = null;
        var names = Enum.GetNames(type);
        // Enum.TryParse also accepts numbers such as "2" and comma lists such as "A, B". The check
        // against the declared names refuses both, so only one exact name, with matching case, is
        // accepted.
        if (node.Kind == NodeKind.String && Enum.TryParse(type, node.Text, ignoreCase: false, out var parsed) && names.Contains(node.Text))
        {
            value = parsed;
            return true;
        }

        // Only enums marked with Flags take a list. Each item is read by this same method and its
        // bits are joined, so names worth 1 and 4 give 5, and an empty list gives 0.
        if (node.Kind == NodeKind.Array && type.GetCustomAttribute<FlagsAttribute>() is not null)
        {
            long bits = 0;
            foreach (var item in node.Items)
            {
                if (!TryReadEnum(item, type, where.At(item.Line), out var flag))
                {
                    return false;
                }

                bits |= Convert.ToInt64(flag, CultureInfo.InvariantCulture);
            }

            value = Enum.ToObject(type, bits);
            return true;
        }

        return Fail(where, $"expected one of {string.Join(", ", names)} ({type.Name}), not {node.Describe()}");
    }

    /// <summary>
    /// Reads a list of least to most numbers, both ends included; callers learn which form was
    /// written from values.Length. If an item isn't a number the array is already allocated and
    /// partly filled, so it must not be used after false.
    /// </summary>
    private bool TryReadFloats(ContentNode node, int least, int most, ContentWhere where, out float[] values)
    {
        values = [];
        var size = least == most ? $"{least}" : $"{least} to {most}";
        if (node.Kind != NodeKind.Array || node.Items.Count < least || node.Items.Count > most)
        {
            return Expect(where, $"a list of {size} numbers", node);
        }

        values = new float[node.Items.Count];
        for (var i = 0; i < values.Length; i++)
        {
            var item = node.Items[i];
            if (item.Kind != NodeKind.Number)
            {
                // Passes the item and not the list, so the message names the wrong value, such as
                // a text, while the place stays that of the list.
                return Expect(where, $"a list of {size} numbers", item);
            }

            values[i] = (float)item.Number;
        }

        return true;
    }

    private bool TryReadColor(ContentNode node, ContentWhere where, out Color color)
    {
        color = default;
        if (node.Kind == NodeKind.String)
        {
            return Color.TryParseHex(node.Text, out color) || Fail(where, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", not \"{node.Text}\"");
        }

        if (!TryReadFloats(node, 3, 4, where, out var v))
        {
            return false;
        }

        // Three numbers leave alpha at 1, so the colour is opaque unless a fourth is given.
        color = new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        return true;
    }

    /// <summary>A curve: a list of keys [time, value] or [time, value, in slope, out slope], or { "linear" | "easeInOut": [t0, v0, t1, v1] }, or a constant number.</summary>
    private bool TryReadCurve(ContentNode node, ContentWhere where, out Curve curve)
    {
        curve = Curve.Constant(0f);
        if (node.Kind == NodeKind.Number)
        {
            curve = Curve.Constant((float)node.Number);
            return true;
        }

        // The "or" belongs to the pattern, so both names need the object to have exactly one
        // field. An object of any other shape falls through to the message that asks for a list of
        // keys.
        if (node.Kind == NodeKind.Object && node.Fields.Count == 1 && node.Fields[0].Name is "linear" or "easeInOut")
        {
            if (!TryReadFloats(node.Fields[0].Value, 4, 4, where, out var e))
            {
                return false;
            }

            curve = node.Fields[0].Name == "linear" ? Curve.Linear(e[0], e[1], e[2], e[3]) : Curve.EaseInOut(e[0], e[1], e[2], e[3]);
            return true;
        }

        if (node.Kind != NodeKind.Array)
        {
            return Expect(where, "a curve: a list of keys [time, value] or [time, value, in slope, out slope]", node);
        }

        var keys = new List<CurveKey>();
        foreach (var item in node.Items)
        {
            if (!TryReadFloats(item, 2, 4, where.At(item.Line), out var k))
            {
                return false;
            }

            // The range of 2 to 4 lets three numbers through, so they are refused here: one slope
            // wouldn't say whether it is the incoming or the outgoing one.
            if (k.Length == 3)
            {
                return Fail(where.At(item.Line), "a curve key is [time, value] or [time, value, in slope, out slope]");
            }

            // A key of two numbers gets slopes of 0, so [1, 5] means the same as [1, 5, 0, 0].
            keys.Add(new CurveKey(k[0], k[1], k.Length == 4 ? k[2] : 0f, k.Length == 4 ? k[3] : 0f));
        }

        curve = new Curve(keys);
        return true;
    }

    /// <summary>A layer mask: a list of layer names (or numbers), or "Everything" or "Nothing".</summary>
    private bool TryReadLayerMask(ContentNode node, ContentWhere where, out LayerMask mask)
    {
        mask = LayerMask.Nothing;
        if (node.Kind == NodeKind.String && node.Text is "Everything" or "Nothing")
        {
            mask = node.Text == "Everything" ? LayerMask.Everything : LayerMask.Nothing;
            return true;
        }

        if (node.Kind != NodeKind.Array)
        {
            return Expect(where, "a list of layers (names or numbers 0 to 31), \"Everything\" or \"Nothing\"", node);
        }

        var settings = references.Library.Settings;
        foreach (var item in node.Items)
        {
            // Texts are looked up as layer names; numbers must be whole and from 0 to 31. So 3 is
            // accepted, while 3.5, 32 and a name the settings don't know all end as null and are
            // reported.
            int? layer = item.Kind switch
            {
                NodeKind.String => settings.LayerIndex(item.Text),
                NodeKind.Number when item.Number == Math.Floor(item.Number) && item.Number is >= 0 and <= 31 => (int)item.Number,
                _ => null,
            };
            if (layer is null)
            {
                return Fail(where.At(item.Line), $"{item.Describe()} is not a layer ({string.Join(", ", settings.Layers.Keys)}, or 0 to 31)");
            }

            // Layers add up over the list, starting from Nothing, so an empty list is valid and
            // selects no layer.
            mask = mask.With(layer.Value);
        }

        return true;
    }

    /// <summary>
    /// A reference: an object path, a component as "path#Type" (or just the path when the
    /// field's type says which component), a template as "template:Name" (or a path inside it).
    /// </summary>
    private bool TryReadReference(ContentNode node, Type type, GameObject owner, ContentWhere where, out object? value)
    {
        value = null;
        if (node.Kind != NodeKind.String || node.Text.Length == 0)
        {
            return Expect(where, $"a reference to {(type == typeof(GameObject) ? "an object or a template" : $"a {type.Name}")} (a path, \"path#Type\" or \"template:Name\")", node);
        }

        return TryResolve(Substitute(node.Text), type, owner, where, out value);
    }

    /// <summary>
    /// Splits the text into an object path, a class name and an index, finds the object first and
    /// then the component on it. For "a/b#Health[1]" that is path "a/b", class "Health" and index
    /// 1. The text is used as it comes, so callers replace "{i}" beforehand.
    /// </summary>
    internal bool TryResolve(string text, Type type, GameObject owner, ContentWhere where, out object? value)
    {
        value = null;
        var hash = text.LastIndexOf('#');
        var path = hash >= 0 ? text[..hash] : text;
        var typeName = hash >= 0 ? text[(hash + 1)..] : null;
        // "#Health" has nothing before the mark and means a component of the owner itself.
        if (path.Length == 0)
        {
            path = ".";
        }

        if (!references.TryFindObject(path, owner, out var obj, out var error))
        {
            return Fail(where, error);
        }

        if (type == typeof(GameObject) && typeName is null)
        {
            value = obj;
            return true;
        }

        if (type == typeof(Transform) && typeName is null)
        {
            value = obj.Transform;
            return true;
        }

        // "Type[1]" is the second component of that type on the object.
        var index = 0;
        var open = typeName?.IndexOf('[', StringComparison.Ordinal) ?? -1;
        if (typeName is not null && open > 0 && typeName.EndsWith(']'))
        {
            // NumberStyles.None allows digits only, so "[-1]", "[ 1]" and "[]" are reported and
            // index can't be negative.
            if (!int.TryParse(typeName[(open + 1)..^1], NumberStyles.None, CultureInfo.InvariantCulture, out index))
            {
                return Fail(where, $"\"{text}\": the number in [] counts the components of one type from 0");
            }

            typeName = typeName[..open];
        }

        var componentType = type;
        if (typeName is not null)
        {
            if (!references.Library.Components.TryFind(typeName, out componentType, out var unknown))
            {
                return Fail(where, unknown);
            }

            // The named class must be the field's type or derive from it. A GameObject field
            // written with "#Type" also ends here, as a component isn't a GameObject.
            if (!type.IsAssignableFrom(componentType))
            {
                return Fail(where, $"\"{text}\" names a {typeName}, which does not fit a {type.Name} field");
            }
        }
        else if (type == typeof(Component))
        {
            // Each component fits the base type, so without a class name the choice would just be
            // the first one on the object.
            return Fail(where, $"\"{text}\" must say which component it means: \"{path}#Type\"");
        }

        // Subclasses match too and destroyed components are skipped, so the index counts live
        // components that fit the type, in the object's order. An index past the end gives null,
        // which is reported below.
        var component = obj.Components.Where(c => componentType.IsInstanceOfType(c) && !c.IsDestroyed).ElementAtOrDefault(index);
        if (component is null)
        {
            return Fail(where, index == 0 ? $"\"{obj.Path}\" has no {componentType.Name}" : $"\"{obj.Path}\" has no {componentType.Name} number {index} (counting from 0)");
        }

        value = component;
        return true;
    }

    /// <summary>Bound calls: [{ "target": "path#Type", "call": "Operation", "arg": value, "dynamic": false }].</summary>
    private bool TryReadCalls(ContentNode node, GameObject owner, ContentWhere where, out object? value)
    {
        value = null;
        if (node.Kind != NodeKind.Array)
        {
            return Expect(where, "a list of calls { \"target\": \"path#Type\", \"call\": \"Operation\", \"arg\": value }", node);
        }

        var calls = new CallList();
        var ok = true;
        foreach (var item in node.Items)
        {
            if (TryReadCall(item, owner, where.At(item.Line), out var call))
            {
                calls.Calls.Add(call);
            }
            else
            {
                // Goes on to the next call so that each bad one is reported; the failed call
                // itself is left out of the list.
                ok = false;
            }
        }

        value = calls;
        return ok;
    }

    private bool TryReadCall(ContentNode node, GameObject owner, ContentWhere where, out PersistentCall call)
    {
        call = new PersistentCall();
        if (node.Kind != NodeKind.Object)
        {
            return Expect(where, "a call { \"target\": \"path#Type\", \"call\": \"Operation\" }", node);
        }

        ContentNode? target = null, operation = null, argument = null, dynamic = null;
        foreach (var field in node.Fields)
        {
            switch (field.Name)
            {
                case "target": target = field.Value; break;
                case "call": operation = field.Value; break;
                case "arg": argument = field.Value; break;
                case "dynamic": dynamic = field.Value; break;
                // Unknown keys are refused, so a slip such as "args" is reported and not silently
                // ignored.
                default: return Fail(where.At(field.Line), $"unknown key \"{field.Name}\" in a call (known: target, call, arg, dynamic)");
            }
        }

        if (target is null || target.Kind != NodeKind.String || operation is null || operation.Kind != NodeKind.String)
        {
            return Fail(where, "a call needs a \"target\" (\"path#Type\") and a \"call\" (the operation's name)");
        }

        var text = Substitute(target.Text);
        Component? component;
        if (text.Contains('#', StringComparison.Ordinal))
        {
            // Resolves against the base Component, so a class of any kind is accepted here;
            // whether it offers the operation is checked below.
            if (!TryResolve(text, typeof(Component), owner, where, out var resolved))
            {
                return false;
            }

            component = (Component)resolved!;
        }
        else
        {
            // No class named: the one component of the object that offers the operation.
            if (!references.TryFindObject(text, owner, out var obj, out var error))
            {
                return Fail(where, error);
            }

            // Exactly one component must offer the operation. With none or several the call is
            // refused, and in the second case the message shows how to name the class.
            var offering = obj.Components.Where(c => Operations.Find(c.GetType(), operation.Text) is not null).ToList();
            if (offering.Count != 1)
            {
                return Fail(where, offering.Count == 0
                    ? $"no component of \"{obj.Path}\" offers the operation \"{operation.Text}\""
                    : $"several components of \"{obj.Path}\" offer \"{operation.Text}\"; write \"{text}#Type\"");
            }

            component = offering[0];
        }

        // The search without a class name has already matched this operation, so the null case
        // matters for targets written as "path#Type".
        var op = Operations.Find(component.GetType(), operation.Text);
        if (op is null)
        {
            var offered = Operations.Names(component.GetType());
            return Fail(where, $"{component.GetType().Name} offers no operation \"{operation.Text}\" ({Listing.Some(offered)})");
        }

        call.Target = component;
        call.Operation = op.Name;
        if (dynamic is not null)
        {
            if (dynamic.Kind != NodeKind.Bool)
            {
                return Expect(where.At(dynamic.Line), "true or false for \"dynamic\"", dynamic);
            }

            call.UseDynamicValue = dynamic.Bool;
        }

        if (op.ParameterType is null)
        {
            // An operation without a parameter must have no "arg"; "dynamic" is accepted either
            // way.
            return argument is null || Fail(where, $"{component.GetType().Name}.{op.Name} takes no argument");
        }

        if (argument is null)
        {
            // Leaving out "arg" is allowed only with "dynamic": true. This returns before the type
            // check below, so a dynamic call may use an operation whose parameter type content
            // can't write.
            return call.UseDynamicValue || Fail(where, $"{component.GetType().Name}.{op.Name} takes a {Describe(op.ParameterType)} argument: give \"arg\" (or \"dynamic\": true)");
        }

        if (!IsCallArgument(op.ParameterType))
        {
            return Fail(where, $"{component.GetType().Name}.{op.Name} takes a {op.ParameterType.Name}, which content cannot pass");
        }

        // The argument is read like any field value, so enums, references and "{i}" work in it.
        // The added ".arg" lets messages point at it inside the call.
        if (!TryRead(argument, op.ParameterType, owner, where.WithField(where.Field + ".arg"), out var arg))
        {
            return false;
        }

        call.Argument = arg;
        return true;
    }

    /// <summary>
    /// The parameter types for which "arg" may be written. It is narrower than what TryRead
    /// handles: double, long, vectors and lists are left out.
    /// </summary>
    private static bool IsCallArgument(Type type) =>
        type == typeof(string) || type == typeof(bool) || type == typeof(int) || type == typeof(float)
        || type.IsEnum || type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type);

    /// <summary>
    /// Reads each item as the element type and adds its index to the place, as in "points[2]", so
    /// nested messages stay exact. Failed items are left out, so after false the positions in items
    /// may no longer match the file.
    /// </summary>
    private bool TryReadList(ContentNode node, Type element, GameObject owner, ContentWhere where, out List<object?> items)
    {
        items = [];
        if (node.Kind != NodeKind.Array)
        {
            return Expect(where, $"a list of {Describe(element)}", node);
        }

        var ok = true;
        for (var i = 0; i < node.Items.Count; i++)
        {
            if (TryRead(node.Items[i], element, owner, where.WithField($"{where.Field}[{i}]"), out var item))
            {
                items.Add(item);
            }
            else
            {
                ok = false;
            }
        }

        return ok;
    }

    /// <summary>
    /// Builds an array of the real element type, since a field of type int[] can't take an
    /// object[]. SetValue unboxes each item.
    /// </summary>
    private static Array ToArray(List<object?> items, Type element)
    {
        var array = Array.CreateInstance(element, items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            array.SetValue(items[i], i);
        }

        return array;
    }

    private bool TryReadDictionary(ContentNode node, Type type, GameObject owner, ContentWhere where, out object? value)
    {
        value = null;
        if (node.Kind != NodeKind.Object)
        {
            return Expect(where, "an object of names and values", node);
        }

        var dictionary = (IDictionary)Activator.CreateInstance(type)!;
        var element = type.GetGenericArguments()[1];
        var ok = true;
        foreach (var field in node.Fields)
        {
            if (TryRead(field.Value, element, owner, where.WithField($"{where.Field}.{field.Name}"), out var item))
            {
                // Keys are the field names as written, without replacing "{i}". The content reader
                // has already dropped repeated names, so nothing is overwritten here.
                dictionary[field.Name] = item;
            }
            else
            {
                ok = false;
            }
        }

        value = dictionary;
        return ok;
    }

    /// <summary>A plain data object (a class or a struct with public fields), written as { field: value }.</summary>
    private bool TryReadData(ContentNode node, Type type, GameObject owner, ContentWhere where, out object? value)
    {
        value = null;
        // A struct can be created without a declared constructor; a class needs a public one
        // without parameters. Interfaces and abstract classes are refused, as there is no way to
        // know which class to create.
        var constructible = type.IsValueType || (!type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null);
        if (!constructible || type.IsPointer || typeof(Delegate).IsAssignableFrom(type) || type == typeof(object))
        {
            return Fail(where, $"a {type.Name} cannot be written in content");
        }

        if (node.Kind != NodeKind.Object)
        {
            return Expect(where, $"a {type.Name} written as {{ field: value }}", node);
        }

        // The instance stays boxed as object until the end, so for a struct each Set changes this
        // same box. Unboxing it earlier would send the changes to a copy. Members the file doesn't
        // mention keep the values they were created with.
        var instance = Activator.CreateInstance(type)!;
        var members = DataMembersCache.GetOrAdd(type, DataMember.Of);
        var ok = true;
        foreach (var field in node.Fields)
        {
            // Names must match exactly, including case. An unknown name is a problem that lists
            // known members, and reading goes on with the next field.
            var member = members.FirstOrDefault(m => m.Name == field.Name);
            var fieldWhere = where.At(field.Line).WithField($"{where.Field}.{field.Name}");
            if (member is null)
            {
                ok = Fail(fieldWhere, $"{type.Name} has no field \"{field.Name}\" ({Listing.Some(members.Select(m => m.Name).ToList())})");
                continue;
            }

            if (TryRead(field.Value, member.Type, owner, fieldWhere, out var item))
            {
                member.Set(instance, item);
            }
            else
            {
                ok = false;
            }
        }

        value = instance;
        return ok;
    }

    /// <summary>A public field or settable property of a plain data type, set by reflection (boxed structs keep the change).</summary>
    private sealed record DataMember(string Name, Type Type, Action<object, object?> Set)
    {
        public static IReadOnlyList<DataMember> Of(Type type)
        {
            var members = new List<DataMember>();
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                // Skips readonly fields and those marked NotInContent. Constants don't appear at
                // all, because they are static and only instance fields are asked for.
                if (!field.IsInitOnly && field.GetCustomAttribute<NotInContentAttribute>() is null)
                {
                    members.Add(new DataMember(field.Name, field.FieldType, field.SetValue));
                }
            }

            foreach (var property in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            {
                // Needs a public setter, and init setters count as such, because reflection can
                // call them after construction. Indexers are left out, since setting one would
                // need an index.
                if (property.SetMethod?.IsPublic == true && property.GetIndexParameters().Length == 0
                    && property.GetCustomAttribute<NotInContentAttribute>() is null)
                {
                    members.Add(new DataMember(property.Name, property.PropertyType, property.SetValue));
                }
            }

            return members;
        }
    }
}
