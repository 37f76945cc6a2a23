using System.Globalization;
using System.Text.Json;

namespace Flipzon.Engine.Serialization;

/// <summary>Writes and reads one kind of field value. Read is called with the reader on the value's first token.</summary>
internal abstract class ValueConverter
{
    public abstract void Write(Utf8JsonWriter writer, object? value, int depth);

    /// <param name="existing">the field's current value; records fill it in so keys missing from the text keep their defaults</param>
    public abstract object? Read(ref Utf8JsonReader reader, object? existing);

    internal static JsonValueError Mismatch(string expected, ref Utf8JsonReader reader)
    {
        string found = reader.TokenType switch
        {
            JsonTokenType.StartObject => "an object",
            JsonTokenType.StartArray => "an array",
            JsonTokenType.String => $"the string \"{reader.GetString()}\"",
            JsonTokenType.Null => "null",
            _ => System.Text.Encoding.UTF8.GetString(reader.ValueSpan),
        };
        return new JsonValueError($"expected {expected}, found {found}");
    }
}

internal sealed class StringConverter : ValueConverter
{
    public static readonly StringConverter Instance = new();

    // An unset text is written as "" and read back as "", so a record never comes back with a null string.
    public override void Write(Utf8JsonWriter writer, object? value, int depth) => writer.WriteStringValue((string?)value ?? "");

    public override object? Read(ref Utf8JsonReader reader, object? existing) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Null => "",
        _ => throw Mismatch("a string", ref reader),
    };
}

internal sealed class BoolConverter : ValueConverter
{
    public static readonly BoolConverter Instance = new();

    public override void Write(Utf8JsonWriter writer, object? value, int depth) => writer.WriteBooleanValue((bool)value!);

    public override object? Read(ref Utf8JsonReader reader, object? existing) => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw Mismatch("true or false", ref reader),
    };
}

internal sealed class IntConverter : ValueConverter
{
    public static readonly IntConverter Instance = new();

    public override void Write(Utf8JsonWriter writer, object? value, int depth) => writer.WriteNumberValue((int)value!);

    public override object? Read(ref Utf8JsonReader reader, object? existing)
        => reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v) ? v : throw Mismatch("a 32-bit integer", ref reader);
}

internal sealed class LongConverter : ValueConverter
{
    public static readonly LongConverter Instance = new();

    public override void Write(Utf8JsonWriter writer, object? value, int depth) => writer.WriteNumberValue((long)value!);

    public override object? Read(ref Utf8JsonReader reader, object? existing)
        => reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out long v) ? v : throw Mismatch("a 64-bit integer", ref reader);
}

/// <summary>
/// float and double in their shortest round-trip form. JSON has no NaN or infinities, so those travel
/// as the strings "NaN", "Infinity" and "-Infinity".
/// </summary>
internal sealed class FloatingConverter : ValueConverter
{
    public static readonly FloatingConverter Single = new(isDouble: false);
    public static readonly FloatingConverter Double = new(isDouble: true);

    private readonly bool _isDouble;

    private FloatingConverter(bool isDouble) => _isDouble = isDouble;

    public override void Write(Utf8JsonWriter writer, object? value, int depth)
    {
        double d = _isDouble ? (double)value! : (float)value!;
        if (!double.IsFinite(d))
        {
            writer.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
            return;
        }
        Span<byte> text = stackalloc byte[32];
        bool ok = _isDouble
            ? ((double)value!).TryFormat(text, out int written, "R", CultureInfo.InvariantCulture)
            : ((float)value!).TryFormat(text, out written, "R", CultureInfo.InvariantCulture);
        if (!ok) throw new InvalidOperationException("a number did not fit its format buffer");
        writer.WriteRawValue(text[..written], skipInputValidation: true);
    }

    public override object? Read(ref Utf8JsonReader reader, object? existing)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (_isDouble && reader.TryGetDouble(out double d)) return d;
            if (!_isDouble && reader.TryGetSingle(out float f)) return f;
        }
        else if (reader.TokenType == JsonTokenType.String && TryReadSpecial(ref reader, out double special))
        {
            return _isDouble ? special : (object)(float)special;
        }
        throw Mismatch(_isDouble ? "a number (double)" : "a number (float)", ref reader);
    }

    private static bool TryReadSpecial(ref Utf8JsonReader reader, out double value)
    {
        value = reader.ValueTextEquals("NaN") ? double.NaN
            : reader.ValueTextEquals("Infinity") ? double.PositiveInfinity
            : reader.ValueTextEquals("-Infinity") ? double.NegativeInfinity
            : 0;
        return value != 0 || double.IsNaN(value);
    }
}

/// <summary>Enums travel as their integer value.</summary>
internal sealed class EnumConverter(Type enumType) : ValueConverter
{
    private readonly bool _unsigned = Enum.GetUnderlyingType(enumType) == typeof(ulong);

    public override void Write(Utf8JsonWriter writer, object? value, int depth)
    {
        if (_unsigned) writer.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
        else writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
    }

    public override object? Read(ref Utf8JsonReader reader, object? existing)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (_unsigned && reader.TryGetUInt64(out ulong u)) return Enum.ToObject(enumType, u);
            if (!_unsigned && reader.TryGetInt64(out long v)) return Enum.ToObject(enumType, v);
        }
        throw Mismatch($"an integer for {enumType.Name}", ref reader);
    }
}
