using System.Buffers;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Flipzon.Server.Messages;

namespace Flipzon.Server.Protocol;

// Strict on the way in (wrong types, nulls and missing keys fail), camelCase keys both ways.
// The shared messages are plain public fields named as their keys, written the way the game writes
// them: base record first, each in declaration order. Every key of a message is required when read.
public static class WireJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        IncludeFields = true,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        NumberHandling = JsonNumberHandling.Strict,
        MaxDepth = 16,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { AsSharedMessage } },
        Converters = { new BoardRowsConverter() },
    };

    // The main page is sent with a salt but checked by its token alone; its country is left out when empty.
    private static readonly Dictionary<Type, string[]> RequiredOnly = new()
    {
        [typeof(GetMainPageRequestDTO)] = ["jwt"],
    };

    private static void AsSharedMessage(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        foreach (var property in info.Properties) RefuseNulChars(property);
        if (info.Type.Assembly != typeof(BaseDTO).Assembly && !info.Type.IsSubclassOf(typeof(BaseDTO))) return;
        var order = DeclarationOrder(info.Type);
        RequiredOnly.TryGetValue(info.Type, out var only);
        foreach (var property in info.Properties)
        {
            property.Order = order.IndexOf(property.Name);
            property.IsRequired = only is null || only.Contains(property.Name);
        }
    }

    // Null list elements and NUL characters are refused as they are read, like any other malformed
    // value: no handler meets them, and no database is asked to store a NUL (PostgreSQL cannot).
    private static void RefuseNulChars(JsonPropertyInfo property)
    {
        if (property.Set is not { } set) return;
        if (property.PropertyType == typeof(string))
            property.Set = (owner, value) =>
            {
                if (value is string text && text.Contains('\0')) throw new JsonException("NUL character in " + property.Name);
                set(owner, value);
            };
        else if (ElementType(property.PropertyType) is { IsValueType: false })
            property.Set = (owner, value) =>
            {
                if (value is System.Collections.IEnumerable items)
                    foreach (var item in items)
                        if (item is null || item is string text && text.Contains('\0'))
                            throw new JsonException("null or NUL element in " + property.Name);
                set(owner, value);
            };
    }

    private static Type? ElementType(Type type) =>
        type.IsArray ? type.GetElementType()
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
        : null;

    private static List<string> DeclarationOrder(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Push(t);
        return chain.SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken))
            .Select(f => f.Name)
            .ToList();
    }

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
