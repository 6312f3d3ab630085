using System.Text.Json.Serialization;

namespace Fenwa.Engine.Animation;

/// <summary>
/// An object value (a sprite for a sprite swap) from a time on. <see cref="Asset"/> names the
/// asset in stored clips; whoever loads the clip resolves it into <see cref="Value"/>.
/// </summary>
[Serializable]
public sealed class ObjectKeyframe
{
    public float Time;
    public string Asset = "";
    [JsonIgnore] public object? Value;

    public ObjectKeyframe() { }

    public ObjectKeyframe(float time, object? value, string? asset = null)
    {
        Time = time;
        Value = value;
        Asset = asset ?? "";
    }
}
