using System.Text.Json.Serialization;

namespace Fenwa.Engine.Animation;

/// <summary>
/// A call at a time in a clip: <see cref="Function"/> is looked up by name on every component of
/// the animator's object, among methods marked <see cref="ClipEventAttribute"/> (private ones too).
/// A method taking no argument is called as is; one
/// taking an int, a float, a string or an object gets <see cref="Int"/>, <see cref="Float"/>,
/// <see cref="String"/> or <see cref="Object"/>.
/// </summary>
[Serializable]
public sealed class AnimationEvent
{
    public float Time;
    public string Function = "";
    public int Int;
    public float Float;
    public string String = "";
    /// <summary>Name of the object argument's asset in stored clips; resolved into <see cref="Object"/> by the loader.</summary>
    public string ObjectAsset = "";
    [JsonIgnore] public object? Object;

    public AnimationEvent() { }

    public AnimationEvent(float time, string function)
    {
        Time = time;
        Function = function;
    }

    public override string ToString() => FormattableString.Invariant($"{Function}@{Time:0.###}s");
}
