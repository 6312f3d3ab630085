using System.Numerics;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;
using Fenwa.Engine.UI;

namespace Fenwa.Engine.Text;

/// <summary>
/// Animates the letters of the <see cref="SdfText"/> on the same object one after another by a
/// named look: "fade", "typewriter", "drop", "rise", "slide", "scale" (letters appear), "wave"
/// (letters bob for as long as it runs) and "colour" (each letter flashes <see cref="Tint"/>).
/// It plays from the start each time it is enabled (the text shown again) and advances by scaled
/// time times <see cref="Speed"/>, so it stands still at time scale 0. Letters are moved, scaled,
/// faded and tinted in the text's mesh step; when an appearing look ends the text is left at rest.
/// Distances are in ems of the text's current size.
/// </summary>
public sealed class LetterAnimation : Component, IMeshModifier
{
    enum Kind { Fade, Typewriter, Drop, Rise, Slide, Scale, Wave, Colour }

    /// <summary>Seconds between letter starts and seconds each letter takes, at speed 1.</summary>
    readonly record struct LookTiming(Kind Kind, float Stagger, float Duration, bool Endless);

    static readonly Dictionary<string, LookTiming> Looks = new(StringComparer.OrdinalIgnoreCase)
    {
        ["fade"] = new(Kind.Fade, 0.05f, 0.4f, false),
        ["typewriter"] = new(Kind.Typewriter, 0.06f, 0f, false),
        ["drop"] = new(Kind.Drop, 0.06f, 0.6f, false),
        ["rise"] = new(Kind.Rise, 0.05f, 0.45f, false),
        ["slide"] = new(Kind.Slide, 0.04f, 0.45f, false),
        ["scale"] = new(Kind.Scale, 0.05f, 0.35f, false),
        ["wave"] = new(Kind.Wave, 0.08f, 1f, true),
        ["colour"] = new(Kind.Colour, 0.08f, 0.5f, false),
        ["color"] = new(Kind.Colour, 0.08f, 0.5f, false),
    };

    /// <summary>The looks there are, by name.</summary>
    public static IReadOnlyCollection<string> LookNames => Looks.Keys;

    const float WaveHeight = 0.15f;

    string look = "fade";
    float speed = 1;
    float delay;
    Color tint = new(1f, 0.85f, 0.2f);

    [NonSerialized] float _time;
    [NonSerialized] bool _playing;
    [NonSerialized] string? _reportedLook;
    [NonSerialized] float[] _lineAlpha = Array.Empty<float>();
    [NonSerialized] int[] _lineLetters = Array.Empty<int>();

    /// <summary>The look by name, any letter case; an unknown one is logged and leaves the letters at rest.</summary>
    public string Look { get => look; set => look = value ?? ""; }

    /// <summary>Pace multiplier; 0 holds the letters where they are. Never negative.</summary>
    public float Speed { get => speed; set => speed = float.IsFinite(value) ? Math.Max(0, value) : 0; }

    /// <summary>Seconds (at speed 1) before the first letter moves when played on enable.</summary>
    public float Delay { get => delay; set => delay = float.IsFinite(value) ? Math.Max(0, value) : 0; }

    /// <summary>Colour the "colour" look flashes.</summary>
    public Color Tint { get => tint; set => tint = value; }

    public bool IsPlaying => _playing;

    /// <summary>Animation seconds since the start (negative while a delay runs).</summary>
    public float Elapsed => _time;

    /// <summary>Plays from the first letter after <paramref name="delayFromNow"/> seconds at speed 1.</summary>
    public void Play(float delayFromNow = 0)
    {
        _time = float.IsFinite(delayFromNow) ? -Math.Max(0, delayFromNow) : 0;
        _playing = true;
    }

    /// <summary>Ends the animation with every letter at rest.</summary>
    public void Finish() => _playing = false;

    protected internal override void OnEnabled() => Play(delay);

    protected internal override void OnFrame()
    {
        if (!_playing) return;
        _time += Time.DeltaTime * speed;
        if (!TryTiming(out var timing) || timing.Endless) return;
        int letters = GetComponent<SdfText>()?.LetterCount ?? 0;
        if (_time >= Math.Max(0, letters - 1) * timing.Stagger + timing.Duration) _playing = false;
    }

    bool TryTiming(out LookTiming timing)
    {
        if (Looks.TryGetValue(look, out timing)) return true;
        if (_reportedLook != look)
        {
            _reportedLook = look;
            Log.Error($"Letter animation on '{Name}': unknown look '{look}' (known: {string.Join(", ", Looks.Keys)}); letters stay at rest");
        }
        return false;
    }

    /// <summary>How one letter is drawn at this moment.</summary>
    public struct LetterState
    {
        /// <summary>Move in ems.</summary>
        public Vector2 Offset;
        public float Scale;
        public float Alpha;
        /// <summary>How far the letter's colour is pulled to <see cref="Tint"/> (0..1).</summary>
        public float TintAmount;

