/*
 * Checks that JsonHelper wraps an array in an object under Items and reads it back, since its
 * format has no bare top-level array. Absent Items give an empty array, while broken text raises
 * one exception type.
 */
using Fenwa.Engine.Data;
using Vexa;

namespace Fenwa.Core.Tests.session;

public class JsonHelperTests
{
    [Fact]
    public void An_empty_array_is_an_object_with_an_empty_Items_array()
    {
        Assert.Equal("{\"Items\":[]}", JsonHelper.ToJson(Array.Empty<TextData>()));
        Assert.Empty(JsonHelper.FromJson<TextData>("{\"Items\":[]}"));
    }

    [Fact]
    public void Records_round_trip_in_order_and_pretty_print_reads_back_the_same()
    {
        // The braces after data add to the list TextData already created, so the middle record has
        // an empty list and covers that case in the round trip.
        var texts = new[] { new TextData { data = { "Happy", "Birthday" } }, new TextData(), new TextData { data = { "ünïcode \"quoted\"" } } };
        var compact = JsonHelper.ToJson(texts);
        var pretty = JsonHelper.ToJson(texts, true);

        Assert.StartsWith("{\"Items\":[{\"data\":[\"Happy\",\"Birthday\"]}", compact);
        Assert.Contains("\n", pretty);
        foreach (var json in new[] { compact, pretty })
        {
            var back = JsonHelper.FromJson<TextData>(json);
            Assert.Equal(texts.Select(t => t.data), back.Select(t => t.data));
        }
    }

    [Theory]
    [InlineData("{}", 0)]
    [InlineData("{\"Other\":1}", 0)]
    [InlineData("{\"Items\":[1,2,3]}", 3)]
    public void Missing_Items_read_as_an_empty_array(string json, int count) =>
        Assert.Equal(count, JsonHelper.FromJson<int>(json).Length);

    /// <summary>
    /// Covers empty text, text cut off midway and an array without its wrapper. Assert.Throws wants
    /// the exact type, so a parser exception leaking through would fail.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"Items\":[")]
    [InlineData("[1,2]")]
    public void Malformed_json_fails_with_the_record_error(string json) =>
        Assert.Throws<JsonRecordException>(() => JsonHelper.FromJson<int>(json));
}
