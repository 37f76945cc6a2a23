using Flipzon.Engine.Serialization;

namespace Flipzon.Game.Player;

/// <summary>Reads and writes a bare array through the record serializer, which only takes objects, as {"Items":[...]}.</summary>
public static class JsonHelper
{
    /// <exception cref="JsonRecordException">The text is malformed or not of that form.</exception>
    public static T[] FromJson<T>(string json) => JsonRecord.FromJson<Wrapper<T>>(json).Items;

    public static string ToJson<T>(T[] array) => ToJson(array, prettyPrint: false);

    public static string ToJson<T>(T[] array, bool prettyPrint)
        => JsonRecord.ToJson(new Wrapper<T> { Items = array }, prettyPrint);

    private sealed class Wrapper<T>
    {
        public T[] Items = [];
    }
}
