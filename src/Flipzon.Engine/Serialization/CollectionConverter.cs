using System.Text.Json;

namespace Flipzon.Engine.Serialization;

/// <summary>Arrays and lists: a JSON array of the element's form. A null collection is written as [] and read from null as empty.</summary>
internal static class CollectionConverter
{
    public static ValueConverter ForArray(Type element, ValueConverter elementConverter)
        => (ValueConverter)Activator.CreateInstance(typeof(ArrayConverter<>).MakeGenericType(element), elementConverter)!;

    public static ValueConverter ForList(Type element, ValueConverter elementConverter)
        => (ValueConverter)Activator.CreateInstance(typeof(ListConverter<>).MakeGenericType(element), elementConverter)!;

    public static void WriteItems<T>(Utf8JsonWriter writer, IReadOnlyList<T>? items, ValueConverter element, int depth)
    {
        writer.WriteStartArray();
        if (items != null)
        {
            for (int i = 0; i < items.Count; i++)
            {
                try
                {
                    element.Write(writer, items[i], depth + 1);
                }
                catch (JsonValueError e)
                {
                    throw e.Within($"[{i}]");
                }
            }
        }
        writer.WriteEndArray();
    }

    /// <summary>Reads the elements into <paramref name="items"/>; returns false for a JSON null.</summary>
    public static bool ReadItems<T>(ref Utf8JsonReader reader, List<T> items, ValueConverter element, string what)
    {
        if (reader.TokenType == JsonTokenType.Null)
            return false;
        if (reader.TokenType != JsonTokenType.StartArray)
            throw ValueConverter.Mismatch($"an array for {what}", ref reader);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            try
            {
                items.Add((T)element.Read(ref reader, null)!);
            }
            catch (JsonValueError e)
            {
                throw e.Within($"[{items.Count}]");
            }
        }
        return true;
    }
}

internal sealed class ArrayConverter<T>(ValueConverter element) : ValueConverter
{
    public override void Write(Utf8JsonWriter writer, object? value, int depth)
        => CollectionConverter.WriteItems(writer, (T[]?)value, element, depth);

    public override object? Read(ref Utf8JsonReader reader, object? existing)
    {
        var items = new List<T>();
        return CollectionConverter.ReadItems(ref reader, items, element, typeof(T).Name + "[]") ? items.ToArray() : Array.Empty<T>();
    }
}

internal sealed class ListConverter<T>(ValueConverter element) : ValueConverter
{
    public override void Write(Utf8JsonWriter writer, object? value, int depth)
        => CollectionConverter.WriteItems(writer, (List<T>?)value, element, depth);

    public override object? Read(ref Utf8JsonReader reader, object? existing)
    {
        var items = new List<T>();
        CollectionConverter.ReadItems(ref reader, items, element, $"List<{typeof(T).Name}>");
        return items;
    }
}
