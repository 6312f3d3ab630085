using System.Globalization;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Animation;

/// <summary>
/// Plays a controller's state machines on the tree below its object. Every frame (after the
/// routines, in the world's animator system) each layer moves on by scaled time × state speed (× its speed parameter) ×
/// <see cref="Speed"/>, fires the events it passed, takes at most one transition and writes
/// its clip's values. At time scale 0 nothing moves and no events fire.
/// Disabling and enabling again restarts every layer in its default state (parameters keep their values).
/// </summary>
public sealed class Animator : Component
{
    AnimatorController? controller;
    float speed = 1;

    [NonSerialized] LayerPlayback[] _layers = Array.Empty<LayerPlayback>();
    [NonSerialized] readonly Dictionary<string, Parameter> _parameters = new(StringComparer.Ordinal);
    [NonSerialized] bool _ready;
    [NonSerialized] bool _restartOnEnable;
    [NonSerialized] readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    sealed class Parameter
    {
        public AnimatorParameterType Type;
        public float Float;
        public int Int;
        public bool Bool;
    }

    /// <summary>The controller played; setting one starts it over (default states, default parameters).</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            _ready = false;
        }
    }

    /// <summary>Multiplies every state's speed (0 holds the pose; negative counts as 0).</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) ? value : 1;
    }

    public int LayerCount { get { EnsureReady(); return _layers.Length; } }

    /// <summary>The controller's clips (override sets show their replacements).</summary>
    public IReadOnlyList<AnimationClip> Clips => controller?.ClipSlots().Select(s => s.Clip).ToList() ?? new List<AnimationClip>();

    // ---- playing ---------------------------------------------------------------------------

    /// <summary>
    /// Switches to <paramref name="stateName"/> on every layer that has it (<paramref name="layer"/> -1)
    /// or on one layer, from <paramref name="normalizedTime"/>. Without a time, a state already
    /// playing goes on and another one starts from its beginning.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!EnsureReady())
        {
            WarnOnce($"play:{stateName}", $"Animator on '{Name}' has no controller; cannot play '{stateName}'");
            return;
        }
        if (layer >= _layers.Length || layer < -1)
        {
            Log.Warning($"Animator on '{Name}': no layer {layer} (it has {_layers.Length}); '{stateName}' not played");
            return;
        }
        bool found = false;
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var p = _layers[i];
            var state = p.Layer.FindState(stateName);
            if (state is null) continue;
            found = true;
            if (float.IsNegativeInfinity(normalizedTime) && p.State == state) continue;
            float n = float.IsFinite(normalizedTime) ? Math.Max(0, normalizedTime) : 0;
            Enter(p, state, n);
        }
        if (!found)
            WarnOnce($"state:{stateName}:{layer}", $"Animator on '{Name}': no state '{stateName}'{(layer >= 0 ? $" on layer {layer}" : "")}; nothing played");
    }

    public bool HasState(string stateName, int layer = -1)
    {
        if (!EnsureReady()) return false;
        for (int i = 0; i < _layers.Length; i++)
            if ((layer < 0 || i == layer) && _layers[i].Layer.FindState(stateName) is not null) return true;
        return false;
    }

    /// <summary>The state of a layer and its normalised time; an empty info for an unknown layer.</summary>
    public AnimatorStateInfo GetCurrentState(int layer = 0)
    {
        if (!EnsureReady() || layer < 0 || layer >= _layers.Length)
        {
            if (controller is not null) WarnOnce($"layer:{layer}", $"Animator on '{Name}': no layer {layer}");
            return new AnimatorStateInfo("", 0, 0, 0, false, layer);
        }
        var p = _layers[layer];
        if (p.State is null) return new AnimatorStateInfo("", 0, 0, 0, false, layer);
        return new AnimatorStateInfo(p.State.Name, (float)p.NormalizedTime, p.Length, StateSpeed(p.State), p.Loop, layer);
    }

    /// <summary>Name of the first layer's state ("" when there is none).</summary>
    public string CurrentStateName => GetCurrentState(0).Name;

    /// <summary>Starts every layer over in its default state.</summary>
    public void Restart()
    {
        if (!EnsureReady()) return;
        foreach (var p in _layers) EnterDefault(p);
    }

    /// <summary>Finds the animated objects again (after the tree below changed).</summary>
    public void Rebind()
    {
        if (!EnsureReady()) return;
        foreach (var p in _layers)
            if (p.Clip is not null) { p.Bound = Bind(p.Clip); p.PoseDirty = true; }
    }

    // ---- parameters --------------------------------------------------------------------------

    public bool HasParameter(string name) { EnsureReady(); return _parameters.ContainsKey(name); }

    public void SetBool(string name, bool value) { if (Param(name, AnimatorParameterType.Bool, "set") is { } p) p.Bool = value; }
    public void SetFloat(string name, float value) { if (Param(name, AnimatorParameterType.Float, "set") is { } p) p.Float = value; }
    public void SetInteger(string name, int value) { if (Param(name, AnimatorParameterType.Int, "set") is { } p) p.Int = value; }
    public void SetTrigger(string name) { if (Param(name, AnimatorParameterType.Trigger, "set") is { } p) p.Bool = true; }
    public void ResetTrigger(string name) { if (Param(name, AnimatorParameterType.Trigger, "reset") is { } p) p.Bool = false; }

    public bool GetBool(string name) => Param(name, AnimatorParameterType.Bool, "read")?.Bool ?? false;
    public float GetFloat(string name) => Param(name, AnimatorParameterType.Float, "read")?.Float ?? 0;
    public int GetInteger(string name) => Param(name, AnimatorParameterType.Int, "read")?.Int ?? 0;
    /// <summary>True while a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => Param(name, AnimatorParameterType.Trigger, "read")?.Bool ?? false;

    Parameter? Param(string name, AnimatorParameterType type, string verb)
    {
        EnsureReady();
        if (name is null || !_parameters.TryGetValue(name, out var p))
        {
            WarnOnce($"param:{name}", $"Animator on '{Name}': no parameter '{name}'; not {verb}");
            return null;
        }
        if (p.Type != type)
        {
            WarnOnce($"param:{name}:{type}", $"Animator on '{Name}': parameter '{name}' is a {p.Type.ToString().ToLowerInvariant()}, not a {type.ToString().ToLowerInvariant()}; not {verb}");
            return null;
        }
        return p;
    }

    // ---- lifecycle and stepping ------------------------------------------------------------------

    protected internal override void OnEnabled()
    {
        SceneObject.World?.System<AnimatorSystem>().Add(this);
        if (_restartOnEnable && _ready) Restart();
        _restartOnEnable = false;
    }

    protected internal override void OnDisabled()
    {
        SceneObject.World?.GetSystem<AnimatorSystem>()?.Remove(this);
        _restartOnEnable = true;
    }

    internal override bool HasFrameStep => false;

    /// <summary>Moves the animator on by <paramref name="seconds"/> of (already scaled) time; 0 only writes a pending pose.</summary>
    public void Advance(float seconds) => Tick(Math.Max(0, seconds));

    internal void Tick(double dt)
    {
        if (!EnsureReady()) return;
        bool frozen = !(dt > 0);
        double k = Math.Max(0, speed);
        foreach (var p in _layers)
        {
            if (IsDestroyed) return;
            if (p.State is null) continue;
            if (!frozen)
            {
                double sdt = dt * k * Math.Max(0, StateSpeed(p.State));
                if (p.Advance(sdt, Fire, Name) && p.State is not null) TryTransition(p);
            }
            if ((!frozen || p.PoseDirty) && p.Bound is not null)
            {
                p.PoseDirty = false;
                p.Bound.Apply(p.ClipTime);
            }
        }
    }

    /// <summary>The state's speed times its speed parameter (1 when it names none that is a float).</summary>
    float StateSpeed(AnimatorState state)
    {
        if (string.IsNullOrEmpty(state.SpeedParameter)) return state.Speed;
        if (!_parameters.TryGetValue(state.SpeedParameter, out var p) || p.Type != AnimatorParameterType.Float || !float.IsFinite(p.Float))
            return state.Speed;
        return state.Speed * p.Float;
    }

    bool Fire(AnimationEvent e)
    {
        var obj = owner;
        if (obj is null || obj.IsDestroyed) return false;
        switch (EventInvoker.Invoke(obj, e))
        {
            case EventOutcome.NoMethod:
                WarnOnce($"event:{e.Function}", $"Animator on '{Name}': no component has a method '{e.Function}' taking no argument or one int, float, string or object; event ignored");
                break;
            case EventOutcome.Refused:
                WarnOnce($"event:{e.Function}", $"Animator on '{Name}': event '{e.Function}' refused: no method of that name is marked [ClipEvent] (lifecycle steps and host-message handlers never are)");
                break;
        }
        return true;
    }

    void TryTransition(LayerPlayback p)
    {
        var state = p.State!;
        foreach (var t in state.Transitions)
        {
            if (t is null || (!t.HasExitTime && (t.Conditions is null || t.Conditions.Count == 0))) continue;
            if (t.HasExitTime && !ExitTimeReached(p, t.ExitTime)) continue;
            if (!ConditionsHold(t)) continue;
            var target = p.Layer.FindState(t.To);
            if (target is null) continue;
            foreach (var c in t.Conditions!)
                if (c is not null && _parameters.TryGetValue(c.Parameter, out var par) && par.Type == AnimatorParameterType.Trigger)
                    par.Bool = false;
            Enter(p, target, 0);
            return;
        }
    }

    /// <summary>
    /// A one-shot state has reached its exit time once its normalised time is past it. A looping
    /// state passes its exit time again on every pass (at e, e + 1, e + 2 ...): the transition is
    /// taken on the step that crosses one of those points, if its conditions hold then.
    /// </summary>
    static bool ExitTimeReached(LayerPlayback p, float exitTime)
    {
        double n = p.NormalizedTime + LayerPlayback.Epsilon;
        if (exitTime <= 0) return true;
        if (n < exitTime) return false;
        if (!p.Loop) return true;
        double point = exitTime + Math.Floor(n - exitTime);
        return p.PreviousNormalizedTime + LayerPlayback.Epsilon < point;
    }

    bool ConditionsHold(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            if (c is null) continue;
            if (!_parameters.TryGetValue(c.Parameter, out var p)) return false;
            bool ok = p.Type switch
            {
                AnimatorParameterType.Bool => c.Mode == AnimatorConditionMode.IfNot ? !p.Bool : c.Mode == AnimatorConditionMode.If && p.Bool,
                AnimatorParameterType.Trigger => c.Mode == AnimatorConditionMode.If && p.Bool,
                AnimatorParameterType.Float => c.Mode switch
                {
                    AnimatorConditionMode.Greater => p.Float > c.Threshold,
                    AnimatorConditionMode.Less => p.Float < c.Threshold,
                    _ => false,
                },
                _ => c.Mode switch
                {
                    AnimatorConditionMode.Greater => p.Int > c.Threshold,
                    AnimatorConditionMode.Less => p.Int < c.Threshold,
                    AnimatorConditionMode.Equals => p.Int == c.Threshold,
                    AnimatorConditionMode.NotEqual => p.Int != c.Threshold,
                    _ => false,
                },
            };
            if (!ok) return false;
        }
        return true;
    }

    // ---- setup ---------------------------------------------------------------------------------

    bool EnsureReady()
    {
        if (_ready) return controller is not null;
        _ready = true;
        _parameters.Clear();
        _layers = Array.Empty<LayerPlayback>();
        if (controller is null) return false;

        var problems = new List<string>();
        controller.Check(problems);
        foreach (var problem in problems) Log.Warning($"Animator on '{Name}': {problem}");

        foreach (var p in controller.Parameters)
        {
            if (p is null || p.Name is null) continue;
            _parameters[p.Name] = new Parameter { Type = p.Type, Float = p.DefaultFloat, Int = p.DefaultInt, Bool = p.Type == AnimatorParameterType.Bool && p.DefaultBool };
        }
        var layers = new List<LayerPlayback>();
        foreach (var l in controller.Layers)
            if (l is not null) layers.Add(new LayerPlayback(l, layers.Count));
        _layers = layers.ToArray();
        foreach (var p in _layers) EnterDefault(p);
        return true;
    }

    void EnterDefault(LayerPlayback p)
    {
        var state = p.Layer.Default;
        if (state is null)
        {
            if (p.Layer.DefaultState.Length > 0) WarnOnce($"default:{p.Index}", $"Animator on '{Name}': layer '{p.Layer.Name}' has no state '{p.Layer.DefaultState}'");
            p.Clear();
            return;
        }
        Enter(p, state, 0);
    }

    void Enter(LayerPlayback p, AnimatorState state, float normalizedTime)
    {
        var clip = controller!.FindClip(state.Clip);
        if (clip is null && state.Clip.Length > 0)
            WarnOnce($"clip:{state.Clip}", $"Animator on '{Name}': state '{state.Name}' plays clip '{state.Clip}', which the controller does not have");
        var bound = clip is null ? null : Bind(clip);
        p.Enter(state, clip, bound, normalizedTime * (clip?.Duration ?? 0));
    }

    BoundClip? Bind(AnimationClip clip) =>
        owner is null ? null : BoundClip.Bind(clip, owner, msg => WarnOnce($"bind:{clip.Name}:{msg}", $"Animator on '{Name}', clip '{clip.Name}': {msg}"));

    void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) Log.Warning(message);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name} (Animator, {controller?.Name ?? "no controller"})");
}
