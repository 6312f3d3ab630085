namespace Fenwa.Engine.Text;

/// <summary>
/// Fields of the joined texts the host and the core pass around ("path#start#end",
/// "bundle?object", "name$bundle$text"). A path or a free text may hold the separator itself,
/// so only that one field keeps the rest: the other fields are split off from the side that
/// cannot hold a path, with a limit, and "#", "?" or "$" inside a path or text keeps its meaning.
/// </summary>
public static class Fields
{
    /// <summary>
    /// The last <paramref name="count"/> - 1 fields split off from the right; the first field keeps
    /// the rest ("a#b.mp3#1.5#20" gives "a#b.mp3", "1.5", "20"). Null when there are fewer fields.
    /// </summary>
    public static string[]? FromRight(string? text, char separator, int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        text ??= "";
        var fields = new string[count];
        int end = text.Length;
        for (int i = count - 1; i > 0; i--)
        {
            int at = end == 0 ? -1 : text.LastIndexOf(separator, end - 1);
            if (at < 0) return null;
            fields[i] = text[(at + 1)..end];
            end = at;
        }
        fields[0] = text[..end];
        return fields;
    }

    /// <summary>
    /// The first <paramref name="count"/> - 1 fields split off from the left; the last field keeps
    /// the rest ("2?a text? with marks" gives "2", "a text? with marks"). Null when there are fewer fields.
    /// </summary>
    public static string[]? FromLeft(string? text, char separator, int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        var fields = (text ?? "").Split(separator, count);
        return fields.Length == count ? fields : null;
    }

    /// <summary>
    /// Absolute paths (or "scheme://" addresses) joined by <paramref name="separator"/>: a
    /// separator starts a new item only where such a path follows it, so a file name that holds
    /// the separator stays one item and never names another file. Empty items are dropped.
    /// </summary>
    public static List<string> PathList(string? text, char separator)
    {
        var items = new List<string>();
        if (string.IsNullOrEmpty(text)) return items;
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != separator || !StartsPath(text, i + 1)) continue;
            Add(text[start..i]);
            start = i + 1;
        }
        Add(text[start..]);
        return items;

        void Add(string item)
        {
            if (!string.IsNullOrWhiteSpace(item)) items.Add(item);
        }
    }

    static bool StartsPath(string s, int i)
    {
        if (i >= s.Length) return false;
        if (s[i] == '/') return true;
        int j = i;
        while (j < s.Length && (char.IsAsciiLetterOrDigit(s[j]) || s[j] is '+' or '-' or '.')) j++;
        return j > i && char.IsAsciiLetter(s[i]) && string.CompareOrdinal(s, j, "://", 0, 3) == 0;
    }
}
