using Fenwa.Engine.Text;

namespace Parlune;

/// <summary>
/// Reads the Parlune messages' "?"-joined fields. Numbers are read from the right, so a path or a
/// name holding "?" keeps its meaning; where two texts share the rest, the split that names files
/// that exist wins, else the plain split.
/// </summary>
public static class ParluneFields
{
    /// <summary>A theme descriptor: bundle, template, song, orientation and, unless whole, the cut.</summary>
    public sealed record ThemeDescriptor(string Bundle, string Template, string Song, string Orientation, float? CutStart, float? CutEnd)
    {
        /// <summary>Four fields: the whole song.</summary>
        public bool WholeSong => CutStart is null;

        /// <summary>The fields as the loader keeps them.</summary>
        public string[] Fields => WholeSong
            ? new[] { Bundle, Template, Song, Orientation }
            : new[] { Bundle, Template, Song, Orientation, Num.Text(CutStart!.Value), Num.Text(CutEnd!.Value) };
    }

    /// <summary>"bundle?template?song?orientation" or with "?start?end"; false with the reason otherwise.</summary>
    public static bool TryReadTheme(string? text, out ThemeDescriptor theme, out string problem)
    {
        theme = null!;
        var f = (text ?? "").Split('?');
        // six fields end in two numbers; more than six are paths holding "?"
        bool six = f.Length == 6 || (f.Length > 6 && IsNumber(f[^1]) && IsNumber(f[^2]));
        if (f.Length < 4 || f.Length == 5)
        {
            problem = $"it has {f.Length} field{(f.Length == 1 ? "" : "s")}; a theme is bundle?template?song?orientation, with ?start?end for a cut";
            return false;
        }
        int tail = six ? 3 : 1;
        var head = f[..^tail];
        var (bundle, template, song) = SplitThree(head);
        float? start = null, end = null;
        if (six)
        {
            if (!Num.TryParseFloat(f[^2], out var a) || !Num.TryParseFloat(f[^1], out var b) || !float.IsFinite(a) || !float.IsFinite(b) || a < 0)
            {
                problem = $"the cut {f[^2]} to {f[^1]} is not two times in seconds";
                return false;
            }
            (start, end) = (a, b);
        }
        if (bundle.Length == 0 || template.Length == 0)
        {
            problem = "it names no bundle or no template";
            return false;
        }
        theme = new ThemeDescriptor(bundle, template, song, f[^tail], start, end);
        problem = "";
        return true;
    }

    /// <summary>"bundle?template": the template name is the last field, the bundle path keeps the rest.</summary>
    public static bool TryReadTemplate(string? text, out string bundle, out string template, out string problem)
    {
        bundle = template = "";
        if (Fields.FromRight(text, '?', 2) is not { } f)
        {
            problem = "it needs a bundle path and a template name joined by '?'";
            return false;
        }
        (bundle, template) = (f[0], f[1]);
        problem = bundle.Length == 0 || template.Length == 0 ? "it names no bundle or no template" : "";
        return problem.Length == 0;
    }

    /// <summary>"song?start?end", the two times read from the right.</summary>
    public static bool TryReadSong(string? text, out string path, out float start, out float end, out string problem)
    {
        path = "";
        start = end = 0;
        if (Fields.FromRight(text, '?', 3) is not { } f)
        {
            problem = "it needs a song path, a cut start and a cut end joined by '?'";
            return false;
        }
        if (!Num.TryParseFloat(f[1], out start) || !Num.TryParseFloat(f[2], out end) || !float.IsFinite(start) || !float.IsFinite(end) || start < 0)
        {
            problem = $"the cut {f[1]} to {f[2]} is not two times in seconds";
            return false;
        }
        path = f[0];
        problem = path.Length == 0 ? "it names no song" : "";
        return problem.Length == 0;
    }

    /// <summary>
    /// Photo paths joined by "?", every field a path (an empty one too); a "?" inside a file name
    /// stays in it when the name with it is a file and the part before is not.
    /// </summary>
    public static string[] PhotoPaths(string? text)
    {
        var list = new List<string>();
        foreach (var part in (text ?? "").Split('?'))
        {
            if (list.Count > 0 && list[^1].Length > 0 && !File.Exists(list[^1]) && File.Exists(list[^1] + "?" + part))
                list[^1] += "?" + part;
            else list.Add(part);
        }
        return list.ToArray();
    }

    static bool IsNumber(string s) => Num.TryParseFloat(s, out _);

    /// <summary>Bundle, template and song from fields that may hold more "?" than the two between them.</summary>
    static (string, string, string) SplitThree(string[] f)
    {
        if (f.Length == 3) return (f[0], f[1], f[2]);
        for (int i = 1; i < f.Length - 1; i++)
        {
            var bundle = string.Join('?', f[..i]);
            if (!File.Exists(bundle)) continue;
            for (int j = f.Length - 1; j > i; j--)
                if (File.Exists(string.Join('?', f[j..]))) return (bundle, string.Join('?', f[i..j]), string.Join('?', f[j..]));
        }
        return (f[0], f[1], string.Join('?', f[2..]));
    }
}
