using System.Text.Json;

namespace Flipzon.Engine.Serialization;

/// <summary>A nested record: a JSON object whose keys are the field names.</summary>
internal sealed class RecordConverter(RecordShape shape) : ValueConverter
{
    /// <summary>Deeper than any real record; reached only by a record type that contains itself.</summary>
    public const int MaxDepth = 64;

    public override void Write(Utf8JsonWriter writer, object? value, int depth)
    {
        if (depth > MaxDepth)
            throw new JsonValueError($"records nest deeper than {MaxDepth} levels ({shape.Type.Name} inside itself?)");
        // A missing nested record is written as a record of defaults, so the text always has the full shape.
        var record = value ?? shape.CreateDefault();
        writer.WriteStartObject();
        foreach (var field in shape.Fields)
        {
            writer.WritePropertyName(field.EncodedName);
            try
            {
                field.Converter.Write(writer, field.Get(record), depth + 1);
            }
            catch (JsonValueError e)
            {
                throw e.Within("." + field.Name);
            }
        }
        writer.WriteEndObject();
    }

    public override object? Read(ref Utf8JsonReader reader, object? existing)
    {
        if (reader.TokenType == JsonTokenType.Null)
            return shape.CreateDefault();
        if (reader.TokenType != JsonTokenType.StartObject)
            throw Mismatch($"an object for {shape.Type.Name}", ref reader);

        var record = existing ?? shape.CreateDefault();
        var fields = shape.Fields;
        int next = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            int index = Find(ref reader, fields, next);
            reader.Read();
            if (index < 0)
            {
                reader.Skip(); // keys of other versions or other records are ignored
                continue;
            }
            var field = fields[index];
            try
            {
                field.Set(record, field.Converter.Read(ref reader, field.Get(record)));
            }
            catch (JsonValueError e)
            {
                throw e.Within("." + field.Name);
            }
            next = index + 1;
        }
        return record;
    }

    // Keys usually come in field order, so try the field after the last one first.
    private static int Find(ref Utf8JsonReader reader, RecordField[] fields, int next)
    {
        if (next < fields.Length && reader.ValueTextEquals(fields[next].Utf8Name))
            return next;
        for (int i = 0; i < fields.Length; i++)
            if (i != next && reader.ValueTextEquals(fields[i].Utf8Name))
                return i;
        return -1;
    }
}
