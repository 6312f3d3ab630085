namespace Fenwa.Engine.Animation;

/// <summary>
/// A float curve driving one member of a component in the animated tree.
/// <see cref="Path"/> is relative to the animator's object ("" = itself, "a/b" = a child's child);
/// <see cref="Component"/> names the component type (or a base type), "SceneObject" for the
/// object itself; <see cref="Property"/> is a member path such as "LocalPosition.x", "Color.a",
/// "FillAmount", "SizeDelta.y", "Material._Glow" (a material float) or, on "SceneObject", "Active".
/// </summary>
[Serializable]
public sealed class CurveBinding
{
    public string Path = "";
    public string Component = "";
    public string Property = "";
    public AnimationCurve Curve = new();

    public CurveBinding() { }

    public CurveBinding(string path, string component, string property, AnimationCurve curve)
    {
        Path = path;
        Component = component;
        Property = property;
        Curve = curve;
    }

    public override string ToString() => $"{(Path.Length == 0 ? "." : Path)}:{Component}.{Property}";
}
