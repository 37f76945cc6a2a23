using System.Collections.Concurrent;
using System.Reflection;

namespace Flipzon.Engine.Serialization;

/// <summary>
/// What the serializer knows about one record type, worked out by reflection once per type:
/// its public instance fields, base-class fields first, each in declaration order, with the converter for its type.
/// Readonly fields and fields marked [NonSerialized] are left out.
/// </summary>
internal sealed class RecordShape
{
    private static readonly ConcurrentDictionary<Type, RecordShape> Cache = new();

    public Type Type { get; }
    public RecordField[] Fields { get; private set; } = [];
    public RecordConverter Converter { get; }

    private RecordShape(Type type)
    {
        Type = type;
        Converter = new RecordConverter(this);
    }

    public object CreateDefault() => Activator.CreateInstance(Type, nonPublic: true)!;

    public static RecordShape For(Type type)
    {
        if (Cache.TryGetValue(type, out var shape))
            return shape;
        // Build the whole graph of new types privately, then publish: a record type may contain itself,
        // and a half-built shape must never be seen by another caller.
        var building = new Dictionary<Type, RecordShape>();
        shape = Build(type, building);
        foreach (var (t, s) in building)
            Cache.TryAdd(t, s);
        return Cache[type];
    }

    private static RecordShape Build(Type type, Dictionary<Type, RecordShape> building)
    {
        if (Cache.TryGetValue(type, out var cached)) return cached;
        if (building.TryGetValue(type, out var inProgress)) return inProgress;

        if (!IsRecordType(type))
            throw new JsonRecordException($"{type} cannot be a record: records are non-abstract classes or structs of our own");
        if (!type.IsValueType && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
            throw new JsonRecordException($"{type} needs a parameterless constructor to be read as a record");

        var shape = new RecordShape(type);
        building.Add(type, shape);

        var fields = new List<RecordField>();
        foreach (var level in Hierarchy(type))
        {
            var declared = level.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute)))
                .OrderBy(f => f.MetadataToken); // metadata order is declaration order
            foreach (var field in declared)
                fields.Add(new RecordField(field, ConverterFor(field.FieldType, building, field)));
        }
        shape.Fields = fields.ToArray();
        return shape;
    }

    private static IEnumerable<Type> Hierarchy(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            chain.Push(t);
        return chain;
    }

    private static ValueConverter ConverterFor(Type type, Dictionary<Type, RecordShape> building, FieldInfo field)
    {
        if (type == typeof(string)) return StringConverter.Instance;
        if (type == typeof(int)) return IntConverter.Instance;
        if (type == typeof(bool)) return BoolConverter.Instance;
        if (type == typeof(float)) return FloatingConverter.Single;
        if (type == typeof(double)) return FloatingConverter.Double;
        if (type == typeof(long)) return LongConverter.Instance;
        if (type.IsEnum) return new EnumConverter(type);
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            return CollectionConverter.ForArray(element, ConverterFor(element, building, field));
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            return CollectionConverter.ForList(element, ConverterFor(element, building, field));
        }
        if (IsRecordType(type))
            return Build(type, building).Converter;
        throw new JsonRecordException($"{field.DeclaringType}.{field.Name}: a field of type {type} cannot be serialized "
            + "(use string, bool, int, long, float, double, an enum, a record, an array or a List of those)");
    }

    private static bool IsRecordType(Type type)
        => (type.IsClass || (type.IsValueType && !type.IsPrimitive && !type.IsEnum))
           && !type.IsAbstract && !type.IsArray && !type.IsPointer
           && !typeof(Delegate).IsAssignableFrom(type)
           && !type.ContainsGenericParameters
           && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;
}

internal sealed class RecordField(FieldInfo info, ValueConverter converter)
{
    public string Name { get; } = info.Name;
    public System.Text.Json.JsonEncodedText EncodedName { get; } = System.Text.Json.JsonEncodedText.Encode(info.Name, JsonRecord.Encoder);
    public byte[] Utf8Name { get; } = System.Text.Encoding.UTF8.GetBytes(info.Name);
    public ValueConverter Converter { get; } = converter;

    public object? Get(object record) => info.GetValue(record);
    public void Set(object record, object? value) => info.SetValue(record, value);
}
