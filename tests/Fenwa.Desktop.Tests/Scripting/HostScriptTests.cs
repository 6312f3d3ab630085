/*
 * Pins down the script format read by HostScript.Parse, where each line is one JSON object holding
 * one step. Good lines are compared with the step they should become, and bad ones must raise a
 * ScriptFormatException that names the source, the line and the reason. Parsing knows nothing of
 * the screen, so points are checked separately by CheckScreen once a script has been parsed.
 * Comments and blank lines make no steps but still count towards line numbers.
 */
using Fenwa.Desktop.Host;
using Fenwa.Desktop.Scripting;

namespace Fenwa.Desktop.Tests.Scripting;

public class HostScriptTests
{
    /// <summary>
    /// Shows the defaults beside the full forms. A send without arg, or with null, gets an empty
    /// string, whereas an answer with a null arg keeps the null and may leave out receiver and
    /// method. A missing timeout becomes DefaultCallTimeout, a missing pointer id 0, and missing
    /// move steps 1. The order of fields does not matter, blanks around the object are ignored, and
    /// once is accepted both inside the answer and beside it.
    /// </summary>
    public static TheoryData<string, ScriptStep> GoodLines => new()
    {
        { """{"send":{"to":"Obj","method":"M","arg":"a b"}}""", new SendStep(1, "Obj", "M", "a b") },
        { """{"send":{"to":"Obj","method":"M"}}""", new SendStep(1, "Obj", "M", "") },
        { """{"send":{"to":"Obj","method":"M","arg":null}}""", new SendStep(1, "Obj", "M", "") },
        { """{"wait":1.5}""", new WaitStep(1, 1.5) },
        { """{"wait":0}""", new WaitStep(1, 0) },
        { """{"waitFrames":10}""", new WaitFramesStep(1, 10) },
        { """{"waitCall":"createVideo","timeout":2.5}""", new WaitCallStep(1, "createVideo", 2.5) },
        { """{"timeout":3,"waitCall":"x"}""", new WaitCallStep(1, "x", 3) },
        { """{"waitCall":"createVideo"}""", new WaitCallStep(1, "createVideo", HostScript.DefaultCallTimeout) },
        { """{"pref":{"key":"GoToMain","int":1}}""", new PrefStep(1, "GoToMain", PrefValue.Of(1)) },
        { """{"pref":{"key":"Vol","float":0.25}}""", new PrefStep(1, "Vol", PrefValue.Of(0.25f)) },
        { """{"pref":{"key":"Name","string":""}}""", new PrefStep(1, "Name", PrefValue.Of("")) },
        { """{"log":"hello"}""", new LogStep(1, "hello") },
        { """{"quit":true}""", new QuitStep(1) },
        { """  {"screenshot":"f.png"}  """, new ScreenshotStep(1, "f.png") },
        { """{"answer":{"call":"c","to":"O","method":"M","arg":"{1}?v"}}""", new AnswerStep(1, new ScriptAnswer("c", "O", "M", "{1}?v"), false) },
        { """{"answer":{"call":"c","to":"O","method":"M","arg":"","once":true}}""", new AnswerStep(1, new ScriptAnswer("c", "O", "M", ""), true) },
        { """{"answer":{"call":"c","arg":null},"once":true}""", new AnswerStep(1, new ScriptAnswer("c", "", "", null), true) },
        { """{"tap":[10,20.5]}""", new TapStep(1, new(10, 20.5f)) },
        { """{"drag":{"from":[1,2],"to":[3,4],"frames":5}}""", new DragStep(1, new(1, 2), new(3, 4), 5) },
        { """{"pointer":{"down":[5,6]}}""", new PointerStep(1, PointerAction.Down, 0, new(5, 6)) },
        { """{"pointer":{"up":[5,6],"id":1}}""", new PointerStep(1, PointerAction.Up, 1, new(5, 6)) },
        { """{"pointer":{"move":[7,8],"steps":10,"id":1}}""", new PointerStep(1, PointerAction.Move, 1, new(7, 8), 10) },
        { """{"pointer":{"move":[7,8]}}""", new PointerStep(1, PointerAction.Move, 0, new(7, 8), 1) },
        { """{"pointer":{"wheel":2,"shift":true}}""", new PointerStep(1, PointerAction.Wheel, Wheel: 2, Shift: true) },
        { """{"pointer":{"wheel":-1.5}}""", new PointerStep(1, PointerAction.Wheel, Wheel: -1.5f) },
        { """{"pointer":{"tap":"previewBtn"}}""", new PointerStep(1, PointerAction.TapObject, Target: "previewBtn") },
        { """{"typeText":"What?Now"}""", new TypeTextStep(1, "What?Now") },
        { """{"key":"back"}""", new KeyStep(1, "back") },
    };

