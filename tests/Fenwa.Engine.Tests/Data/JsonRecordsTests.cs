/*
 * Pins the text format and the reading rules of JsonRecords, using small record types whose
 * initial values reveal what a read has touched. Tests turn records into text with ToJson and back
 * with FromJson, or apply text to an existing object with FromJsonOverwrite. Two kinds of bad
 * input are kept apart: a value of the wrong kind is skipped with a warning, which CaptureWarnings
 * collects from Log.Written, while malformed text throws JsonRecordException before the target
 * changes.
 */
using System.Numerics;
using Fenwa.Engine.Data;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Rendering;

namespace Fenwa.Engine.Tests.Data;

/// <summary>
/// The gap between 0 and 5 leaves undeclared numbers such as 3 for the enum test.
/// </summary>
public enum Mood { Calm, Loud = 5 }

[Serializable]
public class Item
{
    /// <summary>
    /// A non-empty start value separates a fresh record ("item") from a null that was read as "".
    /// </summary>
    public string name = "item";
    public int count;
    public float weight;
}

[Serializable]
public class Shelf
{
    public string label = "";
    public List<Item> items = new();
    public Item[] spare = [];
}

[Serializable]
public class BaseRecord
{
    public int first = 1;
}

/// <summary>
/// Covers the supported kinds of field, plus a property, a marked-out field and a private one that
/// must stay out. Start values such as 7, 99 and "default" show whether a read left a member alone.
/// </summary>
[Serializable]
public class Sample : BaseRecord
{
    public long big;
    public float f;
    public double d;
    public bool on;
    public string text = "default";
    public Mood mood;
    public Color tint = Color.White;
    public Vector3 pos;
    public Shelf shelf = new();
    public List<int> ints = new() { 7 };
    public string[] names = [];
    public List<List<int>> grid = new();
    public int Property { get; set; } = 99;
    [NonSerialized] public int transientValue = 3;
    int hiddenValue = 4;
    public int Hidden => hiddenValue;
}

/// <summary>Holds things that are not data: they stay out of the text.</summary>
public class Holder
{
    /// <summary>
    /// The one plain data field here; the rest stay out of the text. The image and the callback are
    /// dropped silently, while the unmarked class and the dictionary cause a warning.
    /// </summary>
    public int kept = 1;
    public Texture2D? image;
    public Action? callback;
    public NotMarked unmarked = new();
    public Dictionary<string, int> table = new();
}

public class NotMarked { public int x = 5; }

[Serializable]
public class Node
{
    /// <summary>
    /// Refers to its own type both directly and through a list, for the cycle, sharing and
    /// self-expansion tests.
    /// </summary>
    public string id = "";
    public Node? next;
    public List<Node> children = new();
}

public struct Pair
{
    public int a;
    public string b;
}

public class JsonRecordsTests
{
    /// <summary>
    /// Picks values that a careless conversion would damage: big is 2^53 + 1, which a double cannot
    /// hold, the text mixes escapes with a character outside the basic plane, and the numbers
    /// include the limits of int and float.
    /// </summary>
    static Sample Filled() => new()
    {
        first = -2,
        big = 9007199254740993L,
        f = 15.2f,
        d = 1.0 / 3,
        on = true,
        text = "héllo \"q\"\n\t\\ 😀",
        mood = Mood.Loud,
        tint = new Color(0.1f, 0.2f, 0.3f, 0.4f),
        pos = new Vector3(1.5f, -2, 3e-8f),
        shelf = new Shelf
        {
            label = "top",
            items = { new Item { name = "a", count = 1, weight = 0.5f }, new Item { name = "b", count = int.MinValue, weight = float.MaxValue } },
            spare = [new Item { name = "c" }],
        },
        ints = new() { 1, -1, int.MaxValue },
        names = ["x", ""],
        grid = new() { new() { 1, 2 }, new() },
    };

    /// <summary>
    /// Runs the action and returns the messages logged at Warning level or above. The handler is
    /// removed in the finally block, as Log.Written is static and would otherwise keep collecting
    /// after a failure.
    /// </summary>
    static List<string> CaptureWarnings(Action action)
    {
        var lines = new List<string>();
        void On(LogLevel level, string message) { if (level >= LogLevel.Warning) lines.Add(message); }
        Log.Written += On;
        try { action(); }
        finally { Log.Written -= On; }
        return lines;
    }

