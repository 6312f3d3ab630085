using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fenwa.Desktop.Host;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Input;
using Fenwa.Engine.IO;
using Fenwa.Engine.Scene;

namespace Fenwa.Desktop.Scripting;

public enum ScriptState { Running, Finished, Quit, Failed }

/// <summary>
/// Plays a host script with the frame loop: ticked once a frame, it runs steps until one has to
/// wait. Messages it sends are delivered at the start of the next frame. A wait that fails or
/// times out stops the script with <see cref="ScriptState.Failed"/>. A waitCall is met only by a
/// call made after the previous step ended (after the call a previous waitCall took), so an
/// answer that came during an earlier wait never satisfies a later one.
/// </summary>
public sealed class ScriptRunner : IFrameSystem
{
    readonly HostScript _script;
    readonly DesktopHost _host;
    readonly Stopwatch _wall = Stopwatch.StartNew();
    int _index;
    bool _begun;
    double _startTime;
    long _startFrame;
    double _startWall;
    // host calls at positions below this are older than the step running now
    int _callMark;
    // input of the step running now, one event a frame
    List<InputEvent>? _input;
    // where each pointer was last put, in screenshot pixels
    readonly Dictionary<int, Vector2> _pointerAt = new();

    public ScriptRunner(HostScript script, DesktopHost host)
    {
        _script = script;
        _host = host;
        WallClock = () => _wall.Elapsed.TotalSeconds;
    }

    public ScriptState State { get; private set; } = ScriptState.Running;
    public string? Failure { get; private set; }
    public bool IsDone => State != ScriptState.Running;

    /// <summary>Line of the step running now, or of the last one once done (0 for an empty script).</summary>
    public int CurrentLine => _script.Steps.Count == 0 ? 0 : _script.Steps[Math.Min(_index, _script.Steps.Count - 1)].Line;

    /// <summary>Takes screenshots; with none (headless), screenshot steps are logged and skipped.</summary>
    public IScreenCapture? Screen { get; set; }

    /// <summary>
    /// Seconds of wall time. A call time-out needs this much wall time to pass as well as engine
    /// time: headless frames run far faster than real time while background work (decoding,
    /// encoding, host answers) runs in real time.
    /// </summary>
    public Func<double> WallClock { get; set; }

    public void Tick(World world)
    {
        while (State == ScriptState.Running)
        {
            if (_index >= _script.Steps.Count)
            {
                State = ScriptState.Finished;
                Log.Info($"Script {_script.Source} finished");
                return;
            }
            var step = _script.Steps[_index];
            if (!_begun)
            {
                _begun = true;
                _startTime = world.Time.Unscaled;
                _startFrame = world.Time.Frame;
                _startWall = WallClock();
            }
            if (!Run(step, world)) return;
            if (step is not WaitCallStep) _callMark = _host.CallTotal;
            _index++;
            _begun = false;
            _input = null;
        }
    }

    /// <summary>Runs or polls one step; false while it waits or once the script has stopped.</summary>
    bool Run(ScriptStep step, World world)
    {
        switch (step)
        {
            case SendStep s:
                Log.Debug($"Script line {s.Line}: send {s.To}.{s.Method}(\"{s.Arg}\")");
                world.Inbox.Post(s.To, s.Method, s.Arg);
                return true;

            case WaitStep w:
                // tolerance for the sum of fixed steps (45 × 1/30 is a hair under 1.5)
                return world.Time.Unscaled - _startTime >= w.Seconds - 1e-6;

            case WaitFramesStep f:
                return world.Time.Frame - _startFrame >= f.Frames;

            case WaitCallStep c:
            {
                int found = _host.FindCall(c.Method, _callMark);
                if (found >= 0)
                {
                    _callMark = found + 1;
                    return true;
                }
                bool engineOver = world.Time.Unscaled - _startTime >= c.Timeout;
                bool wallOver = WallClock() - _startWall >= c.Timeout;
                if (engineOver && wallOver)
                    Fail(c.Line, $"waitCall '{c.Method}' timed out after {HostScript.Seconds(c.Timeout)} s with no such host call");
                return false;
            }

            case PrefStep p:
                if (!_host.WritePreference(p.Key, p.Value, out var prefError))
                {
                    Fail(p.Line, $"pref '{p.Key}' not written: {prefError}");
                    return false;
                }
                Log.Info($"Script line {p.Line}: pref {p.Key} = {p.Value}");
                return true;

            case AnswerStep a:
                _host.SetAnswer(a.Answer, a.Once);
                Log.Info($"Script line {a.Line}: the host answers {a.Answer}{(a.Once ? " once" : "")}");
                return true;

            case TypeTextStep typed:
                Fenwa.Desktop.Host.EditorAnswers.TypeText(typed.Text);
                Log.Info($"Script line {typed.Line}: the text editor will give back \"{typed.Text}\"");
                return true;

            case LogStep l:
                Log.Info($"[script] {l.Text}");
                return true;

            case ScreenshotStep shot:
            {
                var path = Path.IsPathRooted(shot.Path) ? shot.Path : Path.Combine(AppPaths.DataDir, shot.Path);
                if (Screen is null)
                {
                    Log.Warning($"Script line {shot.Line}: no drawing exists in headless mode; screenshot {path} not taken");
                    return true;
                }
                if (!Screen.TryCapture(path, out var error))
                {
                    Fail(shot.Line, $"screenshot {path} failed: {error}");
                    return false;
                }
                Log.Info($"Screenshot saved: {path}");
                return true;
            }

            case TapStep or DragStep or PointerStep or KeyStep:
                return PlayInput(step, world);

            case QuitStep q:
                State = ScriptState.Quit;
                Log.Info($"Script line {q.Line}: quit");
                return false;

            default:
                Fail(step.Line, $"step {step.GetType().Name} cannot run");
                return false;
        }
    }

