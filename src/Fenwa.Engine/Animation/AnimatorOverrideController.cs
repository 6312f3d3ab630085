using Fenwa.Engine.Diagnostics;

namespace Fenwa.Engine.Animation;

/// <summary>
/// An override set: another controller's layers, states and parameters with some of its clips
/// replaced by name. Built at run time, typically on a controller taken from another animator.
/// States keep finding a replaced clip by the name it had in the base controller.
/// </summary>
public sealed class AnimatorOverrideController : AnimatorController
{
    readonly List<string> _slotNames = new();
    readonly List<AnimationClip> _originals = new();

    public AnimatorOverrideController(AnimatorController baseController)
    {
        Base = baseController ?? throw new ArgumentNullException(nameof(baseController));
        Name = baseController.Name;
        Parameters = baseController.Parameters;
        Layers = baseController.Layers;
        foreach (var (name, clip) in baseController.ClipSlots())
        {
            _slotNames.Add(name);
            _originals.Add(clip);
        }
        Clips = _originals.ToList();
    }

    public AnimatorController Base { get; }

    /// <summary>
    /// The clip used in place of the base clip named <paramref name="originalName"/>; setting null
    /// puts the original back. An unknown name logs a warning and changes nothing.
    /// </summary>
    public AnimationClip? this[string originalName]
    {
        get
        {
            int i = _slotNames.IndexOf(originalName);
            return i < 0 ? null : Clips[i];
        }
        set => Override(originalName, value);
    }

    /// <summary>Replaces the clip named <paramref name="originalName"/>; false (and a warning) when there is none.</summary>
    public bool Override(string originalName, AnimationClip? replacement)
    {
        int i = _slotNames.IndexOf(originalName);
        if (i < 0)
        {
            Log.Warning($"Override set of '{Name}': no clip named '{originalName}' to replace");
            return false;
        }
        Clips[i] = replacement ?? _originals[i];
        return true;
    }

    /// <summary>Pairs of (original clip, clip in use) in the base controller's order.</summary>
    public IReadOnlyList<(AnimationClip Original, AnimationClip Current)> Overrides =>
        _originals.Select((o, i) => (o, Clips[i])).ToList();

    public override AnimationClip? FindClip(string name)
    {
        int i = _slotNames.IndexOf(name);
        return i < 0 ? null : Clips[i];
    }

    internal override IEnumerable<(string Name, AnimationClip Clip)> ClipSlots()
    {
        for (int i = 0; i < _slotNames.Count; i++) yield return (_slotNames[i], Clips[i]);
    }
}
