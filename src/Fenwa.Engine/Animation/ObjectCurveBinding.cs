namespace Fenwa.Engine.Animation;

/// <summary>
/// Object keys driving one member (a sprite swap: "Sprite" on a sprite renderer or an image).
/// Each key holds until the next one. Addressed like <see cref="CurveBinding"/>.
/// </summary>
[Serializable]
public sealed class ObjectCurveBinding
{
    public string Path = "";
    public string Component = "";
    public string Property = "";
    public ObjectKeyframe[] Keys = Array.Empty<ObjectKeyframe>();

    public ObjectCurveBinding() { }

    public ObjectCurveBinding(string path, string component, string property, params ObjectKeyframe[] keys)
    {
        Path = path;
        Component = component;
        Property = property;
        Keys = keys;
    }

    /// <summary>The key in force at <paramref name="time"/> (keys sorted by time); null when there is none.</summary>
    public ObjectKeyframe? KeyAt(float time)
    {
        ObjectKeyframe? found = null;
        foreach (var k in Keys)
        {
            if (k is null) continue;
            if (found is null || k.Time <= time) found = k;
            if (k.Time > time) break;
        }
        return found;
    }

    public override string ToString() => $"{(Path.Length == 0 ? "." : Path)}:{Component}.{Property}";
}