    /// <summary>
    /// The comparison relies on steps being equal by value, line number included; each row is
    /// parsed alone, so that number is 1.
    /// </summary>
    [Theory, MemberData(nameof(GoodLines))]
    public void Each_step_kind_parses(string line, ScriptStep expected) =>
        Assert.Equal(expected, Assert.Single(HostScript.Parse(line).Steps));

    /// <summary>
    /// Grouped roughly by step kind, with a fragment of the message each must give. Misspelt and
    /// misplaced fields are refused, not ignored: steps belongs to a pointer move and id does not
    /// belong to a wheel. Numbers are held to their target type, so 3000000000 is refused as above
    /// the 32-bit limit of 2147483647, and 1e300 because it fits a double but not a float. A wait
    /// may be 0, but a timeout, a drag's frames and a move's steps may not.
    /// </summary>
    [Theory]
    [InlineData("""{"wait":1""", "not valid JSON")]
    [InlineData("""[1,2]""", "JSON object")]
    [InlineData("""{"sned":{"to":"a","method":"b"}}""", "no step")]
    [InlineData("""{"wait":1,"log":"x"}""", "one step per line")]
    [InlineData("""{"wait":1,"timeout":3}""", "unknown field timeout")]
    [InlineData("""{"wait":1,"wait":2}""", "appears twice")]
    [InlineData("""{"wait":-1}""", "0 or more")]
    [InlineData("""{"wait":"1"}""", "number of seconds")]
    [InlineData("""{"waitFrames":1.5}""", "whole number")]
    [InlineData("""{"waitFrames":-2}""", "whole number")]
    [InlineData("""{"waitCall":""}""", "name a host-call method")]
    [InlineData("""{"waitCall":"x","timeout":0}""", "more than 0")]
    [InlineData("""{"send":"Obj.M"}""", "needs an object")]
    [InlineData("""{"send":{"to":"","method":"M"}}""", "'to'")]
    [InlineData("""{"send":{"to":"O"}}""", "'method'")]
    [InlineData("""{"send":{"to":"O","method":"M","arg":5}}""", "must be a string")]
    [InlineData("""{"send":{"to":"O","method":"M","args":"x"}}""", "unknown field 'args'")]
    [InlineData("""{"pref":{"key":"K"}}""", "exactly one of")]
    [InlineData("""{"pref":{"key":"K","int":1,"string":"a"}}""", "exactly one of")]
    [InlineData("""{"pref":{"int":1}}""", "'key'")]
    [InlineData("""{"pref":{"key":"K","int":1.5}}""", "32-bit")]
    [InlineData("""{"pref":{"key":"K","int":3000000000}}""", "32-bit")]
    [InlineData("""{"pref":{"key":"K","float":1e300}}""", "finite")]
    [InlineData("""{"pref":{"key":"K","string":7}}""", "must be a string")]
    [InlineData("""{"quit":false}""", "quit must be true")]
    [InlineData("""{"log":3}""", "log must be a string")]
    [InlineData("""{"screenshot":""}""", "file name")]
    [InlineData("""{"answer":{"call":"c","to":"O","method":"M"}}""", "answer.arg")]
    [InlineData("""{"answer":{"call":"c","method":"M","arg":"a"}}""", "'to'")]
    [InlineData("""{"answer":{"to":"O","method":"M","arg":"a"}}""", "'call'")]
    [InlineData("""{"answer":{"call":"c","arg":null,"once":1}}""", "once must be")]
    [InlineData("""{"tap":[1]}""", "tap must be a point [x,y]")]
    [InlineData("""{"tap":["1","2"]}""", "tap must be a point")]
    [InlineData("""{"typeText":5}""", "typeText must be the wording typed")]
    [InlineData("""{"tap":{"x":1,"y":2}}""", "tap must be a point")]
    [InlineData("""{"drag":{"from":[1,2],"to":[3,4]}}""", "drag.frames")]
    [InlineData("""{"drag":{"from":[1,2],"to":[3,4],"frames":0}}""", "drag.frames")]
    [InlineData("""{"drag":{"from":[1,2],"frames":3}}""", "\"from\" and \"to\"")]
    [InlineData("""{"drag":{"from":[1,2],"to":[3],"frames":3}}""", "drag.to must be")]
    [InlineData("""{"drag":{"from":[1,2],"to":[3,4],"frames":3,"id":1}}""", "unknown field 'id'")]
    [InlineData("""{"pointer":{"down":[1,2],"up":[1,2]}}""", "exactly one of down, up, move, wheel, tap")]
    [InlineData("""{"pointer":{"id":1}}""", "exactly one of")]
    [InlineData("""{"pointer":"down"}""", "pointer needs an object")]
    [InlineData("""{"pointer":{"down":[1,2],"id":10}}""", "pointer.id must be")]
    [InlineData("""{"pointer":{"down":[1,2],"id":"1"}}""", "pointer.id must be")]
    [InlineData("""{"pointer":{"down":[1,2],"steps":3}}""", "unknown field 'steps' in pointer down")]
    [InlineData("""{"pointer":{"move":[1,2],"steps":0}}""", "pointer.steps must be")]
    [InlineData("""{"pointer":{"move":[1]}}""", "pointer.move must be a point")]
    [InlineData("""{"pointer":{"wheel":0}}""", "pointer.wheel must be")]
    [InlineData("""{"pointer":{"wheel":"2"}}""", "pointer.wheel must be")]
    [InlineData("""{"pointer":{"wheel":2,"shift":1}}""", "pointer.shift must be")]
    [InlineData("""{"pointer":{"wheel":2,"id":1}}""", "unknown field 'id' in pointer wheel")]
    [InlineData("""{"pointer":{"tap":""}}""", "pointer.tap must name")]
    [InlineData("""{"pointer":{"tap":[1,2]}}""", "pointer.tap must name")]
    [InlineData("""{"key":"home"}""", "key must be \"back\"")]
    public void Malformed_lines_are_rejected_with_the_line_and_the_reason(string line, string reason)
    {
        var ex = Assert.Throws<ScriptFormatException>(() => HostScript.Parse(line, "s.jsonl"));
        Assert.Equal(1, ex.Line);
        // The prefix is the source name given to Parse and the line, so a user can go straight to
        // the faulty place.
        Assert.StartsWith("s.jsonl:1: ", ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    /// <summary>
    /// Valid points run from 0 up to one less than the size, so on a 720x1280 screen [719,1279] is
    /// the last good corner and [720,10] is already outside. The check covers both ends of a drag
    /// and pointer steps too, and a null problem marks a row that must pass.
    /// </summary>
    [Theory]
    [InlineData("""{"tap":[719,1279]}""", null)]
    [InlineData("""{"tap":[0,0]}""", null)]
    [InlineData("""{"tap":[720,10]}""", "[720, 10] is outside the 720x1280 screen")]
    [InlineData("""{"tap":[-1,10]}""", "outside")]
    [InlineData("""{"drag":{"from":[10,10],"to":[10,1280],"frames":2}}""", "[10, 1280] is outside")]
    [InlineData("""{"pointer":{"move":[800,5],"id":1}}""", "[800, 5] is outside")]
    [InlineData("""{"pointer":{"up":[5,-3]}}""", "[5, -3] is outside")]
    public void Points_are_checked_against_the_runs_screen(string line, string? problem)
    {
        var script = HostScript.Parse("{\"log\":\"x\"}\n" + line, "s.jsonl");
        if (problem is null) { script.CheckScreen(720, 1280); return; }
        var ex = Assert.Throws<ScriptFormatException>(() => script.CheckScreen(720, 1280));
        Assert.Equal(2, ex.Line);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_but_keep_line_numbers()
    {
        var text = "// intro\n\n# note\r\n{\"log\":\"a\"}\r\n   \n{\"waitFrames\":2}\n";
        var steps = HostScript.Parse(text).Steps;
        Assert.Equal(new ScriptStep[] { new LogStep(4, "a"), new WaitFramesStep(6, 2) }, steps);
    }

    [Fact]
    public void A_bad_line_late_in_the_file_fails_the_whole_parse_naming_that_line()
    {
        var lines = Enumerable.Repeat("""{"send":{"to":"O","method":"M"}}""", 29).Append("""{"wait":}""");
        var ex = Assert.Throws<ScriptFormatException>(() => HostScript.Parse(string.Join("\n", lines), "s"));
        Assert.Equal(30, ex.Line);
    }
}
