/*
 * Pins down the JSON text that JsonRecord writes and how it reads text back into new or existing
 * objects. Most tests start from Populated, whose result is written, read or overwritten and then
 * compared with a fresh one. Comparing the written text stands in for comparing records field by
 * field, since SampleRecord defines no equality of its own.
 */
using Flipzon.Engine.Serialization;

namespace Flipzon.Engine.Tests.Serialization;

public class JsonRecordTests
{
    /// <summary>
    /// Returns a new object on each call, so a test may change one and compare it with another. The
    /// value of big is 2^53 + 1, which a double cannot hold, so a reader going through double would
    /// be caught.
    /// </summary>
    private static SampleRecord Populated() => new()
    {
        id = -3,
        name = "Zoë \"q\" \\ /\n",
        on = true,
        big = 9_007_199_254_740_993,
        ratio = 0.1f,
        precise = 1.0 / 3,
        kind = Kind.Fast,
        inner = new Inner { x = 1, s = "a" },
        nums = [1, -2, 3],
        inners = [new Inner { x = 2, s = "b" }],
    };

    [Fact]
    public void Writes_fields_base_first_in_declaration_order_on_one_line()
    {
        // The inherited id and name come first. Quote, backslash and newline are escaped while the
        // slash and ë stay as they are, and the enum is written as its number.
        Assert.Equal(
            "{\"id\":-3,\"name\":\"Zoë \\\"q\\\" \\\\ /\\n\",\"on\":true,\"big\":9007199254740993,\"ratio\":0.1,"
            + "\"precise\":0.3333333333333333,\"kind\":3,\"inner\":{\"x\":1,\"s\":\"a\"},\"nums\":[1,-2,3],"
            + "\"inners\":[{\"x\":2,\"s\":\"b\"}]}",
            JsonRecord.ToJson(Populated()));
    }

    [Fact]
    public void Unset_text_collections_and_nested_records_are_written_as_empty_and_defaults()
    {
        // A null inner is written as a new Inner with its own initial values (5 and "init"), not
        // as null, so reading this text back gives an object where there was none.
        Assert.Equal(
            "{\"id\":7,\"name\":\"\",\"on\":false,\"big\":0,\"ratio\":0,\"precise\":0,\"kind\":0,"
            + "\"inner\":{\"x\":5,\"s\":\"init\"},\"nums\":[],\"inners\":[]}",
            JsonRecord.ToJson(new SampleRecord()));
    }

    [Fact]
    public void Round_trip_keeps_every_field()
    {
        string text = JsonRecord.ToJson(Populated());
        var back = JsonRecord.FromJson<SampleRecord>(text);
        Assert.Equal(text, JsonRecord.ToJson(back));
        // Checked directly as well, because a value lost in writing would be missing from both
        // texts and the comparison above would still pass.
        Assert.Equal(Populated().name, back.name);
        Assert.Equal(Populated().big, back.big);
    }

