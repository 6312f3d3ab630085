using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.IO;
using Fenwa.Engine.Rendering;

namespace Fenwa.Engine.Media;

/// <summary>Pictures from local-file requests: the decoded texture and the photo sprite of a finished request.</summary>
public static class FileRequestImages
{
    /// <summary>The request's picture, upright and at most <paramref name="maxSize"/> on its longer side; null (reason logged) when the read or the decode failed.</summary>
    public static Texture2D? DecodeTexture(this FileRequest request, int maxSize = 0)
    {
        if (!request.IsDone)
        {
            Log.Error($"Picture '{request.Url}': the file request is not finished");
            return null;
        }
        if (!request.Succeeded)
        {
            Log.Error($"Picture '{request.Path}' cannot be read: {request.Error}");
            return null;
        }
        try { return ImageCodec.Decode(request.Bytes, maxSize, request.Path); }
        catch (ImageDecodeException ex)
        {
            Log.Error(ex.Message);
            return null;
        }
    }

    /// <summary>The request's picture as a photo sprite (whole picture, pivot at the centre, 100 pixels per unit), or null (reason logged).</summary>
    public static Sprite? PhotoSprite(this FileRequest request, int maxSize = 0) =>
        request.DecodeTexture(maxSize) is { } t ? ImageCodec.PhotoSprite(t) : null;
}
