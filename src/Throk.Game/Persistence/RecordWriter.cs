using System.Buffers.Binary;
using System.Text;

namespace Throk.Game.Persistence;

/// <summary>
/// Writes one record in the remoting binary format ([MS-NRBF]), byte for byte as the
/// standard writer lays out an object graph whose root is the record: the header (root id 1),
/// the library (id 2), the class with its member names and types, the member values
/// (primitives inline, texts as string records, lists as references), then every referenced
/// list in the order of its first reference, then the message end. Object ids are given in
/// the order objects are met, and an object met twice (the same list or text instance) is
/// written once and referenced after, as the standard writer does.
/// </summary>
public static class RecordWriter
{
    /// <summary>The library name our files carry. Readers accept any name.</summary>
    public const string LibraryName = "Throk.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ArraySinglePrimitive = 15;

    private const byte BinaryTypePrimitive = 0;
    private const byte BinaryTypeString = 1;
    private const byte BinaryTypePrimitiveArray = 7;

    private const byte PrimitiveBoolean = 1;
    private const byte PrimitiveInt32 = 8;
    private const byte PrimitiveSingle = 11;

    private const int RootId = 1;
    private const int LibraryId = 2;

    public static byte[] Write(RecordSchema schema, object record, string libraryName = LibraryName)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!schema.RecordType.IsInstanceOfType(record))
        {
            throw new ArgumentException($"A {schema.ClassName} file holds a {schema.RecordType.Name}, not a {record.GetType().Name}", nameof(record));
        }

        var output = new Output();

        output.Byte(SerializedStreamHeader);
        output.Int(RootId);
        output.Int(-1);
        output.Int(1);
        output.Int(0);

        output.Byte(BinaryLibrary);
        output.Int(LibraryId);
        output.Text(libraryName);

        output.Byte(ClassWithMembersAndTypes);
        output.Int(RootId);
        output.Text(schema.ClassName);
        output.Int(schema.Members.Count);
        foreach (var member in schema.Members)
        {
            output.Text(member.Name);
        }

        foreach (var member in schema.Members)
        {
            output.Byte(BinaryTypeOf(member.Kind));
        }

        foreach (var member in schema.Members)
        {
            if (member.Kind != RecordMemberKind.String)
            {
                output.Byte(PrimitiveTypeOf(member.Kind));
            }
        }

        output.Int(LibraryId);

        var ids = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        var pendingLists = new List<(int Id, Array List)>();
        var nextId = LibraryId + 1;
        foreach (var member in schema.Members)
        {
            var value = member.Get(record);
            switch (member.Kind)
            {
                case RecordMemberKind.Int32:
                    output.Int((int)value!);
                    break;
                case RecordMemberKind.Single:
                    output.Float((float)value!);
                    break;
                case RecordMemberKind.Boolean:
                    output.Byte((bool)value! ? (byte)1 : (byte)0);
                    break;
                default:
                    if (value is null)
                    {
                        output.Byte(ObjectNull);
                    }
                    else if (ids.TryGetValue(value, out var seen))
                    {
                        output.Byte(MemberReference);
                        output.Int(seen);
                    }
                    else
                    {
                        var id = nextId++;
                        ids.Add(value, id);
                        if (value is string text)
                        {
                            output.Byte(BinaryObjectString);
                            output.Int(id);
                            output.Text(text);
                        }
                        else
                        {
                            output.Byte(MemberReference);
                            output.Int(id);
                            pendingLists.Add((id, (Array)value));
                        }
                    }

                    break;
            }
        }

        foreach (var (id, list) in pendingLists)
        {
            output.Byte(ArraySinglePrimitive);
            output.Int(id);
            output.Int(list.Length);
            if (list is float[] floats)
            {
                output.Byte(PrimitiveSingle);
                foreach (var f in floats)
                {
                    output.Float(f);
                }
            }
            else
            {
                output.Byte(PrimitiveBoolean);
                foreach (var b in (bool[])list)
                {
                    output.Byte(b ? (byte)1 : (byte)0);
                }
            }
        }

        output.Byte(MessageEnd);
        return output.ToArray();
    }

    private static byte BinaryTypeOf(RecordMemberKind kind) => kind switch
    {
        RecordMemberKind.String => BinaryTypeString,
        RecordMemberKind.SingleArray or RecordMemberKind.BooleanArray => BinaryTypePrimitiveArray,
        _ => BinaryTypePrimitive,
    };

    private static byte PrimitiveTypeOf(RecordMemberKind kind) => kind switch
    {
        RecordMemberKind.Int32 => PrimitiveInt32,
        RecordMemberKind.Single or RecordMemberKind.SingleArray => PrimitiveSingle,
        _ => PrimitiveBoolean,
    };

    /// <summary>A growing byte buffer with the format's little-endian numbers and length-prefixed texts.</summary>
    private sealed class Output
    {
        private byte[] _buffer = new byte[512];
        private int _length;

        public void Byte(byte value)
        {
            Reserve(1)[0] = value;
        }

        public void Int(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

        public void Float(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

        /// <summary>A length-prefixed text: its UTF-8 byte count in 7-bit groups, then the bytes.</summary>
        public void Text(string value)
        {
            var count = Encoding.UTF8.GetByteCount(value);
            var remaining = (uint)count;
            while (remaining >= 0x80)
            {
                Byte((byte)(remaining | 0x80));
                remaining >>= 7;
            }

            Byte((byte)remaining);
            Encoding.UTF8.GetBytes(value, Reserve(count));
        }

        public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();

        private Span<byte> Reserve(int count)
        {
            if (_length + count > _buffer.Length)
            {
                Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
            }

            var span = _buffer.AsSpan(_length, count);
            _length += count;
            return span;
        }
    }
}