    [Fact]
    public void A_record_with_nested_lists_of_records_survives_a_round_trip()
    {
        var src = Filled();
        var json = JsonRecords.ToJson(src);
        var back = JsonRecords.FromJson<Sample>(json);

        // Writing the result again must give identical text, which also covers fields without a
        // check of their own below.
        Assert.Equal(json, JsonRecords.ToJson(back));
        Assert.Equal(src.first, back.first);
        Assert.Equal(src.big, back.big);
        Assert.Equal(src.f, back.f);
        Assert.Equal(src.d, back.d);
        Assert.Equal(src.text, back.text);
        Assert.Equal(Mood.Loud, back.mood);
        Assert.Equal(src.tint, back.tint);
        Assert.Equal(src.pos, back.pos);
        Assert.Equal(new[] { ("a", 1, 0.5f), ("b", int.MinValue, float.MaxValue) },
            back.shelf.items.Select(i => (i.name, i.count, i.weight)));
        Assert.Equal("c", Assert.Single(back.shelf.spare).name);
        Assert.Equal(src.ints, back.ints);
        Assert.Equal(src.names, back.names);
        Assert.Equal(2, back.grid.Count);
        Assert.Equal(new[] { 1, 2 }, back.grid[0]);
        Assert.Empty(back.grid[1]);
    }

    /// <summary>
    /// Compares the entire text, so adding, renaming or reordering a field of Sample or its nested
    /// records breaks this test. The inherited field "first" leads, and the enum appears as its
    /// number.
    /// </summary>
    [Fact]
    public void Fields_are_written_base_first_in_declaration_order_and_properties_and_hidden_fields_are_not()
    {
        var json = JsonRecords.ToJson(new Sample());
        Assert.Equal(
            """{"first":1,"big":0,"f":0,"d":0,"on":false,"text":"default","mood":0,"tint":{"R":1,"G":1,"B":1,"A":1},"pos":{"X":0,"Y":0,"Z":0},"shelf":{"label":"","items":[],"spare":[]},"ints":[7],"names":[],"grid":[]}""",
            json);
    }

