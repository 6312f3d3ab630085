using Fenwa.Engine.Animation;

namespace Sonvelo;

/// <summary>
/// The animator graph a slide clock drives (themes are built against it): "Null" idle, "0"
/// shows slide 0 and marks the start of recording, "Image k" (entered on the bool "Image k")
/// shows slide k, "Repeat" (played by the clock after the last step) shows slide 0 again.
/// Every state asks for the next photo as it starts.
/// </summary>
public static class SlideGraph
{
    /// <summary>
    /// A controller for <paramref name="slides"/> slides; <paramref name="curves"/> gives the
    /// picture of each state: (incoming slide, outgoing slide or -1).
    /// </summary>
    public static AnimatorController Build(string name, int slides, Func<int, int, IEnumerable<CurveBinding>> curves)
    {
        if (slides < 2) throw new ArgumentOutOfRangeException(nameof(slides), "a slideshow theme has two slides or more");
        var c = new AnimatorController(name);
        var layer = new AnimatorLayer("Slides", SlideShowManager.IdleState);
        for (int k = 0; k <= slides; k++) c.AddParameter(SlideShowManager.StepParameter(k), AnimatorParameterType.Bool);

        AnimatorState State(string state, int incoming, int outgoing, params string[] events)
        {
            var clip = new AnimationClip("slide-" + state, 0, loop: false);
            clip.Curves.AddRange(curves(incoming, outgoing));
            foreach (var e in events) clip.AddEvent(0, e);
            c.Clips.Add(clip);
            var s = new AnimatorState(state, clip.Name);
            layer.AddState(s);
            return s;
        }

        var idle = new AnimationClip("slide-Null", 0.01f, loop: false);
        c.Clips.Add(idle);
        layer.AddState(new AnimatorState(SlideShowManager.IdleState, idle.Name));
        var first = State(SlideShowManager.FirstState, 0, -1, nameof(ImagesManager.SetNextImage), nameof(ImagesManager.StartCapture));
        var repeat = State(SlideShowManager.RepeatState, 0, slides - 1, nameof(ImagesManager.RepeatAnimation), nameof(ImagesManager.SetNextImage));
        var previous = new List<AnimatorState> { first, repeat };
        for (int k = 1; k < slides; k++)
        {
            var step = State(SlideShowManager.StepParameter(k), k, k - 1, nameof(ImagesManager.SetNextImage));
            var when = new AnimatorCondition(SlideShowManager.StepParameter(k), AnimatorConditionMode.If);
            foreach (var p in previous) p.AddTransition(new AnimatorTransition(step.Name, when));
            previous = new List<AnimatorState> { step };
        }
        c.Layers.Add(layer);
        return c;
    }
}
