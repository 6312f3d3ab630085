/*
 * Holds the layers, states, transitions, parameters and clips an animator plays from, linked to
 * each other by name. Animator setup calls Check first, because it fills null lists and strings
 * that later steps read without testing. Setup then copies each parameter into values of the
 * animator's own, so setting one at run time leaves this shared asset alone. Clip lookups go
 * through the virtual FindClip and ClipSlots, which lets an override set swap clips while sharing
 * its base's layers and parameters.
 */
using System.Globalization;

namespace Fenwa.Engine.Animation;

/// <summary>
/// Layers of states with parameters and transitions, and the clips the states play (by name).
/// An asset: animators and copies of them share it.
/// </summary>
public class AnimatorController : IO.ICheckedRecord, Scene.IAsset
{
    public string Name = "";
    public List<AnimatorParameter> Parameters = new();
    public List<AnimatorLayer> Layers = new();
    public List<AnimationClip> Clips = new();

    public AnimatorController() { }
    public AnimatorController(string name) => Name = name;

    /// <summary>A controller with one layer and one state playing <paramref name="clip"/>.</summary>
    public static AnimatorController ForClip(AnimationClip clip, string? stateName = null)
    {
        var c = new AnimatorController(clip.Name);
        c.Clips.Add(clip);
        // DefaultState stays empty, so the layer starts in its first state, the one added next. A
        // clip "walk" with no stateName gives a controller, state and clip reference all named
        // "walk".
        var layer = new AnimatorLayer("Base");
        layer.States.Add(new AnimatorState(stateName ?? clip.Name, clip.Name));
        c.Layers.Add(layer);
        return c;
    }