    /// <summary>
    /// JSON has no number form for NaN and the infinities, so they are written as strings and must
    /// be read back from them.
    /// </summary>
    [Theory]
    [InlineData(15.2f, "15.2")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1f / 3, "0.33333334")]
    [InlineData(-0.5f, "-0.5")]
    [InlineData(1e20f, "1E+20")]
    [InlineData(float.NaN, "\"NaN\"")]
    [InlineData(float.PositiveInfinity, "\"Infinity\"")]
    [InlineData(float.NegativeInfinity, "\"-Infinity\"")]
    public void Floats_are_written_in_shortest_round_trip_form_and_read_back_exactly(float value, string text)
    {
        var json = JsonRecords.ToJson(new Item { weight = value });
        // The closing brace in the expected text ensures that no further digits follow; it works
        // because weight is Item's last field.
        Assert.Contains("\"weight\":" + text + "}", json);
        Assert.Equal(value, JsonRecords.FromJson<Item>(json).weight);
    }

    /// <summary>
    /// Also fixes two details: line breaks are a bare \n, and é is written as itself and not as an
    /// escape.
    /// </summary>
    [Fact]
    public void Pretty_output_is_indented_by_four_spaces()
    {
        var json = JsonRecords.ToJson(new Shelf { label = "é", items = { new Item() } }, pretty: true);
        Assert.Equal(
            "{\n    \"label\": \"é\",\n    \"items\": [\n        {\n            \"name\": \"item\",\n            \"count\": 0,\n" +
            "            \"weight\": 0\n        }\n    ],\n    \"spare\": []\n}", json);
    }

    /// <summary>
    /// The tint object names only G, so the other channels keep the 1 they have from Color.White.
    /// Property, transientValue and hiddenValue appear in the text, yet are treated like unknown
    /// names.
    /// </summary>
    [Fact]
    public void Missing_fields_keep_constructor_values_and_unknown_fields_are_ignored()
    {
        var s = JsonRecords.FromJson<Sample>("""{"big":5,"unknown":{"deep":[1,{"x":null}]},"Property":1,"transientValue":9,"hiddenValue":8,"tint":{"G":0.5}}""");
        Assert.Equal(5, s.big);
        Assert.Equal(1, s.first);
        Assert.Equal("default", s.text);
        Assert.Equal(new[] { 7 }, s.ints);
        Assert.Equal(new Color(1, 0.5f, 1, 1), s.tint);
        Assert.Equal(99, s.Property);
        Assert.Equal(3, s.transientValue);
        Assert.Equal(4, s.Hidden);
    }

    /// <summary>
    /// Null never reaches a string, record or list: these become empty or fresh, including as list
    /// elements. Value types have no empty form and keep what they had.
    /// </summary>
    [Fact]
    public void Nulls_read_as_empty_strings_records_and_lists_everywhere_in_the_tree()
    {
        var s = JsonRecords.FromJson<Sample>("""{"text":null,"shelf":null,"ints":null,"names":[null,"n"],"grid":[null,[1]],"tint":null,"f":null}""");
        Assert.Equal("", s.text);
        Assert.NotNull(s.shelf);
        Assert.Equal("", s.shelf.label);
        Assert.Empty(s.shelf.items);
        Assert.Empty(s.shelf.spare);
        Assert.Empty(s.ints);
        Assert.Equal(new[] { "", "n" }, s.names);
        Assert.Empty(s.grid[0]);
        Assert.Equal(Color.White, s.tint); // a struct keeps its value on null
        Assert.Equal(0f, s.f);
    }

    /// <summary>
    /// Even an empty object triggers the filling, so it applies to the target's existing content
    /// and not just to named fields. A null element becomes a new Item with name "item", whereas an
    /// existing Item with a null name gets "".
    /// </summary>
    [Fact]
    public void Records_built_with_nulls_come_back_filled_after_a_read()
    {
        var target = new Shelf { label = null!, items = null!, spare = [null!, new Item { name = null! }] };
        JsonRecords.FromJsonOverwrite("{}", target);
        Assert.Equal("", target.label);
        Assert.Empty(target.items);
        Assert.Equal(new[] { "item", "" }, target.spare.Select(i => i.name));
    }

    /// <summary>
    /// Elements start from the constructor's values, so {"weight":1.5} still has the name "item"
    /// and count 0.
    /// </summary>
    [Fact]
    public void Arrays_of_records_read_each_element_and_a_null_element_becomes_a_fresh_record()
    {
        var shelf = JsonRecords.FromJson<Shelf>("""{"items":[{"name":"a","count":2},null,{"weight":1.5}],"spare":[{}]}""");
        Assert.Equal(new[] { ("a", 2, 0f), ("item", 0, 0f), ("item", 0, 1.5f) },
            shelf.items.Select(i => (i.name, i.count, i.weight)));
        Assert.Equal("item", Assert.Single(shelf.spare).name);
    }

    /// <summary>
    /// The value decides, not the spelling: 3.0 and 1e3 are whole and accepted, 2.5 is not.
    /// 2147483648 is one above int.MaxValue and is rejected instead of wrapping. A rejected value
    /// leaves count at its initial 0.
    /// </summary>
    [Theory]
    [InlineData("""{"count":3.0}""", 3)]
    [InlineData("""{"count":1e3}""", 1000)]
    [InlineData("""{"count":-2147483648}""", int.MinValue)]
    [InlineData("""{"count":2.5}""", 0)]
    [InlineData("""{"count":2147483648}""", 0)]
    [InlineData("""{"count":"3"}""", 0)]
    [InlineData("""{"count":true}""", 0)]
    [InlineData("""{"count":[3]}""", 0)]
    public void Integers_accept_integral_numbers_in_range_and_keep_their_value_otherwise(string json, int expected)
    {
        Assert.Equal(expected, JsonRecords.FromJson<Item>(json).count);
    }

    /// <summary>
    /// One bad value must not stop the rest, so "first" is still read after five mismatches. The
    /// enum accepts numbers here, so "Loud" counts as the wrong kind.
    /// </summary>
    [Fact]
    public void Values_of_the_wrong_kind_are_skipped_with_a_warning_naming_the_field()
    {
        Sample s = null!;
        var warnings = CaptureWarnings(() => s = JsonRecords.FromJson<Sample>(
            """{"text":5,"on":"yes","shelf":[],"ints":{"a":1},"mood":"Loud","first":8,"shelf2":1,"names":["a",3]}"""));
        Assert.Equal(8, s.first);
        Assert.Equal("default", s.text);
        Assert.False(s.on);
        Assert.NotNull(s.shelf);
        Assert.Equal(new[] { 7 }, s.ints);
        Assert.Equal(Mood.Calm, s.mood);
        Assert.Equal(new[] { "a", "" }, s.names); // the bad element keeps its slot
        // The space after the path marks its end, so "$.shelf" cannot be satisfied by a longer
        // path.
        foreach (var path in new[] { "$.text", "$.on", "$.shelf", "$.ints", "$.mood", "$.names[1]" })
            Assert.Contains(warnings, w => w.Contains(path + " "));
        // Six mismatches give six warnings; the unknown name shelf2 adds none.
        Assert.Equal(6, warnings.Count);
    }

    [Fact]
    public void Enums_read_from_numbers_including_undeclared_values()
    {
        Assert.Equal(Mood.Loud, JsonRecords.FromJson<Sample>("""{"mood":5}""").mood);
        Assert.Equal((Mood)3, JsonRecords.FromJson<Sample>("""{"mood":3}""").mood);
    }

    /// <summary>
    /// Nested records and lists behave differently: the existing Shelf object is kept and only its
    /// label changes, while ints is replaced as a whole and not appended to.
    /// </summary>
    [Fact]
    public void Overwrite_changes_only_named_fields_and_updates_nested_records_in_place()
    {
        var target = Filled();
        var shelf = target.shelf;
        JsonRecords.FromJsonOverwrite("""{"text":"new","shelf":{"label":"changed"},"ints":[4]}""", target);
        Assert.Equal("new", target.text);
        Assert.Equal(-2, target.first);
        Assert.Same(shelf, target.shelf);
        Assert.Equal("changed", shelf.label);
        Assert.Equal(2, shelf.items.Count);
        Assert.Equal(new[] { 4 }, target.ints);
    }

    /// <summary>
    /// Passing the box lets the change reach the caller's value, since an unboxed struct would be
    /// copied on the call. A string missing from the text ends up as "" although a default struct
    /// holds null.
    /// </summary>
    [Fact]
    public void A_boxed_struct_is_overwritten_in_its_box_and_structs_read_as_values()
    {
        object boxed = new Pair { a = 1, b = "x" };
        JsonRecords.FromJsonOverwrite("""{"b":"y"}""", boxed);
        Assert.Equal((1, "y"), (((Pair)boxed).a, ((Pair)boxed).b));
        var p = JsonRecords.FromJson<Pair>("""{"a":2}""");
        Assert.Equal((2, ""), (p.a, p.b));
    }

    /// <summary>
    /// Lines and bytes count from 1. In {"count":} the first nine bytes are fine and the brace at
    /// 10 is the error. Text that stops too early reports the position just past its end, so "{"
    /// gives 2, while blank text and a root that is not an object report 1.
    /// </summary>
    [Theory]
    [InlineData("", 1L, 1L)]
    [InlineData("   ", 1L, 1L)]
    [InlineData("{", 1L, 2L)]
    [InlineData("""{"count":}""", 1L, 10L)]
    [InlineData("""{"count":1,}""", 1L, 12L)]
    [InlineData("""{"count":1} extra""", 1L, 13L)]
    [InlineData("{\n  \"name\": \"a\",\n  \"count\": ]\n}", 3L, 12L)]
    [InlineData("nul", 1L, 4L)]
    [InlineData("[1,2]", 1L, 1L)]
    [InlineData("\"text\"", 1L, 1L)]
    [InlineData("""{"name":"unterminated}""", 1L, 23L)]
    public void Malformed_json_throws_one_exception_type_with_the_position_and_leaves_the_target_untouched(string json, long line, long pos)
    {
        var target = new Item { name = "kept", count = 3 };
        var e = Assert.Throws<JsonRecordException>(() => JsonRecords.FromJsonOverwrite(json, target));
        Assert.Equal(line, e.Line);
        Assert.Equal(pos, e.BytePosition);
        // In the row {"count":1,} a valid count precedes the error, yet the target keeps 3, so the
        // text must be checked to its end before a field is written.
        Assert.Equal(("kept", 3), (target.name, target.count));
        Assert.Throws<JsonRecordException>(() => JsonRecords.FromJson<Item>(json));
    }

    /// <summary>
    /// The 300 nested arrays sit under a name Item does not have, so the depth limit covers ignored
    /// values too.
    /// </summary>
    [Fact]
    public void Null_text_and_json_nested_beyond_the_limit_throw_the_same_exception()
    {
        Assert.Throws<JsonRecordException>(() => JsonRecords.FromJson<Item>(null));
        var deep = "{\"a\":" + string.Concat(Enumerable.Repeat("[", 300)) + string.Concat(Enumerable.Repeat("]", 300)) + "}";
        Assert.Throws<JsonRecordException>(() => JsonRecords.FromJson<Item>(deep));
    }

    /// <summary>
    /// The path in the message leads to the field that closes the loop. A record reached twice
    /// without a loop is written at both places; the test checks both ids and not whether they are
    /// one object.
    /// </summary>
    [Fact]
    public void A_reference_cycle_cannot_be_written_but_a_shared_record_can()
    {
        var a = new Node { id = "a" };
        a.children.Add(new Node { id = "b", next = a });
        var e = Assert.Throws<JsonRecordException>(() => JsonRecords.ToJson(a));
        Assert.Contains("$.children[0].next", e.Message);

        var shared = new Node { id = "s" };
        var root = new Node { id = "r", next = shared, children = { shared } };
        var back = JsonRecords.FromJson<Node>(JsonRecords.ToJson(root));
        Assert.Equal(("s", "s"), (back.next!.id, back.children[0].id));
    }

    /// <summary>
    /// A null next is filled with a new Node whose own next stays null, as filling without a stop
    /// would never end. Levels that the text spells out are read however deep they go, as the chain
    /// with "deep" shows.
    /// </summary>
    [Fact]
    public void A_record_type_holding_itself_expands_one_level_when_null()
    {
        Assert.Equal("""{"id":"","next":{"id":"","next":null,"children":[]},"children":[]}""", JsonRecords.ToJson(new Node()));
        var n = JsonRecords.FromJson<Node>("""{"id":"x"}""");
        Assert.NotNull(n.next);
        Assert.Null(n.next!.next);
        var chain = JsonRecords.FromJson<Node>("""{"next":{"next":{"id":"deep"}}}""");
        Assert.Equal("deep", chain.next!.next!.id);
    }

    /// <summary>
    /// Warnings about a type are given once, so the first capture must be the first use of Holder.
    /// A second test using it could take the two warnings away from this one.
    /// </summary>
    [Fact]
    public void Links_callbacks_and_unmarked_classes_stay_out_and_only_the_unsupported_data_is_warned_about()
    {
        string json = "";
        var warnings = CaptureWarnings(() => json = JsonRecords.ToJson(new Holder { kept = 2 }));
        Assert.Equal("""{"kept":2}""", json);
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("Holder.unmarked"));
        Assert.Contains(warnings, w => w.Contains("Holder.table"));
        Assert.Equal(5, JsonRecords.FromJson<Holder>("""{"kept":5,"unmarked":{"x":1}}""").kept);
        Assert.Empty(CaptureWarnings(() => JsonRecords.ToJson(new Holder()))); // told once per type
    }

    /// <summary>
    /// Numbers, strings and lists are refused at the top level in both directions. A null object is
    /// written as {}, in contrast to null text, which cannot be read.
    /// </summary>
    [Fact]
    public void Only_records_can_be_top_level()
    {
        Assert.Throws<JsonRecordException>(() => JsonRecords.ToJson(5));
        Assert.Throws<JsonRecordException>(() => JsonRecords.ToJson("text"));
        Assert.Throws<JsonRecordException>(() => JsonRecords.FromJson<List<int>>("{}"));
        Assert.Equal("{}", JsonRecords.ToJson(null));
    }
}