    [Fact]
    public void Pretty_text_is_indented_and_reads_back_the_same()
    {
        string pretty = JsonRecord.ToJson(Populated(), pretty: true);
        Assert.Contains("\n", pretty);
        Assert.Equal(JsonRecord.ToJson(Populated()), JsonRecord.ToJson(JsonRecord.FromJson<SampleRecord>(pretty)));
    }

    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(1e20f, "1E+20")]
    [InlineData(-0f, "-0")]
    [InlineData(3.4028235e38f, "3.4028235E+38")]
    [InlineData(1.4e-45f, "1E-45")]
    [InlineData(0.33333334f, "0.33333334")]
    [InlineData(float.NaN, "\"NaN\"")]
    [InlineData(float.PositiveInfinity, "\"Infinity\"")]
    [InlineData(float.NegativeInfinity, "\"-Infinity\"")]
    public void Floats_use_the_shortest_form_that_reads_back_exactly(float value, string expected)
    {
        var record = new SampleRecord { ratio = value };
        string text = JsonRecord.ToJson(record);
        // The trailing comma makes the match cover the whole number, so 0.10000001 cannot pass for
        // 0.1.
        Assert.Contains($"\"ratio\":{expected},", text);
        float back = JsonRecord.FromJson<SampleRecord>(text).ratio;
        // Compares bits because -0 equals 0 as a float, which would hide a lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }

    [Fact]
    public void Missing_keys_keep_defaults_and_unknown_keys_are_ignored()
    {
        var r = JsonRecord.FromJson<SampleRecord>(
            "{\"extra\":{\"deep\":[1,{\"a\":null}]},\"name\":\"n\",\"inner\":{\"s\":\"t\",\"more\":[]},\"later\":true}");
        Assert.Equal(7, r.id);
        Assert.Equal("n", r.name);
        Assert.Equal(5, r.inner.x);
        Assert.Equal("t", r.inner.s);
        // Reading does not fill in an absent array: it stays null here, though writing the same
        // record would give [].
        Assert.Null(r.nums);
        Assert.Equal(11, r.Property);
    }

    [Fact]
    public void Keys_in_any_order_escaped_or_repeated_are_matched_to_fields()
    {
        var r = JsonRecord.FromJson<SampleRecord>("{\"kind\":3,\"\\u0069d\":4,\"on\":true,\"id\":9}");
        Assert.Equal(9, r.id);
        Assert.Equal(Kind.Fast, r.kind);
        Assert.True(r.on);
    }

    [Fact]
    public void Overwrite_changes_only_the_keys_in_the_text()
    {
        var r = Populated();
        // A nested object is merged into the existing one, so inner.s stays "a" while x becomes 9;
        // a null for an array gives an empty array instead of null.
        JsonRecord.FromJsonOverwrite("{\"id\":40,\"inner\":{\"x\":9},\"nums\":null}", r);
        Assert.Equal(40, r.id);
        Assert.Equal(Populated().name, r.name);
        Assert.Equal(9, r.inner.x);
        Assert.Equal("a", r.inner.s);
        Assert.Empty(r.nums);
        Assert.Single(r.inners);
    }

    [Fact]
    public void Non_record_fields_are_neither_written_nor_read()
    {
        var r = JsonRecord.FromJson<SampleRecord>("{\"Property\":1,\"fixedValue\":9,\"transientValue\":9,\"_hidden\":9,\"Shared\":9}");
        // These are the initial values from SampleRecord: the names in the text are passed over
        // like unknown keys. Shared is static, so a write to it would also leak into other tests.
        Assert.Equal((11, 1, 2, 3, 4), (r.Property, r.fixedValue, r.transientValue, r.Hidden, SampleRecord.Shared));
        Assert.DoesNotContain("transientValue", JsonRecord.ToJson(r));
    }

    [Fact]
    public void Structs_and_unsigned_enums_round_trip()
    {
        var w = new WithStruct { at = new Point { x = 1.5f, y = -2 }, path = [new Point { x = 3 }], wide = Wide.Top };
        string text = JsonRecord.ToJson(w);
        Assert.Equal("{\"at\":{\"x\":1.5,\"y\":-2},\"path\":[{\"x\":3,\"y\":0}],\"wide\":18446744073709551615}", text);
        var back = JsonRecord.FromJson<WithStruct>(text);
        Assert.Equal((1.5f, -2f, 3f, Wide.Top), (back.at.x, back.at.y, back.path[0].x, back.wide));
        // A struct can be the root too, not only a field or an array element.
        Assert.Equal(2.5f, JsonRecord.FromJson<Point>("{\"y\":2.5}").y);
    }

    /// <summary>
    /// Pairs a text with a fragment its error must contain: the kind of failure when the text is no
    /// usable JSON object, or the path to the offending value when the JSON is sound but does not
    /// fit the field. For example, 3000000000 is a valid number but is above int.MaxValue, so the
    /// error names $.id.
    /// </summary>
    public static TheoryData<string?, string> BadTexts => new()
    {
        { null, "no JSON text" },
        { "", "no JSON text" },
        { "   ", "no JSON text" },
        { "[1,2]", "not a JSON object" },
        { "42", "not a JSON object" },
        { "\"text\"", "not a JSON object" },
        { "null", "not a JSON object" },
        { "{", "malformed" },
        { "{\"id\":}", "malformed" },
        { "{\"id\":1,}", "malformed" },
        { "{'id':1}", "malformed" },
        { "{} {}", "malformed" },
        { "{\"id\":\"7\"}", "$.id" },
        { "{\"id\":1.5}", "$.id" },
        { "{\"id\":3000000000}", "$.id" },
        { "{\"on\":1}", "$.on" },
        { "{\"name\":5}", "$.name" },
        { "{\"ratio\":\"fast\"}", "$.ratio" },
        { "{\"inner\":5}", "$.inner" },
        { "{\"nums\":{}}", "$.nums" },
        { "{\"nums\":[1,\"a\"]}", "$.nums[1]" },
        { "{\"inners\":[{\"x\":1},{\"x\":null}]}", "$.inners[1].x" },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void Bad_text_gives_a_clear_error_and_leaves_the_target_alone(string? text, string mention)
    {
        var target = Populated();
        var error = Assert.Throws<JsonRecordException>(() => JsonRecord.FromJsonOverwrite(text!, target));
        Assert.Contains(mention, error.Message);
        Assert.Throws<JsonRecordException>(() => JsonRecord.FromJson<SampleRecord>(text!));
        // Some texts fail only after a good part, such as the first element of inners, so this
        // shows that nothing read before the error reaches the target.
        Assert.Equal(JsonRecord.ToJson(Populated()), JsonRecord.ToJson(target));
    }

    [Fact]
    public void Types_it_cannot_handle_are_named_in_the_error()
    {
        Assert.Contains("map", Assert.Throws<JsonRecordException>(() => JsonRecord.ToJson(new Unsupported())).Message);
        Assert.Contains("parameterless", Assert.Throws<JsonRecordException>(() => JsonRecord.FromJson<NoDefaultConstructor>("{}")).Message);
        // The root must be a record: an array or a bare string is refused even though either could
        // be written as JSON.
        Assert.Throws<JsonRecordException>(() => JsonRecord.ToJson(new[] { 1, 2 }));
        Assert.Throws<JsonRecordException>(() => JsonRecord.ToJson("text"));
    }

    [Fact]
    public void A_record_that_contains_itself_reads_but_cannot_write_an_endless_default()
    {
        var node = JsonRecord.FromJson<Node>("{\"value\":1,\"next\":{\"value\":2}}");
        Assert.Equal(2, node.next.value);
        Assert.Null(node.next.next);

        // The second node's next is null, so the writer puts a default Node there, whose own next
        // is null again. The depth limit ends this, and the path starts at $.next.next, where the
        // defaults begin.
        var error = Assert.Throws<JsonRecordException>(() => JsonRecord.ToJson(node));
        Assert.Contains("nest deeper", error.Message);
        Assert.StartsWith("$.next.next", error.Path);
    }
}
