namespace Fenwa.Engine.Animation;

/// <summary>A named input of a controller's transitions, with its starting value.</summary>
[Serializable]
public sealed class AnimatorParameter
{
    public string Name = "";
    public AnimatorParameterType Type;
    public float DefaultFloat;
    public int DefaultInt;
    public bool DefaultBool;

    public AnimatorParameter() { }

    public AnimatorParameter(string name, AnimatorParameterType type)
    {
        Name = name;
        Type = type;
    }

    public override string ToString() => $"{Name} ({Type})";
}
