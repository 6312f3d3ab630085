using System.Numerics;

namespace Fenwa.Engine.Input;

/// <summary>
/// Pinch and rotation from two pointers held down: each move gives a scale step (the ratio of
/// the new distance between them to the last) and an angle step in degrees (counter-clockwise
/// positive). A pair that starts on one point gives its first steps once it is
/// <see cref="MinPairSpread"/> pixels apart. On the desktop the mouse wheel stands in: a notch is a pinch step of 1.1 (out) or
/// 1/1.1 (in), with Shift a rotation step of 15 degrees.
/// </summary>
public sealed class GestureRecognizer
{
    public const float WheelPinchStep = 1.1f;
    public const float WheelRotationStep = 15f;
    /// <summary>A pair that starts closer than this gives steps only once it is this far apart (its angle means nothing before).</summary>
    public const float MinPairSpread = 16f;

    readonly Dictionary<int, Vector2> _down = new();
    int _a = -1, _b = -1;
    bool _spread;
    float _lastDistance, _lastAngle;

    /// <summary>A pinch step: the factor by which the spread changed.</summary>
    public event Action<float>? Pinched;
    /// <summary>A rotation step in degrees.</summary>
    public event Action<float>? Rotated;

    public int PointersDown => _down.Count;

    public void PointerDown(int id, Vector2 p)
    {
        _down[id] = p;
        if (_down.Count == 2) BeginPair();
    }

    public void PointerMove(int id, Vector2 p)
    {
        if (!_down.ContainsKey(id)) return;
        _down[id] = p;
        if (_a < 0 || (id != _a && id != _b)) return;
        var d = _down[_b] - _down[_a];
        float dist = d.Length();
        float angle = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
        if (!_spread)
        {
            if (dist < MinPairSpread) return;
            _spread = true;
            _lastDistance = dist;
            _lastAngle = angle;
            return;
        }
        if (_lastDistance > 1e-3f && dist > 1e-3f && MathF.Abs(dist - _lastDistance) > 1e-4f) Pinched?.Invoke(dist / _lastDistance);
        float da = angle - _lastAngle;
        if (da > 180) da -= 360;
        if (da < -180) da += 360;
        if (MathF.Abs(da) > 1e-4f && dist > 1e-3f) Rotated?.Invoke(da);
        _lastDistance = dist;
        _lastAngle = angle;
    }

    public void PointerUp(int id)
    {
        _down.Remove(id);
        if (id == _a || id == _b) { _a = _b = -1; }
        if (_down.Count == 2) BeginPair();
    }

    public void Wheel(float notches, bool shift)
    {
        if (notches == 0 || !float.IsFinite(notches)) return;
        if (shift) Rotated?.Invoke(notches * WheelRotationStep);
        else Pinched?.Invoke(MathF.Pow(WheelPinchStep, notches));
    }

    public void Reset() { _down.Clear(); _a = _b = -1; }

    void BeginPair()
    {
        var ids = _down.Keys.OrderBy(k => k).Take(2).ToArray();
        _a = ids[0];
        _b = ids[1];
        var d = _down[_b] - _down[_a];
        _lastDistance = d.Length();
        _lastAngle = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
        _spread = _lastDistance >= MinPairSpread;
    }
}
