namespace Throk.Game.Persistence;

/// <summary>The value types a record member can have in a record file.</summary>
public enum RecordMemberKind
{
    Int32,
    Single,
    Boolean,
    String,
    SingleArray,
    BooleanArray,
}

/// <summary>
/// One member of a record: its name in the file, its type, and how a null read from a file
/// is taken. Values travel boxed: int, float, bool, string, float[] or bool[].
/// </summary>
public sealed class RecordMember
{
    private readonly Func<object, object?> _get;
    private readonly Action<object, object?> _set;

    private RecordMember(string name, RecordMemberKind kind, Func<object, object?> get, Action<object, object?> set, bool keepsNull, int? fixedLength, Func<object, string?>? range)
    {
        Name = name;
        Kind = kind;
        _get = get;
        _set = set;
        KeepsNull = keepsNull;
        FixedLength = fixedLength;
        Range = range;
    }

    public string Name { get; }

    public RecordMemberKind Kind { get; }

    /// <summary>A null in the file stays null (an absent choice); otherwise a null text or list reads as the default.</summary>
    public bool KeepsNull { get; }

    /// <summary>A list that must have exactly this many entries; null and other lengths make the file no record.</summary>
    public int? FixedLength { get; }

    /// <summary>Why a value read from a file is out of this member's range, or null when it is in range; null for any value.</summary>
    public Func<object, string?>? Range { get; }

    public bool IsArray => Kind is RecordMemberKind.SingleArray or RecordMemberKind.BooleanArray;

    public bool IsReference => IsArray || Kind == RecordMemberKind.String;

    public object? Get(object record) => _get(record);

    public void Set(object record, object? value) => _set(record, value);

    public static RecordMember Int<T>(string name, Func<T, int> get, Action<T, int> set, Func<object, string?>? range = null) =>
        new(name, RecordMemberKind.Int32, r => get((T)r), (r, v) => set((T)r, (int)v!), false, null, range);

    public static RecordMember Float<T>(string name, Func<T, float> get, Action<T, float> set, Func<object, string?>? range = null) =>
        new(name, RecordMemberKind.Single, r => get((T)r), (r, v) => set((T)r, (float)v!), false, null, range);

    public static RecordMember Bool<T>(string name, Func<T, bool> get, Action<T, bool> set) =>
        new(name, RecordMemberKind.Boolean, r => get((T)r), (r, v) => set((T)r, (bool)v!), false, null, null);

    public static RecordMember Text<T>(string name, Func<T, string?> get, Action<T, string?> set, bool keepsNull = false) =>
        new(name, RecordMemberKind.String, r => get((T)r), (r, v) => set((T)r, (string?)v), keepsNull, null, null);

    public static RecordMember Floats<T>(string name, Func<T, float[]> get, Action<T, float[]> set, int? fixedLength = null, Func<object, string?>? range = null) =>
        new(name, RecordMemberKind.SingleArray, r => get((T)r), (r, v) => set((T)r, (float[])v!), false, fixedLength, range);

    public static RecordMember Bools<T>(string name, Func<T, bool[]> get, Action<T, bool[]> set, Func<object, string?>? range = null) =>
        new(name, RecordMemberKind.BooleanArray, r => get((T)r), (r, v) => set((T)r, (bool[])v!), false, null, range);
}

/// <summary>The ranges a record member's value must keep; each says, in a few words, what is wrong.</summary>
public static class RecordRange
{
    public static Func<object, string?> Between(int min, int max) => value =>
        (int)value is var n && (n < min || n > max) ? $"{Show(n)} is not from {Show(min)} to {Show(max)}" : null;

    public static Func<object, string?> AtLeast(int min) => value =>
        (int)value is var n && n < min ? $"{Show(n)} is less than {Show(min)}" : null;

    /// <summary>A number, neither infinite nor not-a-number, from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Func<object, string?> Between(float min, float max) => value =>
        (float)value is var f && !(f >= min && f <= max) ? $"{Show(f)} is not a number from {Show(min)} to {Show(max)}" : null;

    /// <summary>A list of no more than <paramref name="count"/> entries.</summary>
    public static Func<object, string?> AtMost(int count) => value =>
        ((Array)value).Length is var length && length > count ? $"it has {Show(length)} entries, more than the {Show(count)} there are" : null;

    public static string Show(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Show(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A record class as it is laid out in a file: its class name and its members in order.</summary>
public sealed class RecordSchema
{
    private readonly Func<object> _create;

    private RecordSchema(string className, Type recordType, Func<object> create, IReadOnlyList<RecordMember> members)
    {
        ClassName = className;
        RecordType = recordType;
        _create = create;
        Members = members;
    }

    /// <summary>The class name written in the file (no namespace).</summary>
    public string ClassName { get; }

    public Type RecordType { get; }

    public IReadOnlyList<RecordMember> Members { get; }

    /// <summary>Both records of the game.</summary>
    public static IReadOnlyList<RecordSchema> All => [PlayerData.Schema, IAppData.Schema];

    /// <summary>A new record with every member at its default.</summary>
    public object CreateDefault() => _create();

    public RecordMember? Find(string name) => Members.FirstOrDefault(m => m.Name == name);

    /// <summary>
    /// Puts every member out of its range back to its default and says which, one line a
    /// member ("volumeFX: NaN is not a number from 0 to 1"); the other members are kept.
    /// </summary>
    public IReadOnlyList<string> Repair(object record)
    {
        List<string>? repaired = null;
        object? defaults = null;
        foreach (var member in Members)
        {
            if (member.Range is null || member.Get(record) is not { } value || member.Range(value) is not { } problem)
            {
                continue;
            }

            defaults ??= CreateDefault();
            member.Set(record, member.Get(defaults));
            (repaired ??= []).Add($"{member.Name}: {problem}");
        }

        return repaired ?? (IReadOnlyList<string>)[];
    }

    public static RecordSchema For<T>(string className, params RecordMember[] members)
        where T : class, new()
    {
        var duplicate = members.GroupBy(m => m.Name).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
        {
            throw new ArgumentException($"The record {className} lists the member \"{duplicate.Key}\" twice");
        }

        return new RecordSchema(className, typeof(T), () => new T(), members);
    }
}
