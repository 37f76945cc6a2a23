using System.Text.Json;
using System.Text.Json.Serialization;

namespace Flipzon.Server.Messages;

// A board serialized once and written into many replies as it stands (the main page's boards are the
// same for every player for a second). It is still the reply's list of rows; only the server's writer
// takes the shortcut.
public sealed class SerializedBoard : List<PlayerDTO>
{
    public SerializedBoard(List<PlayerDTO> rows, JsonSerializerOptions options) : base(rows)
    {
        Utf8 = JsonSerializer.SerializeToUtf8Bytes(rows.ToArray(), options);
    }

    public byte[] Utf8 { get; }
}

public sealed class BoardRowsConverter : JsonConverter<List<PlayerDTO>>
{
    public override List<PlayerDTO>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        JsonSerializer.Deserialize<PlayerDTO[]>(ref reader, options)?.ToList();

    public override void Write(Utf8JsonWriter writer, List<PlayerDTO> value, JsonSerializerOptions options)
    {
        if (value is SerializedBoard board)
        {
            writer.WriteRawValue(board.Utf8, skipInputValidation: true);
            return;
        }
        writer.WriteStartArray();
        foreach (var row in value) JsonSerializer.Serialize(writer, row, options);
        writer.WriteEndArray();
    }
}
