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

    private RecordMember(string name, RecordMemberKind kind, Func<object, object?> get, Action<object, object?> set, bool keepsNull, int? fixedLength)
    {
        Name = name;
        Kind = kind;
        _get = get;
        _set = set;
        KeepsNull = keepsNull;
        FixedLength = fixedLength;
    }

    public string Name { get; }

    public RecordMemberKind Kind { get; }

    /// <summary>A null in the file stays null (an absent choice); otherwise a null text or list reads as the default.</summary>
    public bool KeepsNull { get; }

    /// <summary>A list that must have exactly this many entries; null and other lengths make the file no record.</summary>
    public int? FixedLength { get; }

    public bool IsArray => Kind is RecordMemberKind.SingleArray or RecordMemberKind.BooleanArray;

    public bool IsReference => IsArray || Kind == RecordMemberKind.String;

    public object? Get(object record) => _get(record);

    public void Set(object record, object? value) => _set(record, value);

    public static RecordMember Int<T>(string name, Func<T, int> get, Action<T, int> set) =>
        new(name, RecordMemberKind.Int32, r => get((T)r), (r, v) => set((T)r, (int)v!), false, null);

    public static RecordMember Float<T>(string name, Func<T, float> get, Action<T, float> set) =>
        new(name, RecordMemberKind.Single, r => get((T)r), (r, v) => set((T)r, (float)v!), false, null);

    public static RecordMember Bool<T>(string name, Func<T, bool> get, Action<T, bool> set) =>
        new(name, RecordMemberKind.Boolean, r => get((T)r), (r, v) => set((T)r, (bool)v!), false, null);

    public static RecordMember Text<T>(string name, Func<T, string?> get, Action<T, string?> set, bool keepsNull = false) =>
        new(name, RecordMemberKind.String, r => get((T)r), (r, v) => set((T)r, (string?)v), keepsNull, null);

    public static RecordMember Floats<T>(string name, Func<T, float[]> get, Action<T, float[]> set, int? fixedLength = null) =>
        new(name, RecordMemberKind.SingleArray, r => get((T)r), (r, v) => set((T)r, (float[])v!), false, fixedLength);

    public static RecordMember Bools<T>(string name, Func<T, bool[]> get, Action<T, bool[]> set) =>
        new(name, RecordMemberKind.BooleanArray, r => get((T)r), (r, v) => set((T)r, (bool[])v!), false, null);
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
