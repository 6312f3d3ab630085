using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace AudioSynchronizer;

/// <summary>
/// A level meter: segment i of n shows while the fill of the image on the meter's object is
/// above (i + 1) / n, so the last segment never shows. Beside an image-fill beat effect, the
/// segments light up on beats and go out as the fill returns to rest.
/// </summary>
public class ImageFill : Component
{
    /// <summary>The segments, in order.</summary>
    public SceneObject[]? _Object;
    [NonSerialized] public float[]? _value;

    protected override void OnFirstFrame()
    {
        int n = _Object?.Length ?? 0;
        _value = new float[n];
        float step = 1f / n;
        for (int i = 0; i < n; i++) _value[i] = step * (i + 1);
    }

    protected override void OnFrame()
    {
        if (_Object is null || _value is null || GetComponent<Image>() is not { } image) return;
        float fill = image.FillAmount;
        int n = Math.Min(_Object.Length, _value.Length);
        for (int i = 0; i < n; i++)
        {
            var segment = _Object[i];
            if (!EngineObject.Exists(segment)) continue;
            bool show = _value[i] < fill;
            if (segment.ActiveSelf != show) segment.SetActive(show);
        }
    }
}
