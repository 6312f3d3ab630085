using System.Text.Json.Serialization;

namespace Fenwa.Engine.Animation;

/// <summary>
/// A state machine of its own. Layers run in order, so a later layer's values win where two
/// animate the same member.
/// </summary>
[Serializable]
public sealed class AnimatorLayer
{
    public string Name = "";
    /// <summary>The state entered at start and on restart; empty = the first state.</summary>
    public string DefaultState = "";
    public List<AnimatorState> States = new();

    public AnimatorLayer() { }

    public AnimatorLayer(string name, string defaultState = "")
    {
        Name = name;
        DefaultState = defaultState;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in States) if (s is not null && s.Name == name) return s;
        return null;
    }

    [JsonIgnore] public AnimatorState? Default => DefaultState.Length > 0 ? FindState(DefaultState) : States.FirstOrDefault(s => s is not null);

    public AnimatorLayer AddState(AnimatorState s)
    {
        States.Add(s);
        return this;
    }

    public override string ToString() => $"layer '{Name}'";
}
