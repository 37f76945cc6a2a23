/*
 * Checks that JsonHelper wraps an array in an object with one Items field and unwraps it again,
 * for records and plain values alike.
 */
using Flipzon.Engine.Serialization;
using Flipzon.Game.Player;

namespace Flipzon.Game.Tests.Player;

public class JsonHelperTests
{
    public class Entry
    {
        public string name = "";
        public int score;
    }

    [Fact]
    public void Empty_array_is_an_empty_Items_list_both_ways()
    {
        Assert.Equal("{\"Items\":[]}", JsonHelper.ToJson(Array.Empty<Entry>()));
        Assert.Empty(JsonHelper.FromJson<Entry>("{\"Items\":[]}"));
    }

    [Fact]
    public void Records_and_plain_values_round_trip_through_the_wrapper()
    {
        var entries = new[] { new Entry { name = "a", score = 1 }, new Entry { name = "b", score = 2 } };
        string text = JsonHelper.ToJson(entries);
        Assert.Equal("{\"Items\":[{\"name\":\"a\",\"score\":1},{\"name\":\"b\",\"score\":2}]}", text);
        // Entry has no value equality, so the names are compared instead of the objects.
        Assert.Equal(["a", "b"], JsonHelper.FromJson<Entry>(text).Select(e => e.name));

        string pretty = JsonHelper.ToJson(new[] { 3, 4 }, prettyPrint: true);
        Assert.Contains("\n", pretty);
        Assert.Equal([3, 4], JsonHelper.FromJson<int>(pretty));
    }

    /// <summary>
    /// A bare array, an Items value that is no array, and text cut off midway must all raise the
    /// same exception type.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"Items\":5}")]
    [InlineData("{\"Items\":[1,")]
    public void Text_not_of_the_wrapper_form_is_an_error(string text)
        => Assert.Throws<JsonRecordException>(() => JsonHelper.FromJson<int>(text));
}