    /// <summary>
    /// Posts the step's input, one event a frame, from the frame after the step began (so the event
    /// system exists by then, and the events reach it a frame apart whatever the systems' order).
    /// </summary>
    bool PlayInput(ScriptStep step, World world)
    {
        var events = world.System<EventSystem>();
        if (_input is null)
        {
            _input = PlanInput(step, world, out var problem);
            if (problem is not null)
            {
                Fail(step.Line, problem);
                return false;
            }
        }
        long k = world.Time.Frame - _startFrame;
        if (k == 0) return false;
        if (k <= _input.Count)
        {
            events.Queue.Post(_input[(int)k - 1]);
            return false;
        }
        return true;
    }

    List<InputEvent> PlanInput(ScriptStep step, World world, out string? problem)
    {
        problem = null;
        var events = new List<InputEvent>();
        void Press(Vector2 at, int id) { events.Add(InputEvent.Down(ToScreen(at), id)); _pointerAt[id] = at; }
        void Release(Vector2 at, int id) { events.Add(InputEvent.Up(ToScreen(at), id)); _pointerAt[id] = at; }
        void MoveTo(Vector2 to, int id, int steps)
        {
            var from = _pointerAt.TryGetValue(id, out var was) ? was : to;
            for (int i = 1; i <= steps; i++) events.Add(InputEvent.Move(ToScreen(Vector2.Lerp(from, to, i / (float)steps)), id));
            _pointerAt[id] = to;
        }
        switch (step)
        {
            case TapStep t:
                Press(t.At, 0);
                Release(t.At, 0);
                break;
            case DragStep d:
                Press(d.From, 0);
                MoveTo(d.To, 0, d.Frames);
                Release(d.To, 0);
                break;
            case PointerStep { Action: PointerAction.Down } p: Press(p.At, p.Id); break;
            case PointerStep { Action: PointerAction.Up } p: Release(p.At, p.Id); break;
            case PointerStep { Action: PointerAction.Move } p: MoveTo(p.At, p.Id, p.Steps); break;
            case PointerStep { Action: PointerAction.Wheel } p:
                events.Add(InputEvent.Scroll(p.Wheel, p.Shift, ToScreen(_pointerAt.GetValueOrDefault(0))));
                break;
            case PointerStep { Action: PointerAction.TapObject } p:
                if (ScreenCentre(world, p.Target, out var centre, out problem))
                {
                    Press(centre, 0);
                    Release(centre, 0);
                }
                break;
            case KeyStep:
                events.Add(InputEvent.BackKey);
                break;
        }
        return events;
    }

    /// <summary>The screenshot pixel at the centre of an active UI object that is on screen.</summary>
    static bool ScreenCentre(World world, string name, out Vector2 pixel, out string? problem)
    {
        pixel = default;
        problem = null;
        var o = world.Find(name);
        if (o is null || !o.ActiveInHierarchy)
        {
            problem = $"pointer tap: no active object '{name}'";
            return false;
        }
        if (o.RectTransform is not { } rt || o.GetComponentInParent<Fenwa.Engine.UI.Canvas>() is not { } canvas)
        {
            problem = $"pointer tap: '{name}' is not a UI object on a canvas";
            return false;
        }
        canvas.RootCanvas.UpdateLayout(); // where it is now, not where the last drawing put it
        var corners = rt.WorldCorners();
        var centre = (corners[0] + corners[2]) / 2;
        var cam = canvas.RootCanvas.DrawingCamera;
        if (cam is not null && cam.TargetTexture is not null)
        {
            problem = $"pointer tap: '{name}' is drawn off screen";
            return false;
        }
        var onScreen = cam is null ? centre : cam.WorldToScreenPoint(centre);
        var screen = new Vector2(onScreen.X, onScreen.Y);
        pixel = new Vector2(screen.X, Fenwa.Engine.Rendering.Screen.Height - screen.Y);
        if (!(pixel.X >= 0 && pixel.Y >= 0 && pixel.X < Fenwa.Engine.Rendering.Screen.Width && pixel.Y < Fenwa.Engine.Rendering.Screen.Height))
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"pointer tap: the centre of '{name}' ({screen.X:0.#}, {screen.Y:0.#}) is off the screen");
            return false;
        }
        return true;
    }

    /// <summary>A screenshot pixel (origin top left) to virtual screen pixels (origin lower left).</summary>
    internal static Vector2 ToScreen(Vector2 pixel) => new(pixel.X, Fenwa.Engine.Rendering.Screen.Height - pixel.Y);

    void Fail(int line, string message)
    {
        State = ScriptState.Failed;
        Failure = string.Create(CultureInfo.InvariantCulture, $"{_script.Source}:{line}: {message}");
        Log.Error($"Script failed at {Failure}");
    }
}
