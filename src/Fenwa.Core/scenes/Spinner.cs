using System.Numerics;
using Fenwa.Engine.Scene;
using Time = Fenwa.Engine.Timing.Time;

namespace Fenwa.Core.scenes;

/// <summary>Turns its object steadily in real time (a loading mark keeps turning while time is frozen).</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = -270;

    protected override void OnFrame() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, DegreesPerSecond * MathF.PI / 180f * Time.UnscaledDeltaTime);
}
