/*
 * Supplies shared parts for the animation tests: a component with fields for curves to drive, a
 * component that records event calls, and builders for one-curve clips. The clips move only local
 * x, so a test can read from one number what was played.
 */
using System.Numerics;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Tests.Animation;

/// <summary>A stand-in for drawn components: colour, fill, sprite, a material, a size.</summary>
public sealed class Tinted : Component
{
    Color color = Color.White;
    public Color Color { get => color; set => color = value; }
    public float FillAmount = 1;
    public Sprite? Sprite;
    public int FontSize = 10;
    public Vector2 Offset;
    public Material Material = new();
}

/// <summary>Records the animation events it receives.</summary>
public sealed class Receiver : Component
{
    [NonSerialized] public List<string> Calls = new();
    /// <summary>
    /// The frame number in the text lets a test check when an event fired, not just that it did.
    /// </summary>
    [ClipEvent] void Hit() => Calls.Add($"Hit@{Fenwa.Engine.Timing.Time.FrameCount}");
    [ClipEvent] void End() => Calls.Add($"End@{Fenwa.Engine.Timing.Time.FrameCount}");
    [ClipEvent] void TakesInt(int v) => Calls.Add($"int {v}");
    [ClipEvent] void TakesFloat(float v) => Calls.Add(FormattableString.Invariant($"float {v}"));
    [ClipEvent] void TakesString(string v) => Calls.Add($"string {v}");
    [ClipEvent] void TakesObject(object? v) => Calls.Add($"object {v}");
    [ClipEvent] public void Throws() => throw new InvalidOperationException("boom");
}

public static class Clips
{
    /// <summary>
    /// Moves evenly from 0 to toX: length 2 and toX 10 give x = 5 after one second.
    /// </summary>
    public static AnimationClip Move(string name, float length, float toX, bool loop = false) =>
        new AnimationClip(name, length, loop).AddCurve("", "Transform", "LocalPosition.x", AnimationCurve.Linear(0, 0, length, toX));

    /// <summary>
    /// The same x at any time, so the position tells which clip is playing.
    /// </summary>
    public static AnimationClip Hold(string name, float x, float length = 1) =>
        new AnimationClip(name, length).AddCurve("", "Transform", "LocalPosition.x", AnimationCurve.Constant(x));
}