        public static LetterState Rest => new() { Scale = 1, Alpha = 1 };
    }

    /// <summary>The state of letter <paramref name="index"/> now.</summary>
    public LetterState StateOf(int index)
    {
        if (!_playing || index < 0 || !TryTiming(out var timing)) return LetterState.Rest;
        return Evaluate(timing, _time, index);
    }

    static LetterState Evaluate(LookTiming timing, float time, int index)
    {
        float local = time - index * timing.Stagger;
        float p = timing.Duration > 0 ? Math.Clamp(local / timing.Duration, 0, 1) : (local >= 0 ? 1 : 0);
        var s = LetterState.Rest;
        switch (timing.Kind)
        {
            case Kind.Fade:
                s.Alpha = EaseOut(p);
                break;
            case Kind.Typewriter:
                s.Alpha = p;
                break;
            case Kind.Drop:
                s.Offset = new Vector2(0, (1 - Bounce(p)) * 1.2f);
                s.Alpha = Math.Min(1, p * 4);
                break;
            case Kind.Rise:
                s.Offset = new Vector2(0, -(1 - EaseOut(p)) * 0.6f);
                s.Alpha = p;
                break;
            case Kind.Slide:
                s.Offset = new Vector2((1 - EaseOut(p)) * 1.5f, 0);
                s.Alpha = p;
                break;
            case Kind.Scale:
                s.Scale = Overshoot(p);
                s.Alpha = Math.Min(1, p * 2);
                break;
            case Kind.Wave:
                s.Offset = local < 0 ? Vector2.Zero : new Vector2(0, MathF.Sin(local / timing.Duration * 2 * MathF.PI) * WaveHeight);
                break;
            case Kind.Colour:
                s.TintAmount = local <= 0 ? 0 : 1 - MathF.Abs(2 * p - 1);
                break;
        }
        return s;
    }

    static float EaseOut(float p) => 1 - (1 - p) * (1 - p) * (1 - p);

    static float Overshoot(float p)
    {
        const float c = 1.70158f;
        float q = p - 1;
        return 1 + (c + 1) * q * q * q + c * q * q;
    }

    static float Bounce(float p)
    {
        const float n = 7.5625f, d = 2.75f;
        if (p < 1 / d) return n * p * p;
        if (p < 2 / d) { p -= 1.5f / d; return n * p * p + 0.75f; }
        if (p < 2.5f / d) { p -= 2.25f / d; return n * p * p + 0.9375f; }
        p -= 2.625f / d;
        return n * p * p + 0.984375f;
    }

    public void ModifyMesh(UiMesh mesh, Graphic graphic)
    {
        if (!_playing || graphic is not SdfText text || !TryTiming(out var timing)) return;
        var letters = text.QuadLetters;
        var lines = text.QuadLines;
        var vertices = mesh.Vertices;
        int quads = Math.Min(letters.Count, vertices.Length / 4);
        float em = text.CurrentFontSize;

        // underline pieces fade with the letters of their line
        int lineCount = 0;
        for (int k = 0; k < quads; k++) lineCount = Math.Max(lineCount, lines[k] + 1);
        if (_lineAlpha.Length < lineCount) { _lineAlpha = new float[lineCount]; _lineLetters = new int[lineCount]; }
        Array.Clear(_lineAlpha, 0, lineCount);
        Array.Clear(_lineLetters, 0, lineCount);
        for (int k = 0; k < quads; k++)
        {
            if (letters[k] < 0) continue;
            _lineAlpha[lines[k]] += Evaluate(timing, _time, letters[k]).Alpha;
            _lineLetters[lines[k]]++;
        }

        for (int k = 0; k < quads; k++)
        {
            var quad = vertices.Slice(k * 4, 4);
            if (letters[k] < 0)
            {
                int line = lines[k];
                float a = _lineLetters[line] > 0 ? _lineAlpha[line] / _lineLetters[line] : 1;
                foreach (ref var v in quad) v.Color.A *= a;
                continue;
            }
            var s = Evaluate(timing, _time, letters[k]);
            var centre = (quad[0].Position + quad[1].Position + quad[2].Position + quad[3].Position) * 0.25f;
            var move = new Vector3(s.Offset * em, 0);
            foreach (ref var v in quad)
            {
                v.Position = centre + (v.Position - centre) * s.Scale + move;
                var c = v.Color;
                if (s.TintAmount > 0)
                {
                    float t = Math.Clamp(s.TintAmount, 0, 1);
                    c = new Color(c.R + (tint.R - c.R) * t, c.G + (tint.G - c.G) * t, c.B + (tint.B - c.B) * t, c.A);
                }
                c.A *= s.Alpha;
                v.Color = c;
            }
        }
    }
}
