namespace Fenwa.Engine.IO;

/// <summary>
/// Local file addresses: "file://" followed by a raw path, taken literally with no URL decoding
/// ("file:///a%20b.png" names the file "a%20b.png"). A plain path is accepted as it is.
/// </summary>
public static class FileUrl
{
    public const string Prefix = "file://";

    public static string FromPath(string path) => Prefix + path;

    /// <summary>The path a url names, or null (with the reason) for an empty url or another scheme.</summary>
    public static string? ToPath(string? url, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            error = "no file named (empty address)";
            return null;
        }
        if (url.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase))
        {
            var path = url[Prefix.Length..];
            if (path.Length == 0) error = "no file named (nothing after file://)";
            return error is null ? path : null;
        }
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        if (scheme > 0 && IsScheme(url.AsSpan(0, scheme)))
        {
            error = $"only local files can be read, not {url}";
            return null;
        }
        return url;
    }

    static bool IsScheme(ReadOnlySpan<char> s)
    {
        if (!char.IsAsciiLetter(s[0])) return false;
        foreach (var c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.')) return false;
        return true;
    }
}
