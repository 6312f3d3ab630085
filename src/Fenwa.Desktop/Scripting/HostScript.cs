/*
 * Turns the text of a host script into typed steps, or throws at the first line it cannot accept.
 * Parse skips blank and comment lines and hands the others to ParseLine, which finds the one step
 * name on the line, refuses stray fields and checks the values, passing the larger forms to
 * ParsePointer, ParseAnswer and ParsePref. The helpers receive Bad, which builds an error already
 * carrying source and line, so a call site only has to throw it. Parsing checks just the shape of
 * points; CheckScreen is a separate, later call, because it needs the screen size.
 */
using Fenwa.Desktop.Host;
using System.Globalization;
using System.Text.Json;

namespace Fenwa.Desktop.Scripting;

/// <summary>A script line that cannot be run; the message names the file and line.</summary>
public sealed class ScriptFormatException(string source, int line, string problem)
    : Exception($"{source}:{line}: {problem}")
{
    public string ScriptFile { get; } = source;
    public int Line { get; } = line;
    /// <summary>
    /// The bare problem, without the source and line prefix that Message carries.
    /// </summary>
    public string Problem { get; } = problem;
}

/// <summary>
/// A host script: JSON lines, one step each. Blank lines and lines starting with "//" or "#"
/// are comments. The whole file is checked before anything runs.
/// <code>
/// {"send":{"to":"TemplateLoader","method":"LoadWholeData","arg":"..."}}
/// {"wait":1.5}            seconds of unscaled engine time
/// {"waitFrames":10}
/// {"waitCall":"createVideo","timeout":60}
/// {"pref":{"key":"GoToMain","int":1}}   also "float", "string"
/// {"answer":{"call":"openImageGallery","to":"spawnManager","method":"setImageTexture","arg":"{1}?a.jpg"}}
///                         the host's answer to that call from now on ("once":true: its next call only;
///                         "arg":null: no answer; {0}, {1}, ... are the call's arguments, the activity first)
/// {"log":"text"}  {"screenshot":"shot.png"}  {"quit":true}
/// {"tap":[x,y]}           pointer 0 pressed and released, a frame each
/// {"drag":{"from":[x,y],"to":[x,y],"frames":N}}   pressed, N moves a frame each, released
/// {"pointer":{"down":[x,y]}}  also "up"; "id":1 for the second finger
/// {"pointer":{"move":[x,y],"steps":10}}   from where that pointer was, a frame a step
/// {"pointer":{"wheel":2,"shift":true}}   notches (pinch; with shift, rotation)
/// {"pointer":{"tap":"previewBtn"}}   the centre of that active UI object
/// {"key":"back"}
/// {"typeText":"What?Now"}   the wording the host's text editor gives back at its next opening
/// </code>
/// Points are pixels of the screenshot, from its top left corner; a run checks them against its screen.
/// </summary>
public sealed class HostScript
{
    /// <summary>
    /// Seconds a waitCall waits when its line has no "timeout" field.
    /// </summary>
    public const double DefaultCallTimeout = 60;

    /// <summary>
    /// Private, so an instance comes only out of Parse and its steps have passed the line checks.
    /// </summary>
    HostScript(string source, IReadOnlyList<ScriptStep> steps)
    {
        Source = source;
        Steps = steps;
    }

