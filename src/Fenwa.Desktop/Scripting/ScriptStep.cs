using Fenwa.Desktop.Host;

namespace Fenwa.Desktop.Scripting;

/// <summary>One line of a host script; <see cref="Line"/> is its 1-based line number in the file.</summary>
public abstract record ScriptStep(int Line);

/// <summary>Posts a host message to the core.</summary>
public sealed record SendStep(int Line, string To, string Method, string Arg) : ScriptStep(Line);

/// <summary>Waits this many seconds of unscaled engine time.</summary>
public sealed record WaitStep(int Line, double Seconds) : ScriptStep(Line);

public sealed record WaitFramesStep(int Line, long Frames) : ScriptStep(Line);

/// <summary>Waits for the next host call of <see cref="Method"/> not matched by an earlier wait.</summary>
public sealed record WaitCallStep(int Line, string Method, double Timeout) : ScriptStep(Line);

/// <summary>Writes a preference the way the host app would.</summary>
public sealed record PrefStep(int Line, string Key, PrefValue Value) : ScriptStep(Line);

public sealed record LogStep(int Line, string Text) : ScriptStep(Line);

public sealed record QuitStep(int Line) : ScriptStep(Line);

/// <summary>Saves what the window shows to a PNG file.</summary>
public sealed record ScreenshotStep(int Line, string Path) : ScriptStep(Line);

/// <summary>
/// Sets how the host answers the host call <see cref="Answer"/>.Call: for the rest of the run, or
/// with <see cref="Once"/> only its next call.
/// </summary>
public sealed record AnswerStep(int Line, ScriptAnswer Answer, bool Once) : ScriptStep(Line);

/// <summary>A press and release of pointer 0 at a screenshot pixel (origin top left), a frame each.</summary>
public sealed record TapStep(int Line, System.Numerics.Vector2 At) : ScriptStep(Line);

/// <summary>Pointer 0 pressed at <see cref="From"/>, moved to <see cref="To"/> in <see cref="Frames"/> even steps, one a frame, and released there.</summary>
public sealed record DragStep(int Line, System.Numerics.Vector2 From, System.Numerics.Vector2 To, int Frames) : ScriptStep(Line);

/// <summary>What a pointer step does.</summary>
public enum PointerAction { Down, Up, Move, Wheel, TapObject }

/// <summary>
/// One pointer step: a press, release or move of pointer <see cref="Id"/> at a screenshot pixel
/// (a move in <see cref="Steps"/> frames from where the pointer was), wheel notches, or a tap on
/// the centre of the active UI object named <see cref="Target"/>.
/// </summary>
public sealed record PointerStep(int Line, PointerAction Action, int Id = 0, System.Numerics.Vector2 At = default, int Steps = 1,
    float Wheel = 0, bool Shift = false, string Target = "") : ScriptStep(Line);

/// <summary>A key of the phone: only "back".</summary>
public sealed record KeyStep(int Line, string Key) : ScriptStep(Line);

/// <summary>The wording typed into the host's text editor the next time it opens.</summary>
public sealed record TypeTextStep(int Line, string Text) : ScriptStep(Line);