    /// <summary>The clip a state names, by the name it has in this controller.</summary>
    public virtual AnimationClip? FindClip(string name)
    {
        // An empty name marks a state with no motion, so it yields null without searching the
        // clips.
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var c in Clips) if (c is not null && c.Name == name) return c;
        return null;
    }

    /// <summary>Clips by the names states use for them (an override set keeps the names it replaces).</summary>
    internal virtual IEnumerable<(string Name, AnimationClip Clip)> ClipSlots()
    {
        // Runs lazily and skips null entries; two clips with the same name are both returned, in
        // list order.
        foreach (var c in Clips) if (c is not null) yield return (c.Name, c);
    }

    public AnimatorParameter? FindParameter(string name)
    {
        // Case-sensitive, and the first match wins; null when nothing matches.
        foreach (var p in Parameters) if (p is not null && p.Name == name) return p;
        return null;
    }

    /// <summary>
    /// Accepts a name already in use and leaves the duplicate for Check to report. An animator that
    /// is already set up has its own copy of the parameters and sees the new one only after its
    /// Controller is set again.
    /// </summary>
    public AnimatorController AddParameter(string name, AnimatorParameterType type)
    {
        Parameters.Add(new AnimatorParameter(name, type));
        return this;
    }

    /// <summary>Fills in missing lists and lists what is wrong: unknown states, clips or parameters, duplicates.</summary>
    public virtual void Check(List<string> problems)
    {
        // Repairs come first so the loops below can't hit a null list. Problems are only appended
        // and nothing is thrown; bad entries stay in the lists, so readers must still skip nulls.
        Name ??= "";
        Parameters ??= new();
        Layers ??= new();
        Clips ??= new();
        string where = $"controller '{Name}'";
        var paramNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in Parameters)
        {
            if (p is null) { problems.Add($"{where}: an empty parameter entry"); continue; }
            p.Name ??= "";
            if (!paramNames.Add(p.Name)) problems.Add($"{where}: parameter '{p.Name}' is declared twice");
            if (!float.IsFinite(p.DefaultFloat)) problems.Add($"{where}: parameter '{p.Name}' has a default that is not a finite number");
        }
        var clipNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in Clips)
        {
            if (c is null) { problems.Add($"{where}: an empty clip entry"); continue; }
            c.Check(problems);
            if (!clipNames.Add(c.Name)) problems.Add($"{where}: clip '{c.Name}' is listed twice");
        }
        foreach (var layer in Layers)
        {
            if (layer is null) { problems.Add($"{where}: an empty layer entry"); continue; }
            layer.Name ??= "";
            layer.DefaultState ??= "";
            layer.States ??= new();
            string lw = $"{where}, layer '{layer.Name}'";
            // Starts afresh for each layer, since transitions look for their target only in their
            // own layer; two layers may both have a state "Idle".
            var stateNames = new HashSet<string>(StringComparer.Ordinal);
            foreach (var s in layer.States)
            {
                if (s is null) { problems.Add($"{lw}: an empty state entry"); continue; }
                s.Name ??= ""; s.Clip ??= ""; s.Transitions ??= new(); s.SpeedParameter ??= "";
                // The pattern fails for a missing parameter as well as for one of another type.
                if (s.SpeedParameter.Length > 0 && FindParameter(s.SpeedParameter) is not { Type: AnimatorParameterType.Float })
                    problems.Add($"{lw}: state '{s.Name}' takes its speed from '{s.SpeedParameter}', which is not a float parameter");
                if (!stateNames.Add(s.Name)) problems.Add($"{lw}: state '{s.Name}' is declared twice");
                if (!float.IsFinite(s.Speed)) problems.Add($"{lw}: state '{s.Name}' has a speed that is not a finite number");
                if (s.Clip.Length > 0 && FindClip(s.Clip) is null) problems.Add($"{lw}: state '{s.Name}' plays clip '{s.Clip}', which the controller does not have");
            }
            if (layer.DefaultState.Length > 0 && !stateNames.Contains(layer.DefaultState))
                problems.Add($"{lw}: default state '{layer.DefaultState}' does not exist");
            // A second pass, because a transition may lead to a state declared later in the list;
            // stateNames must be complete before targets are checked.
            foreach (var s in layer.States)
            {
                if (s is null) continue;
                foreach (var t in s.Transitions)
                {
                    if (t is null) { problems.Add($"{lw}: state '{s.Name}' has an empty transition entry"); continue; }
                    t.To ??= ""; t.Conditions ??= new();
                    if (!stateNames.Contains(t.To)) problems.Add($"{lw}: a transition from '{s.Name}' goes to unknown state '{t.To}'");
                    // Animator skips such a transition when stepping, so it would never be taken.
                    if (!t.HasExitTime && t.Conditions.Count == 0) problems.Add($"{lw}: a transition from '{s.Name}' to '{t.To}' has neither an exit time nor a condition");
                    if (!float.IsFinite(t.ExitTime)) problems.Add($"{lw}: a transition from '{s.Name}' has an exit time that is not a finite number");
                    foreach (var c in t.Conditions)
                    {
                        if (c is null) { problems.Add($"{lw}: a transition from '{s.Name}' has an empty condition"); continue; }
                        c.Parameter ??= "";
                        var p = FindParameter(c.Parameter);
                        if (p is null) problems.Add($"{lw}: a transition from '{s.Name}' tests unknown parameter '{c.Parameter}'");
                        else if (!Fits(p.Type, c.Mode)) problems.Add($"{lw}: a transition from '{s.Name}' tests {p.Type.ToString().ToLowerInvariant()} '{p.Name}' with {c.Mode}");
                        if (!float.IsFinite(c.Threshold)) problems.Add($"{lw}: a condition on '{c.Parameter}' has a threshold that is not a finite number ({c.Threshold.ToString(CultureInfo.InvariantCulture)})");
                    }
                }
            }
        }
    }

    /// <summary>
    /// Mirrors the modes Animator.ConditionsHold can answer with true; a mode added there must be
    /// added here too. A float tested with Equals is reported here and counts as not met at run
    /// time.
    /// </summary>
    static bool Fits(AnimatorParameterType type, AnimatorConditionMode mode) => type switch
    {
        AnimatorParameterType.Bool => mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
        AnimatorParameterType.Trigger => mode is AnimatorConditionMode.If,
        AnimatorParameterType.Float => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
        _ => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual,
    };

    /// <summary>
    /// The run-time type name tells an override set from a plain controller with the same name.
    /// </summary>
    public override string ToString() => $"{GetType().Name} '{Name}'";
}
