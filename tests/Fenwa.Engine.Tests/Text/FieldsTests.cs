/*
 * Checks how joined strings are taken apart when the separator may also occur inside a field.
 * FromRight and FromLeft cut a fixed number of fields from one end, so one field absorbs the
 * surplus separators, while PathList cuts by what follows the separator. Results are joined with a
 * bar so that each case fits in one string.
 */
using Fenwa.Engine.Text;

namespace Fenwa.Engine.Tests.Text;

public class FieldsTests
{
    [Theory]
    [InlineData("/m/song.m4a#1.5#20", "/m/song.m4a|1.5|20")]
    [InlineData("/m/so#ng #2.m4a#1.5#20", "/m/so#ng #2.m4a|1.5|20")]
    [InlineData("#0#5", "|0|5")]
    [InlineData("a##", "a||")]
    [InlineData("0#5", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void From_the_right_the_first_field_keeps_every_separator_it_holds(string? text, string? expected)
    {
        // Three fields need two separators, and the last two in the text are used. With fewer the
        // result is null, as for "0#5", while empty fields are valid, as in "a##".
        var f = Fields.FromRight(text, '#', 3);
        Assert.Equal(expected, f is null ? null : string.Join("|", f));
    }

    [Theory]
    [InlineData("2?a text? with marks", "2|a text? with marks")]
    [InlineData("2?", "2|")]
    [InlineData("2", null)]
    public void From_the_left_the_last_field_keeps_every_separator_it_holds(string text, string? expected)
    {
        // Two fields mean one cut at the first separator: "2?" gives an empty second field, but
        // "2" has no separator and gives null.
        var f = Fields.FromLeft(text, '?', 2);
        Assert.Equal(expected, f is null ? null : string.Join("|", f));
    }

    [Theory]
    [InlineData("/p/a.jpg?/p/b.jpg", "/p/a.jpg|/p/b.jpg")]
    [InlineData("/p/wh?at.jpg", "/p/wh?at.jpg")]
    [InlineData("/p/a?b.jpg?/p/c?.jpg?", "/p/a?b.jpg|/p/c?.jpg?")]
    [InlineData("/p/a.jpg?file:///p/b.jpg", "/p/a.jpg|file:///p/b.jpg")]
    [InlineData("/p/a.jpg?etc/passwd", "/p/a.jpg?etc/passwd")]
    [InlineData("/p/a.jpg??/p/b.jpg", "/p/a.jpg?|/p/b.jpg")]
    [InlineData("", "")]
    [InlineData(" ", "")]
    public void A_path_list_splits_only_where_another_absolute_path_follows(string text, string expected)
    {
        // A cut needs a slash or a file URI right after the mark, so "?etc/passwd" stays part of
        // the name. In "a.jpg??/p/b.jpg" only the second mark qualifies and the first remains with
        // the file name.
        Assert.Equal(expected, string.Join("|", Fields.PathList(text, '?')));
    }
}
