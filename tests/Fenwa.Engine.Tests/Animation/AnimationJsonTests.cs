/*
 * Checks that animator controllers and clips survive being written as JSON by RecordJson and read
 * back, and that bad input is refused with a useful message. The round trip compares behaviour as
 * well as fields: the stored and the reloaded controller each drive a new object through the same
 * frames. The failure cases go through TryRead, which then returns false, a null result and an
 * error text. The last test covers clips whose lists or length are absent.
 */
using Fenwa.Engine.Animation;
using Fenwa.Engine.IO;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;

namespace Fenwa.Engine.Tests.Animation;

public class AnimationJsonTests
{
    [Fact]
    public void A_controller_with_its_clips_survives_a_round_trip_and_plays_the_same()
    {
        var w = World.Create(new FixedClock());
        var c = new AnimatorController("door");
        c.Clips.Add(new AnimationClip("open", 1)
            .AddCurve("", "Transform", "LocalPosition.x", new AnimationCurve(new Keyframe(0, 0, KeyInterpolation.Smooth, 0, 3), new Keyframe(1, 4)))
            .AddEvent(new AnimationEvent(0.5f, "Hit") { Int = 3 }));
        c.AddParameter("open", AnimatorParameterType.Bool);
        // With the default set to true, the Shut to Open transition fires without Run having to
        // set a parameter, so this default must survive storage too.
        c.Parameters[0].DefaultBool = true;
        var layer = new AnimatorLayer("Base", "Shut");
        layer.AddState(new AnimatorState("Shut", "").AddTransition(new AnimatorTransition("Open", new AnimatorCondition("open", AnimatorConditionMode.If))));
        layer.AddState(new AnimatorState("Open", "open", 2, loop: false));
        c.Layers.Add(layer);

        var json = RecordJson.Write(c);
        Assert.Contains("\"If\"", json); // enums by name
        Assert.True(RecordJson.TryRead<AnimatorController>(json, out var back, out var error), error);

        // The first step takes the transition to Open at time 0. The other seven, at 1/30 s and
        // speed 2, bring the clip to about 0.47 s. That is partway between the two keys, where x
        // depends on the interpolation and not just on the key values.
        float Run(AnimatorController ctrl)
        {
            var o = new SceneObject("door");
            o.AddComponent<Receiver>();
            var a = o.AddComponent<Animator>(x => x.Controller = ctrl);
            w.Run(8);
            return o.Transform.LocalPosition.X;
        }
        Assert.Equal(Run(c), Run(back!));
        Assert.Equal(2f, back!.Layers[0].FindState("Open")!.Speed);
        Assert.False(back.Layers[0].FindState("Open")!.Loop);
        // Loop has three values: true, false and null for "not set on the state". Null must come
        // back as null, because reading it as false would turn a missing setting into an explicit
        // one.
        Assert.Null(back.Layers[0].FindState("Shut")!.Loop);
    }

    /// <summary>
    /// Text that cannot be parsed into the type, including a misspelt enum name or NaN, gets the
    /// general message. Input that parses but contradicts itself gets a message naming the state,
    /// clip or parameter at fault.
    /// </summary>
    [Theory]
    [InlineData("not json", "not a valid AnimatorController")]
    [InlineData("null", "empty AnimatorController")]
    [InlineData("""{"Layers":[{"States":[{"Name":"A","Transitions":[{"To":"B","HasExitTime":true}]}]}]}""", "unknown state 'B'")]
    [InlineData("""{"Layers":[{"DefaultState":"Z","States":[{"Name":"A"}]}]}""", "default state 'Z' does not exist")]
    [InlineData("""{"Layers":[{"States":[{"Name":"A","Clip":"gone"}]}]}""", "plays clip 'gone'")]
    [InlineData("""{"Parameters":[{"Name":"p","Type":"Flot"}]}""", "not a valid AnimatorController")]
    [InlineData("""{"Parameters":[{"Name":"p","Type":"Bool"}],"Layers":[{"States":[{"Name":"A","Transitions":[{"To":"A","Conditions":[{"Parameter":"p","Mode":"Greater"}]}]}]}]}""", "tests bool 'p' with Greater")]
    [InlineData("""{"Layers":[{"States":[{"Name":"A","Transitions":[{"To":"A"}]}]}]}""", "neither an exit time nor a condition")]
    [InlineData("""{"Clips":[{"Name":"c","Curves":[{"Component":"Transform","Curve":{"Keys":[{"Time":0,"Value":1}]}}]}]}""", "names no property")]
    [InlineData("""{"Clips":[{"Name":"c","Length":NaN}]}""", "not a valid AnimatorController")]
    [InlineData("""{"Clips":[{"Name":"c"},{"Name":"c"}]}""", "clip 'c' is listed twice")]
    [InlineData("""{"Parameters":[{"Name":"p","Type":"Bool"}],"Layers":[{"States":[{"Name":"A","SpeedParameter":"p"}]}]}""", "takes its speed from 'p', which is not a float parameter")]
    public void A_broken_controller_fails_with_a_message_naming_the_problem(string json, string message)
    {
        Assert.False(RecordJson.TryRead<AnimatorController>(json, out var c, out var error, "door.controller.json"));
        Assert.Null(c);
        Assert.Contains("door.controller.json", error);
        Assert.Contains(message, error);
    }

    [Fact]
    public void Missing_lists_in_a_stored_clip_are_filled_in()
    {
        Assert.True(RecordJson.TryRead<AnimationClip>("""{"Name":"bare","Curves":null,"Events":null}""", out var clip, out var error), error);
        Assert.Empty(clip!.Curves);
        Assert.Empty(clip.Events);
        Assert.Equal(0, clip.Duration);

        // a stored clip without a length runs to its last key or event
        Assert.True(RecordJson.TryRead<AnimationClip>(
            """{"Name":"n","Curves":[{"Component":"Transform","Property":"LocalPosition.x","Curve":{"Keys":[{"Time":0.5,"Value":1},{"Time":1.5,"Value":2}]}}],"Events":[{"Time":1.25,"Function":"F"}]}""",
            out var derived, out error), error);
        // The curve ends at 1.5 and the event sits at 1.25, so the later of the two gives the
        // length.
        Assert.Equal(1.5f, derived!.Length);
    }
}
