using System.Globalization;

namespace Vexa;

/// <summary>
/// One slot message or batch item, fields joined by "?": the slot first; numbers read from the
/// right (a photo: an optional edit flag; a video: start and end in milliseconds and an optional
/// edit flag); the path is what lies between, so a path holding "?" keeps its meaning. In a
/// batch an item ending in three numbers is a video.
/// </summary>
public readonly record struct SlotItem(int Slot, string Path, bool IsVideo, float Start, float End, bool Edit)
{
    public enum Kind { Photo, Video, Either }

    public static bool TryParse(string text, Kind kind, out SlotItem item, out string problem)
    {
        item = default;
        problem = "";
        var f = (text ?? "").Split('?');
        if (!int.TryParse(f[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int slot) || slot < 0)
        {
            problem = $"'{f[0]}' is not a slot number";
            return false;
        }
        var rest = f[1..];
        bool IsNumber(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v);
        float Number(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
        int tailNumbers = 0;
        // the path keeps at least one field
        while (tailNumbers < 3 && tailNumbers < rest.Length - 1 && IsNumber(rest[^(tailNumbers + 1)])) tailNumbers++;
        bool video = kind == Kind.Video || (kind == Kind.Either && tailNumbers == 3);
        if (video)
        {
            if (tailNumbers < 2)
            {
                problem = "a video needs a path, a start and an end";
                return false;
            }
            int used = tailNumbers == 3 ? 3 : 2;
            var nums = rest[^used..];
            item = new SlotItem(slot, string.Join("?", rest[..^used]), true, Number(nums[0]), Number(nums[1]), used == 3 && Number(nums[2]) == 1);
            return true;
        }
        if (kind == Kind.Either && tailNumbers == 2)
        {
            problem = "an item with two numbers after its path is neither a photo (slot?path?edit) nor a video (slot?path?start?end?edit)";
            return false;
        }
        int flag = tailNumbers >= 1 ? 1 : 0;
        bool edit = flag == 1 && Number(rest[^1]) == 1;
        item = new SlotItem(slot, string.Join("?", rest[..^flag]), false, 0, 0, edit);
        return true;
    }
}