    /// <summary>The file (or name) the script came from, used in messages.</summary>
    public string Source { get; }
    /// <summary>
    /// In file order, one per line that is not blank or a comment; each step keeps its line number
    /// for later messages.
    /// </summary>
    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>Reads and checks a script file; throws <see cref="ScriptFormatException"/> or IO errors.</summary>
    public static HostScript Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>
    /// The source is used only to label messages. A bad line throws, so no partly read script is
    /// returned; a text with nothing but comments gives a script with no steps.
    /// </summary>
    public static HostScript Parse(string text, string source = "script")
    {
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Trimming also drops the '\r' that splitting on '\n' leaves from Windows line ends,
            // and lets an indented comment count as one. A comment after a step on the same line
            // is not recognised: the JSON parser refuses it.
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal) || line.StartsWith('#')) continue;
            steps.Add(ParseLine(line, source, i + 1));
        }
        return new HostScript(source, steps);
    }

    /// <summary>
    /// ParseLine looks a field up here before it reaches its switch, so a new step needs both an
    /// entry here and a case there; with the case alone, its lines would fail as having no step.
    /// </summary>
    static readonly string[] StepNames = { "send", "wait", "waitFrames", "waitCall", "pref", "log", "quit", "screenshot", "answer", "tap", "drag", "pointer", "key", "typeText" };

    static ScriptStep ParseLine(string text, string source, int line)
    {
        // Returns the exception instead of throwing it, so that "throw Bad(...)" stands at the
        // call site and the compiler knows the path ends there; the out variables read after the
        // checks depend on that.
        ScriptFormatException Bad(string problem) => new(source, line, problem);

        JsonDocument doc;
        // Nesting deeper than 16 levels fails as a JsonException too, so it is reported with its
        // line like any other bad JSON.
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException ex) { throw Bad($"not valid JSON ({ex.Message})"); }
        // The elements read below are views into this document and die with it. A step must
        // therefore take strings and numbers out of them, never keep a JsonElement.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad("a step must be a JSON object such as {\"wait\":1}");
            var props = Properties(root, Bad);
            // Matching is case-sensitive. {"Wait":1} and a lone {"timeout":5} find no step, while
            // {"wait":1,"log":"x"} finds two; both counts are errors.
            var names = props.Keys.Where(k => StepNames.Contains(k, StringComparer.Ordinal)).ToArray();
            if (names.Length == 0)
                throw Bad($"no step in this line (expected one of {string.Join(", ", StepNames)}; got {string.Join(", ", props.Keys)})");
            if (names.Length > 1) throw Bad($"one step per line (found {string.Join(" and ", names)})");
            var name = names[0];
            // The fields that may stand beside the step name. Refusing the others makes a typo
            // such as "timout" an error instead of a silent wait of the default length.
            var allowed = name switch
            {
                "waitCall" => new[] { "waitCall", "timeout" },
                "answer" => new[] { "answer", "once" },
                _ => new[] { name },
            };
            var extra = props.Keys.Where(k => !allowed.Contains(k, StringComparer.Ordinal)).ToArray();
            if (extra.Length > 0) throw Bad($"unknown field {string.Join(", ", extra)} for step '{name}'");
            var v = props[name];

            switch (name)
            {
                case "send":
                {
                    if (v.ValueKind != JsonValueKind.Object) throw Bad("send needs an object {\"to\":...,\"method\":...,\"arg\":...}");
                    var p = Properties(v, Bad);
                    foreach (var k in p.Keys)
                        if (k is not ("to" or "method" or "arg")) throw Bad($"unknown field '{k}' in send");
                    string to = RequiredText(p, "to", "send", Bad);
                    string method = RequiredText(p, "method", "send", Bad);
                    string arg = "";
                    // A missing arg and a null one both send the empty text. A number or object is
                    // refused rather than converted.
                    if (p.TryGetValue("arg", out var a))
                    {
                        if (a.ValueKind == JsonValueKind.String) arg = a.GetString()!;
                        else if (a.ValueKind != JsonValueKind.Null) throw Bad("send.arg must be a string (host messages carry text)");
                    }
                    return new SendStep(line, to, method, arg);
                }
                case "wait":
                    return new WaitStep(line, NonNegative(v, "wait", Bad));
                case "waitFrames":
                {
                    // The kind is tested first because the TryGet methods throw on an element that
                    // is not a number, and that exception would name no script line. 0 passes; 1.5
                    // and -1 do not.
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n) || n < 0)
                        throw Bad($"waitFrames must be a whole number of frames, 0 or more (got {v.GetRawText()})");
                    return new WaitFramesStep(line, n);
                }
                case "waitCall":
                {
                    if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
                        throw Bad("waitCall must name a host-call method");
                    double timeout = DefaultCallTimeout;
                    if (props.TryGetValue("timeout", out var t))
                    {
                        timeout = NonNegative(t, "timeout", Bad);
                        // NonNegative lets 0 through, which suits "wait" but not a timeout, so the
                        // stricter bound is added here: -1 fails there, 0 fails here, 0.5 passes.
                        if (timeout <= 0) throw Bad("timeout must be more than 0 seconds");
                    }
                    return new WaitCallStep(line, v.GetString()!, timeout);
                }
                case "pref":
                    return ParsePref(v, line, Bad);
                case "answer":
                    // When "once" is absent this passes a default element of kind Undefined, which
                    // ParseAnswer reads as not given.
                    return ParseAnswer(v, props.GetValueOrDefault("once"), line, Bad);
                case "typeText":
                    // An empty wording is accepted, unlike the names in waitCall and screenshot,
                    // which must not be blank.
                    if (v.ValueKind != JsonValueKind.String) throw Bad("typeText must be the wording typed, a string");
                    return new TypeTextStep(line, v.GetString()!);
                case "log":
                    if (v.ValueKind != JsonValueKind.String) throw Bad("log must be a string");
                    return new LogStep(line, v.GetString()!);
                case "quit":
                    // {"quit":false} is an error rather than a step that does nothing.
                    if (v.ValueKind != JsonValueKind.True) throw Bad("quit must be true");
                    return new QuitStep(line);
                case "screenshot":
                    if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
                        throw Bad("screenshot must be a file name");
                    return new ScreenshotStep(line, v.GetString()!);
                case "tap":
                    return new TapStep(line, Point(v, "tap", Bad));
                case "drag":
                {
                    if (v.ValueKind != JsonValueKind.Object) throw Bad("drag needs an object {\"from\":[x,y],\"to\":[x,y],\"frames\":N}");
                    var p = Properties(v, Bad);
                    foreach (var k in p.Keys)
                        if (k is not ("from" or "to" or "frames")) throw Bad($"unknown field '{k}' in drag");
                    if (!p.TryGetValue("from", out var from) || !p.TryGetValue("to", out var to)) throw Bad("drag needs \"from\" and \"to\"");
                    // With "frames" missing, f stays Undefined and the first test already fails.
                    // The message has to look at that kind, because GetRawText throws on an
                    // Undefined element.
                    if (!p.TryGetValue("frames", out var f) || f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out int frames) || frames < 1 || frames > 10_000)
                        throw Bad($"drag.frames must be a whole number of frames from 1 to 10000 (got {(f.ValueKind == JsonValueKind.Undefined ? "none" : f.GetRawText())})");
                    return new DragStep(line, Point(from, "drag.from", Bad), Point(to, "drag.to", Bad), frames);
                }
                case "pointer":
                    return ParsePointer(v, line, Bad);
                case "key":
                    if (v.ValueKind != JsonValueKind.String || v.GetString() != "back") throw Bad($"key must be \"back\" (got {v.GetRawText()})");
                    return new KeyStep(line, "back");
                default:
                    // The name was matched against StepNames above, so this is reached only if a
                    // name is added there without a case here.
                    throw Bad($"unknown step '{name}'");
            }
        }
    }

    const int MaxPointerId = 9;

    /// <summary>
    /// The single action decides which other fields may appear, so "steps" beside "down" or "id"
    /// beside "wheel" is an error.
    /// </summary>
    static ScriptStep ParsePointer(JsonElement v, int line, Func<string, ScriptFormatException> Bad)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Bad("pointer needs an object such as {\"down\":[x,y]}");
        var p = Properties(v, Bad);
        var actions = p.Keys.Where(k => k is "down" or "up" or "move" or "wheel" or "tap").ToArray();
        // None and several are both refused: a press and its release take two lines, which keeps
        // their order explicit.
        if (actions.Length != 1) throw Bad("pointer needs exactly one of down, up, move, wheel, tap");
        var action = actions[0];
        var allowed = action switch
        {
            "move" => new[] { "move", "id", "steps" },
            "wheel" => new[] { "wheel", "shift" },
            "tap" => new[] { "tap" },
            _ => new[] { action, "id" },
        };
        foreach (var k in p.Keys)
            if (!allowed.Contains(k, StringComparer.Ordinal)) throw Bad($"unknown field '{k}' in pointer {action}");
        int id = 0;
        // A missing id skips the checks and leaves pointer 0. A written one must lie in 0..9, so
        // 10 or 1.5 throws.
        if (p.TryGetValue("id", out var idv) && (idv.ValueKind != JsonValueKind.Number || !idv.TryGetInt32(out id) || id < 0 || id > MaxPointerId))
            throw Bad($"pointer.id must be a whole number from 0 to {MaxPointerId} (got {idv.GetRawText()})");
        var value = p[action];
        switch (action)
        {
            case "down": return new PointerStep(line, PointerAction.Down, id, Point(value, "pointer.down", Bad));
            case "up": return new PointerStep(line, PointerAction.Up, id, Point(value, "pointer.up", Bad));
            case "move":
            {
                // Without "steps" the whole move is made in one step.
                int steps = 1;
                if (p.TryGetValue("steps", out var st) && (st.ValueKind != JsonValueKind.Number || !st.TryGetInt32(out steps) || steps < 1 || steps > 10_000))
                    throw Bad($"pointer.steps must be a whole number from 1 to 10000 (got {st.GetRawText()})");
                return new PointerStep(line, PointerAction.Move, id, Point(value, "pointer.move", Bad), steps);
            }
            case "wheel":
            {
                // Fractions and negative notches pass. The limit of 100 is tested on the double,
                // before it is narrowed to float.
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double n) || !double.IsFinite(n) || n == 0 || Math.Abs(n) > 100)
                    throw Bad($"pointer.wheel must be a number of notches, not 0, at most 100 either way (got {value.GetRawText()})");
                bool shift = false;
                if (p.TryGetValue("shift", out var sh))
                {
                    if (sh.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Bad("pointer.shift must be true or false");
                    shift = sh.ValueKind == JsonValueKind.True;
                }
                // A wheel step sets no id and no position, and PointsOf leaves it out, so
                // CheckScreen has nothing to test for it.
                return new PointerStep(line, PointerAction.Wheel, Wheel: (float)n, Shift: shift);
            }
            default:
                // The target is a name and not a point: only that it is not blank is checked here,
                // and CheckScreen passes it over.
                if (value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString()))
                    throw Bad("pointer.tap must name a UI object");
                return new PointerStep(line, PointerAction.TapObject, Target: value.GetString()!);
        }
    }

    /// <summary>
    /// "once" may stand inside the answer object or beside it; onceOutside is the one beside it, of
    /// kind Undefined when absent.
    /// </summary>
    static ScriptStep ParseAnswer(JsonElement v, JsonElement onceOutside, int line, Func<string, ScriptFormatException> Bad)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Bad("answer needs an object {\"call\":...,\"to\":...,\"method\":...,\"arg\":...}");
        var p = Properties(v, Bad);
        foreach (var k in p.Keys)
            if (k is not ("call" or "to" or "method" or "arg" or "once")) throw Bad($"unknown field '{k}' in answer");
        string call = RequiredText(p, "call", "answer", Bad);
        // Silence has to be written as "arg":null; a forgotten arg is an error, not taken for no
        // answer.
        if (!p.TryGetValue("arg", out var a) || a.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
            throw Bad("answer.arg must be a string, or null for no answer");
        string? arg = a.ValueKind == JsonValueKind.String ? a.GetString() : null;
        // with no answer, where it would go does not matter
        string to = arg is null && !p.ContainsKey("to") ? "" : RequiredText(p, "to", "answer", Bad);
        // A field that is written is still checked: with a null arg, leaving "method" out is fine
        // but "method":"" throws.
        string method = arg is null && !p.ContainsKey("method") ? "" : RequiredText(p, "method", "answer", Bad);
        bool once = false;
        // Either place can switch it on, and a false does not cancel a true: "once":false inside
        // with "once":true outside gives true. Both are checked for type.
        foreach (var o in new[] { p.GetValueOrDefault("once"), onceOutside })
        {
            if (o.ValueKind == JsonValueKind.Undefined) continue;
            if (o.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Bad("once must be true or false");
            once |= o.ValueKind == JsonValueKind.True;
        }
        return new AnswerStep(line, new ScriptAnswer(call, to, method, arg), once);
    }

    static ScriptStep ParsePref(JsonElement v, int line, Func<string, ScriptFormatException> Bad)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Bad("pref needs an object {\"key\":...,\"int\"|\"float\"|\"string\":...}");
        var p = Properties(v, Bad);
        foreach (var k in p.Keys)
            if (k is not ("key" or "int" or "float" or "string")) throw Bad($"unknown field '{k}' in pref");
        string key = RequiredText(p, "key", "pref", Bad);
        // Unknown fields were refused above, so what remains besides "key" can only be int, float
        // or string, and the count tells whether exactly one was given.
        var kinds = p.Keys.Where(k => k != "key").ToArray();
        if (kinds.Length != 1) throw Bad("pref needs exactly one of int, float, string");
        var value = p[kinds[0]];
        switch (kinds[0])
        {
            case "int":
                // 2147483648 and 1.5 are both refused rather than wrapped or rounded.
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int i))
                    throw Bad($"pref int must be a whole number in the 32-bit range (got {value.GetRawText()})");
                return new PrefStep(line, key, PrefValue.Of(i));
            case "float":
                // Finiteness is tested after narrowing: 1e39 is a finite double but becomes
                // infinity as a float, so it is refused.
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double d) || !float.IsFinite((float)d))
                    throw Bad($"pref float must be a finite number (got {value.GetRawText()})");
                return new PrefStep(line, key, PrefValue.Of((float)d));
            default:
                if (value.ValueKind != JsonValueKind.String) throw Bad("pref string must be a string");
                return new PrefStep(line, key, PrefValue.Of(value.GetString()!));
        }
    }

    /// <summary>Checks every point of the script against a screen of <paramref name="width"/> × <paramref name="height"/>; throws at the first outside it.</summary>
    public void CheckScreen(int width, int height)
    {
        // The far edges are exclusive: on a screen 1080 wide, x = 1079 passes and x = 1080 throws.
        // A coordinate such as 1e39, which Point narrows to an infinite float, fails here as well.
        foreach (var step in Steps)
            foreach (var p in PointsOf(step))
                if (!(p.X >= 0 && p.Y >= 0 && p.X < width && p.Y < height))
                    throw new ScriptFormatException(Source, step.Line,
                        string.Create(CultureInfo.InvariantCulture, $"point [{p.X}, {p.Y}] is outside the {width}x{height} screen (pixels from the top left, 0..{width - 1}, 0..{height - 1})"));
    }

    /// <summary>
    /// A new step that carries points must be added here; otherwise it falls to the empty case and
    /// CheckScreen accepts it unseen. Pointer wheel and tap-by-name steps belong in that case, as
    /// they hold no point of their own.
    /// </summary>
    static IEnumerable<System.Numerics.Vector2> PointsOf(ScriptStep step) => step switch
    {
        TapStep t => new[] { t.At },
        DragStep d => new[] { d.From, d.To },
        PointerStep { Action: PointerAction.Down or PointerAction.Up or PointerAction.Move } p => new[] { p.At },
        _ => Array.Empty<System.Numerics.Vector2>(),
    };

    /// <summary>
    /// Accepts exactly two finite numbers, so [10,20,30] and ["10",20] throw. The array test comes
    /// first because GetArrayLength throws on other kinds.
    /// </summary>
    static System.Numerics.Vector2 Point(JsonElement v, string what, Func<string, ScriptFormatException> Bad)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2
            && v[0].ValueKind == JsonValueKind.Number && v[1].ValueKind == JsonValueKind.Number
            && v[0].TryGetDouble(out double x) && v[1].TryGetDouble(out double y) && double.IsFinite(x) && double.IsFinite(y))
            return new System.Numerics.Vector2((float)x, (float)y);
        throw Bad($"{what} must be a point [x,y] in screenshot pixels (got {v.GetRawText()})");
    }

    /// <summary>
    /// JSON lets a field name repeat, and a plain lookup would quietly take one of the values;
    /// collecting them here makes the repeat an error. Callers check first that obj is an object,
    /// since enumerating another kind throws.
    /// </summary>
    static Dictionary<string, JsonElement> Properties(JsonElement obj, Func<string, ScriptFormatException> Bad)
    {
        var d = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
            if (!d.TryAdd(p.Name, p.Value)) throw Bad($"field '{p.Name}' appears twice");
        return d;
    }

    /// <summary>
    /// Missing, not a string and empty all give the same message. A text of only spaces passes.
    /// </summary>
    static string RequiredText(Dictionary<string, JsonElement> p, string key, string step, Func<string, ScriptFormatException> Bad)
    {
        if (!p.TryGetValue(key, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw Bad($"{step} needs a non-empty string '{key}'");
        return v.GetString()!;
    }

    /// <summary>
    /// Shared by "wait" and "timeout". The finite test keeps out a literal too large for a double,
    /// such as 1e400, where it reads as infinity.
    /// </summary>
    static double NonNegative(JsonElement v, string what, Func<string, ScriptFormatException> Bad)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || d < 0)
            throw Bad($"{what} must be a number of seconds, 0 or more (got {v.GetRawText()})");
        return d;
    }

    /// <summary>
    /// At most three decimals and no trailing zeros: 60 gives "60", 1.5 gives "1.5", 0.0004 gives
    /// "0". The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    internal static string Seconds(double s) => s.ToString("0.###", CultureInfo.InvariantCulture);
}
