namespace Fenwa.Engine.Animation;

/// <summary>
/// Where a layer is: its state, the normalised time (1 = one pass of the clip; it goes on
/// growing while a looping state loops and after a one-shot state has ended), the clip length.
/// </summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, float Speed, bool Loop, int Layer)
{
    public bool IsName(string name) => Name == name;
    public bool IsValid => Name.Length > 0;
}
