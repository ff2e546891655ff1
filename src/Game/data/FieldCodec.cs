/*
 * Turns one field of a save record into bytes and back. Create picks a codec from the field's
 * declared type: a scalar, an array of scalars, a nested record or an array of nested records.
 * Each codec compiles its getter and setter in its constructor, so Write and Read only call
 * delegates and the codec holds nothing about any particular record. Write puts out a tag byte
 * followed by the value, but not the field's name. Read is handed a tag its caller has already
 * consumed and does not check it against the field, so Accepts has to be asked first. Nested
 * records recurse through their RecordSchema, one depth deeper each time.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Text;

namespace Khiaban.Game.data;

/// <summary>Writes and reads one field of a save record, through compiled accessors.</summary>
internal abstract class FieldCodec
{
    protected FieldCodec(FieldInfo field, byte tag, bool nullable)
    {
        name = field.Name;
        utf8Name = Encoding.UTF8.GetBytes(field.Name);
        this.tag = tag;
        this.nullable = nullable;
    }

    internal string name { get; }

    /// <summary>
    /// Encoded once in the constructor; every caller gets the same array, so it must not be
    /// modified.
    /// </summary>
    internal byte[] utf8Name { get; }

    internal byte tag { get; }

    private bool nullable { get; }

    /// <summary>
    /// A value-type scalar takes its own tag only, while a string field takes String, Utf16 or
    /// Null. A string array gets no Utf16 allowance here, because its tag is String combined with
    /// ArrayOf; its elements' tags are checked one by one while reading.
    /// </summary>
    internal bool Accepts(byte found) => found == tag || (nullable && found == SaveTag.Null) || (tag == SaveTag.String && found == SaveTag.Utf16);

    internal abstract void Write(SaveWriter w, object record, int depth);

    internal abstract void Read(ref SaveReader r, byte found, object record, int depth);

    /// <summary>
    /// Scalars are tried first, so a type with a value tag never reaches the schema lookup. Arrays
    /// of more than one dimension skip the array branch and, unless a schema exists for the array
    /// type itself, end in the exception, so an unsupported field is reported when its codec is
    /// made and not silently left out of the save.
    /// </summary>
    internal static FieldCodec Create(Type recordType, FieldInfo field)
    {
        var type = field.FieldType;
        if (ValueFormat.TagOf(type) is { } scalar)
        {
            return Make(typeof(ScalarField<>), type, recordType, field, scalar);
        }
        if (type.IsArray && type.GetArrayRank() == 1 && type.GetElementType() is { } element)
        {
            if (ValueFormat.TagOf(element) is { } elementTag)
            {
                // The flag and the element's tag share one byte; ArrayField takes the element's
                // tag back out with SaveTag.Element.
                return Make(typeof(ArrayField<>), element, recordType, field, (byte)(SaveTag.ArrayOf | elementTag));
            }
            if (SaveRecords.ForType(element) is { } elementSchema)
            {
                return new RecordArrayField(recordType, field, elementSchema);
            }
        }
        if (SaveRecords.ForType(type) is { } schema)
        {
            return new RecordField(recordType, field, schema);
        }
        throw new NotSupportedException($"{recordType.Name}.{field.Name} has the type {type.Name}, which save files cannot hold.");
    }

    /// <summary>
    /// The type argument is known only at run time, so the constructor is found by reflection.
    /// ScalarField and ArrayField must both keep a public constructor taking (Type, FieldInfo,
    /// byte); a changed signature still compiles and fails only here.
    /// </summary>
    private static FieldCodec Make(Type generic, Type argument, Type recordType, FieldInfo field, byte tag) =>
        (FieldCodec)Activator.CreateInstance(generic.MakeGenericType(argument), recordType, field, tag)!;

    /// <summary>
    /// Builds record =&gt; ((recordType)record).field. The result is typed TValue, so value types
    /// come out without boxing; a record of another class fails the cast.
    /// </summary>
    protected static Func<object, TValue> Getter<TValue>(Type recordType, FieldInfo field)
    {
        var record = Expression.Parameter(typeof(object), "record");
        return Expression.Lambda<Func<object, TValue>>(Expression.Field(Expression.Convert(record, recordType), field), record).Compile();
    }

    /// <summary>
    /// The counterpart of Getter. The field must be writable: Expression.Assign throws for a
    /// readonly one.
    /// </summary>
    protected static Action<object, TValue> Setter<TValue>(Type recordType, FieldInfo field)
    {
        var record = Expression.Parameter(typeof(object), "record");
        var value = Expression.Parameter(typeof(TValue), "value");
        var assign = Expression.Assign(Expression.Field(Expression.Convert(record, recordType), field), value);
        return Expression.Lambda<Action<object, TValue>>(assign, record, value).Compile();
    }

    private sealed class ScalarField<T> : FieldCodec
    {
        private readonly Func<object, T> _get;
        private readonly Action<object, T> _set;

        public ScalarField(Type recordType, FieldInfo field, byte tag)
            : base(field, tag, nullable: !typeof(T).IsValueType)
        {
            _get = Getter<T>(recordType, field);
            _set = Setter<T>(recordType, field);
        }

        internal override void Write(SaveWriter w, object record, int depth)
        {
            var value = _get(record);
            if (value is null)
            {
                w.Byte(SaveTag.Null);
                return;
            }
            if (typeof(T) == typeof(string))
            {
                // TaggedText gets no tag beforehand, because a string may be stored under either
                // of two tags.
                w.TaggedText((string)(object)value);
                return;
            }
            w.Byte(tag);
            ValueFormat.Write(w, value);
        }

        /// <summary>
        /// Passes on the tag found, not the field's own, since a string may have been stored as
        /// Utf16.
        /// </summary>
        internal override void Read(ref SaveReader r, byte found, object record, int depth) =>
            _set(record, found == SaveTag.Null ? default! : ValueFormat.Read<T>(ref r, found));
    }

    private sealed class ArrayField<T> : FieldCodec
    {
        private readonly Func<object, T[]?> _get;
        private readonly Action<object, T[]?> _set;
        private readonly byte _element;

        public ArrayField(Type recordType, FieldInfo field, byte tag)
            : base(field, tag, nullable: true)
        {
            _get = Getter<T[]?>(recordType, field);
            _set = Setter<T[]?>(recordType, field);
            _element = SaveTag.Element(tag);
        }

        internal override void Write(SaveWriter w, object record, int depth)
        {
            var array = _get(record);
            if (array is null)
            {
                w.Byte(SaveTag.Null);
                return;
            }
            w.Byte(tag);
            w.VarUInt((uint)array.Length);
            // Only strings carry a tag per element, which is what lets one be null. A bool[] of
            // three is one array tag, the count 3 and three bare values; the strings "a" and null
            // are the array tag, the count 2, a tagged text and a Null tag.
            foreach (var item in array)
            {
                if (typeof(T) == typeof(string))
                {
                    if (item is null)
                    {
                        w.Byte(SaveTag.Null);
                    }
                    else
                    {
                        w.TaggedText((string)(object)item);
                    }
                    continue;
                }
                ValueFormat.Write(w, item);
            }
        }

        internal override void Read(ref SaveReader r, byte found, object record, int depth)
        {
            if (found == SaveTag.Null)
            {
                _set(record, null);
                return;
            }
            var array = new T[r.Count(ValueFormat.MinSize(_element))];
            for (var i = 0; i < array.Length; i++)
            {
                var itemTag = _element;
                if (typeof(T) == typeof(string))
                {
                    itemTag = r.Byte();
                    if (itemTag == SaveTag.Null)
                    {
                        // The slot of the new array is already null.
                        continue;
                    }
                    if (!SaveTag.FitsArrayOf(SaveTag.String, itemTag))
                    {
                        throw new SaveFormatException($"{name}[{i}] holds {SaveTag.Describe(itemTag)}, not a string");
                    }
                }
                array[i] = ValueFormat.Read<T>(ref r, itemTag);
            }
            // Set only once every element has been read, so a failure midway leaves the field as
            // it was.
            _set(record, array);
        }
    }

    private sealed class RecordField : FieldCodec
    {
        private readonly Func<object, object?> _get;
        private readonly Action<object, object?> _set;
        private readonly RecordSchema _schema;

        public RecordField(Type recordType, FieldInfo field, RecordSchema schema)
            : base(field, SaveTag.Record, nullable: true)
        {
            _schema = schema;
            var record = Expression.Parameter(typeof(object), "record");
            var value = Expression.Parameter(typeof(object), "value");
            var access = Expression.Field(Expression.Convert(record, recordType), field);
            _get = Expression.Lambda<Func<object, object?>>(access, record).Compile();
            // The schema returns a plain object, so the setter casts it to the declared type; a
            // null passes that cast.
            _set = Expression.Lambda<Action<object, object?>>(Expression.Assign(access, Expression.Convert(value, field.FieldType)), record, value).Compile();
        }

        internal override void Write(SaveWriter w, object record, int depth)
        {
            var value = _get(record);
            if (value is null)
            {
                w.Byte(SaveTag.Null);
                return;
            }
            w.Byte(SaveTag.Record);
            // Depth counts nesting, not records: a field of a record at depth 0 writes its record
            // at 1, and one inside that at 2.
            _schema.WriteNested(w, value, depth + 1);
        }

        internal override void Read(ref SaveReader r, byte found, object record, int depth) =>
            _set(record, found == SaveTag.Null ? null : _schema.ReadNested(ref r, depth + 1));
    }

    private sealed class RecordArrayField : FieldCodec
    {
        private readonly Func<object, Array?> _get;
        private readonly Action<object, Array?> _set;
        private readonly RecordSchema _schema;

        public RecordArrayField(Type recordType, FieldInfo field, RecordSchema schema)
            : base(field, SaveTag.ArrayOf | SaveTag.Record, nullable: true)
        {
            _schema = schema;
            var record = Expression.Parameter(typeof(object), "record");
            var value = Expression.Parameter(typeof(Array), "value");
            var access = Expression.Field(Expression.Convert(record, recordType), field);
            _get = Expression.Lambda<Func<object, Array?>>(access, record).Compile();
            // The cast from Array succeeds because Read creates the array with the schema's type
            // as its element type.
            _set = Expression.Lambda<Action<object, Array?>>(Expression.Assign(access, Expression.Convert(value, field.FieldType)), record, value).Compile();
        }

        internal override void Write(SaveWriter w, object record, int depth)
        {
            var array = _get(record);
            if (array is null)
            {
                w.Byte(SaveTag.Null);
                return;
            }
            w.Byte(tag);
            w.VarUInt((uint)array.Length);
            foreach (var item in array)
            {
                if (item is null)
                {
                    w.Byte(SaveTag.Null);
                    continue;
                }
                // Unlike scalars, each record has its own tag, so null elements keep their
                // position.
                w.Byte(SaveTag.Record);
                _schema.WriteNested(w, item, depth + 1);
            }
        }

        internal override void Read(ref SaveReader r, byte found, object record, int depth)
        {
            if (found == SaveTag.Null)
            {
                _set(record, null);
                return;
            }
            // The minimum element size is 1 because a null element is nothing but its tag byte.
            var array = Array.CreateInstance(_schema.type, r.Count(1));
            for (var i = 0; i < array.Length; i++)
            {
                var itemTag = r.Byte();
                if (itemTag == SaveTag.Record)
                {
                    array.SetValue(_schema.ReadNested(ref r, depth + 1), i);
                }
                else if (itemTag != SaveTag.Null)
                {
                    throw new SaveFormatException($"{name}[{i}] holds {SaveTag.Describe(itemTag)}, not a {_schema.name} record");
                }
            }
            _set(record, array);
        }
    }
}
