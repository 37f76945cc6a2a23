using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Flipzon.Server.Protocol;

// Strict on the way in (wrong types, nulls and missing keys fail), camelCase keys both ways.
public static class WireJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        NumberHandling = JsonNumberHandling.Strict,
        MaxDepth = 16,
    };

    public static byte[] Serialize<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, Options);

    // Replies are written into one reusable buffer per thread and copied straight into the response.
    // The span holds until this thread's next call: hash and send it before any await.
    public static ReadOnlySpan<byte> SerializeToScratch(object? value, Type type)
    {
        var buffer = t_buffer;
        if (buffer is null || buffer.Capacity > MaxKeptScratchBytes) t_buffer = buffer = new ArrayBufferWriter<byte>(4096);
        buffer.ResetWrittenCount();
        var writer = t_writer ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true });
        writer.Reset(buffer);
        JsonSerializer.Serialize(writer, value, type, Options);
        return buffer.WrittenSpan;
    }

    // A rare huge reply does not stay pinned to its thread.
    private const int MaxKeptScratchBytes = 256 * 1024;
    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    // Null when the body is not the expected record.
    public static T? TryDeserialize<T>(ReadOnlySpan<byte> body) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(body, Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
