using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Flipzon.Engine.Serialization;

/// <summary>
/// The engine's record serializer. A record is an object whose public instance fields (not properties) are its JSON keys,
/// written base-class fields first, each class's fields in declaration order, on one line.
/// <list type="bullet">
/// <item>string: a null string is written as ""; bool as true/false; int, long; float and double in shortest round-trip form;
/// enums as their integer; nested records as objects; arrays and List&lt;T&gt; as arrays (null as []).</item>
/// <item>A null nested record is written as a record of defaults (a fresh instance), so the text always has the full shape.</item>
/// <item>Reading: a key missing from the text keeps the field's current value (for a new record, its initialiser);
/// unknown keys are ignored; a value of the wrong kind, malformed text, or a top level that is not an object
/// throws <see cref="JsonRecordException"/>.</item>
/// </list>
/// </summary>
public static class JsonRecord
{
    // Non-ASCII text (nicknames) stays readable; the text is stored and hashed, never put into HTML.
    internal static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = 2 * RecordConverter.MaxDepth };

    [ThreadStatic] private static ArrayBufferWriter<byte>? _buffer;
    [ThreadStatic] private static Utf8JsonWriter? _compactWriter;
    [ThreadStatic] private static Utf8JsonWriter? _prettyWriter;

    public static string ToJson(object record, bool pretty = false)
    {
        ArgumentNullException.ThrowIfNull(record);
        var shape = RecordShape.For(record.GetType());

        var buffer = _buffer ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        var writer = pretty
            ? _prettyWriter ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Encoder, Indented = true, SkipValidation = true })
            : _compactWriter ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Encoder, SkipValidation = true });
        writer.Reset(buffer);
        try
        {
            shape.Converter.Write(writer, record, 0);
        }
        catch (JsonValueError e)
        {
            throw e.ToPublic();
        }
        writer.Flush();
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var shape = RecordShape.For(type);
        return Read(json, shape, shape.CreateDefault());
    }

    /// <summary>Reads the text into an existing record: fields whose keys the text lacks keep their values.
    /// Bad text leaves the record untouched. For a struct this fills the boxed copy passed in.</summary>
    public static void FromJsonOverwrite(string json, object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var shape = RecordShape.For(record.GetType());
        // Read into a throwaway first, so an error halfway through the text cannot leave the record half changed.
        Read(json, shape, shape.CreateDefault());
        Read(json, shape, record);
    }

    private static object Read(string? json, RecordShape shape, object target)
    {
        if (string.IsNullOrWhiteSpace(json))
            throw new JsonRecordException($"no JSON text to read a {shape.Type.Name} from");

        byte[] bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(json.Length));
        try
        {
            int length = Encoding.UTF8.GetBytes(json, bytes);
            var reader = new Utf8JsonReader(bytes.AsSpan(0, length), ReaderOptions);
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new JsonRecordException($"the text is not a JSON object (it starts with {reader.TokenType}), so it cannot be a {shape.Type.Name}");
            var result = shape.Converter.Read(ref reader, target)!;
            if (reader.Read())
                throw new JsonRecordException($"unexpected text after the {shape.Type.Name} object");
            return result;
        }
        catch (JsonValueError e)
        {
            throw e.ToPublic();
        }
        catch (JsonException e)
        {
            throw new JsonRecordException($"malformed JSON for a {shape.Type.Name}: {e.Message}", "$", e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }
}
