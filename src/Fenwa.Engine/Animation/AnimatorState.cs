namespace Fenwa.Engine.Animation;

/// <summary>A named state of a layer: it plays one clip (named in the controller's clip list).</summary>
[Serializable]
public sealed class AnimatorState
{
    public string Name = "";
    /// <summary>Name of the clip in the controller's clips; empty = a state with no motion.</summary>
    public string Clip = "";
    public float Speed = 1;
    /// <summary>
    /// A float parameter that multiplies <see cref="Speed"/> ("" = none); a missing or non-float
    /// parameter counts as 1, so a text's speed setting can act on its animation at once.
    /// </summary>
    public string SpeedParameter = "";
    /// <summary>Loops or plays once; null = as the clip says.</summary>
    public bool? Loop;
    public List<AnimatorTransition> Transitions = new();

    public AnimatorState() { }

    public AnimatorState(string name, string clip, float speed = 1, bool? loop = null, string speedParameter = "")
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        Loop = loop;
        SpeedParameter = speedParameter;
    }

    public AnimatorState AddTransition(AnimatorTransition t)
    {
        Transitions.Add(t);
        return this;
    }

    public override string ToString() => $"state '{Name}'";
}
