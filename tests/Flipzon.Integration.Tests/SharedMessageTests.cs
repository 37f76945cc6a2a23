using System.Collections;
using System.Reflection;
using System.Text;
using Flipzon.Engine.Serialization;
using Flipzon.Server.Messages;
using Flipzon.Server.Protocol;

namespace Flipzon.Integration.Tests;

/// <summary>
/// Game and server share one definition of every message but serialize it with different writers:
/// the game's record serializer and the server's System.Text.Json. Both must put the same bytes on the wire,
/// and each must read what the other wrote.
/// </summary>
public class SharedMessageTests
{
    public static TheoryData<Type> Messages() => new(typeof(BaseDTO).Assembly.GetTypes()
        .Where(t => t.IsClass && t.IsPublic && !t.IsAbstract && t.Name.EndsWith("DTO", StringComparison.Ordinal)));

    [Theory, MemberData(nameof(Messages))]
    public void Both_writers_put_the_same_bytes_on_the_wire_and_read_each_other(Type message)
    {
        var sample = Sample(message, seed: 1);
        var game = JsonRecord.ToJson(sample);
        Assert.Equal(game, Encoding.UTF8.GetString(WireJson.Serialize<object>(sample)));

        // Every key the game writes is one the server requires, so the server reads it back whole.
        var read = System.Text.Json.JsonSerializer.Deserialize(game, message, WireJson.Options)!;
        Assert.Equal(game, JsonRecord.ToJson(read));
        Assert.Equal(game, JsonRecord.ToJson(JsonRecord.FromJson(game, message)));
    }

    [Fact]
    public void A_board_serialized_once_is_written_as_the_rows_themselves()
    {
        var rows = new List<PlayerDTO>
        {
            new() { _id = "a1", order = 1, nickname = "Ann", trophy = 40, country = "de" },
            new() { _id = "b2", order = 2, nickname = "Bo", trophy = 20, country = "fr" },
        };
        var plain = new GetMainPageResponseDTO { success = true, endDate = 9, leaderboard = rows, countryLeaderboard = [rows[1]], myTrophy = 20, serverTime = 7 };
        var cached = new GetMainPageResponseDTO
        {
            success = true, endDate = 9, leaderboard = new SerializedBoard(rows, WireJson.Options),
            countryLeaderboard = new SerializedBoard([rows[1]], WireJson.Options), myTrophy = 20, serverTime = 7,
        };
        Assert.Equal(JsonRecord.ToJson(plain), Encoding.UTF8.GetString(WireJson.Serialize(cached)));
    }

    // Distinct values in every field, nested records, arrays and lists two deep.
    private static object Sample(Type type, int seed)
    {
        var record = Activator.CreateInstance(type)!;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            field.SetValue(record, Value(field.FieldType, seed++ * 7));
        return record;
    }

    private static object Value(Type type, int seed)
    {
        if (type == typeof(string)) return "text" + seed;
        if (type == typeof(int)) return seed;
        if (type == typeof(bool)) return seed % 2 == 1;
        if (type == typeof(float)) return seed + 0.25f;
        if (type.IsArray)
        {
            var array = Array.CreateInstance(type.GetElementType()!, 2);
            for (var i = 0; i < 2; i++) array.SetValue(Value(type.GetElementType()!, seed + i), i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            for (var i = 0; i < 2; i++) list.Add(Value(type.GetGenericArguments()[0], seed + i));
            return list;
        }
        return Sample(type, seed);
    }
}
