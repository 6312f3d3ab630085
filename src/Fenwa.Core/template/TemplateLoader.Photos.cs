using Fenwa.Engine.Async;
using Fenwa.Engine.IO;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;

namespace Vexa;

public partial class TemplateLoader
{
    /// <summary>Longer side, in pixels, a user photo is decoded at most: the largest preview target's.</summary>
    public const int PhotoMaxSize = 1920;

    /// <summary>A photo read from its file and decoded: the photo sprite, or null with the reason.</summary>
    public sealed class PhotoResult
    {
        public Sprite? Sprite;
        public string? Error;
    }

    /// <summary>
    /// Reads the photo at <paramref name="path"/> with a local-file request and decodes it off the
    /// main thread (the preview keeps running), upright and at most <see cref="PhotoMaxSize"/>.
    /// </summary>
    internal static IEnumerator<Wait?> ReadPhoto(string path, PhotoResult result, int maxSize = PhotoMaxSize)
    {
        var request = FileRequest.Get("file://" + path);
        yield return Wait.For(request);
        if (!request.Succeeded)
        {
            result.Error = request.Error ?? $"cannot read {path}";
            yield break;
        }
        var decode = new AsyncOperation<(Texture2D? Texture, string Error)>(Task.Run(() =>
            ImageCodec.TryDecode(request.Bytes, maxSize, path, out var texture, out var error)
                ? (texture, "")
                : ((Texture2D?)null, error)));
        yield return Wait.For(decode);
        var (picture, why) = decode.Result;
        if (picture is null)
        {
            result.Error = !string.IsNullOrEmpty(why) ? why : decode.Error?.Message ?? $"{path} could not be decoded";
            yield break;
        }
        picture.Name = Path.GetFileName(path);
        result.Sprite = ImageCodec.PhotoSprite(picture);
        result.Sprite.Name = picture.Name;
    }
}
