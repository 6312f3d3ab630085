/*
 * Tests how the curves of a clip find the members they drive, by object path, component name and
 * member name, and what happens when they cannot. Rig builds a small tree, Animate plays one clip
 * on its root, and the tests step a 30-frame clock and read the members back. Log warnings are
 * gathered in a list, so a test can demand none or exactly one. The subscription to the static log
 * event is ended in Dispose.
 */
using System.Numerics;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;

namespace Fenwa.Engine.Tests.Animation;

public class PropertyBindingTests : IDisposable
{
    readonly World _w = World.Create(new FixedClock());
    readonly List<string> _warnings = new();

    public PropertyBindingTests() => Log.Written += OnLog;
    public void Dispose() => Log.Written -= OnLog;
    void OnLog(LogLevel level, string message) { if (level >= LogLevel.Warning) _warnings.Add(message); }

    /// <summary>
    /// The tree is rig/arm/hand. The root and the hand carry a Tinted, the arm deliberately does
    /// not, and only the hand is a UI object with a RectTransform. The failure cases below depend
    /// on these differences.
    /// </summary>
    SceneObject Rig()
    {
        var root = new SceneObject("rig");
        root.AddComponent<Tinted>();
        var arm = new SceneObject("arm", parent: root);
        var hand = SceneObject.CreateUI("hand", arm);
        hand.AddComponent<Tinted>();
        return root;
    }

    Animator Animate(SceneObject root, AnimationClip clip) =>
        root.AddComponent<Animator>(a => a.Controller = AnimatorController.ForClip(clip));

    /// <summary>
    /// Each row holds a path, a component, a property and a function that reads the member back. An
    /// empty path means the animator's own object. Some rows vary the letter case or give the full
    /// type name, and those must bind as well.
    /// </summary>
    public static TheoryData<string, string, string, Func<SceneObject, float>> Members => new()
    {
        { "", "Transform", "LocalPosition.y", o => o.Transform.LocalPosition.Y },
        { "arm", "Transform", "localScale.Z", o => o.FindChild("arm")!.Transform.LocalScale.Z },
        { "arm", "Transform", "LocalEulerAngles.z", o => o.FindChild("arm")!.Transform.LocalEulerAngles.Z },
        { "arm/hand", "RectTransform", "SizeDelta.x", o => o.FindChild("arm/hand")!.RectTransform!.SizeDelta.X },
        { "arm/hand", "RectTransform", "AnchoredPosition.y", o => o.FindChild("arm/hand")!.RectTransform!.AnchoredPosition.Y },
        { "", "Tinted", "Color.a", o => o.GetComponent<Tinted>()!.Color.A },
        { "arm/hand", "tinted", "color.g", o => o.FindChild("arm/hand")!.GetComponent<Tinted>()!.Color.G },
        { "", "Tinted", "FillAmount", o => o.GetComponent<Tinted>()!.FillAmount },
        { "", "Tinted", "FontSize", o => o.GetComponent<Tinted>()!.FontSize },
        { "", "Tinted", "Offset.y", o => o.GetComponent<Tinted>()!.Offset.Y },
        { "", "Tinted", "Material._Glow", o => o.GetComponent<Tinted>()!.Material.GetFloat("_Glow") },
        { "", "Fenwa.Engine.Tests.Animation.Tinted", "FillAmount", o => o.GetComponent<Tinted>()!.FillAmount },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void A_curve_drives_a_member_found_by_path_component_and_name(string path, string component, string property, Func<SceneObject, float> read)
    {
        var root = Rig();
        Animate(root, new AnimationClip("c", 1).AddCurve(path, component, property, AnimationCurve.Linear(0, 10, 1, 40)));
        _w.Run(10);
        // 10 frames are a third of a second, so the curve from 10 to 40 gives 20. No clip value
        // starts at 20, so a member that was not driven would be noticed.
        Assert.Equal(20f, read(root), 3);
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// The three angles must be gathered before the rotation is built. Writing x = 170 alone and
    /// reading angles back could give a different but equal set of angles, and the next part would
    /// then be combined with the wrong partners.
    /// </summary>
    [Fact]
    public void Parts_of_one_value_are_written_together_so_a_full_rotation_keeps_every_angle()
    {
        var root = Rig();
        var clip = new AnimationClip("spin", 1)
            .AddCurve("arm", "Transform", "LocalEulerAngles.x", AnimationCurve.Constant(170))
            .AddCurve("arm", "Transform", "LocalEulerAngles.y", AnimationCurve.Constant(20))
            .AddCurve("arm", "Transform", "LocalEulerAngles.z", AnimationCurve.Linear(0, 0, 1, 90));
        Animate(root, clip);
        _w.Run(15);
        var expected = Transform.FromEuler(new Vector3(170, 20, 45));
        var actual = root.FindChild("arm")!.Transform.LocalRotation;
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared, with 1 meaning equal.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"{actual} vs {expected}");
    }

    [Fact]
    public void The_active_flag_and_a_sprite_swap_follow_their_keys()
    {
        var root = Rig();
        var a = new Sprite(Texture2D.Solid(2, 2, Color.Red));
        var b = new Sprite(Texture2D.Solid(2, 2, Color.Blue));
        // The flag is driven by numbers, 1 for active and 0 for inactive. Constant keys hold their
        // value until the next key, so nothing in between is ever written.
        var clip = new AnimationClip("blink", 1)
            .AddCurve("arm", "SceneObject", "Active", new AnimationCurve(new Keyframe(0, 1, KeyInterpolation.Constant), new Keyframe(0.5f, 0, KeyInterpolation.Constant)))
            .AddSprites("", "Tinted", "Sprite", new ObjectKeyframe(0, a), new ObjectKeyframe(0.5f, b));
        Animate(root, clip);
        _w.Run(3);
        Assert.True(root.FindChild("arm")!.ActiveSelf);
        Assert.Same(a, root.GetComponent<Tinted>()!.Sprite);
        // 3 frames end at 0.1 s, before the second keys at 0.5 s; 15 more end at 0.6 s, after
        // them.
        _w.Run(15);
        Assert.False(root.FindChild("arm")!.ActiveSelf);
        Assert.Same(b, root.GetComponent<Tinted>()!.Sprite);
    }

    [Theory]
    [InlineData("ghost", "Transform", "LocalPosition.x", "no object at 'ghost'")]
    [InlineData("arm", "Tinted", "FillAmount", "'arm' has no Tinted component")]
    [InlineData("", "Tinted", "Glitter", "Tinted has no member 'Glitter'")]
    [InlineData("", "Tinted", "Color", "animate one of its parts")]
    [InlineData("", "Transform", "Position.x.y", "has no part 'y'")]
    [InlineData("", "RectTransform", "Width", "cannot be written")]
    [InlineData("", "SceneObject", "Layer", "only the animatable member 'Active'")]
    [InlineData("", "Tinted", "Sprite", "need object keys")]
    public void A_curve_that_cannot_be_bound_warns_once_and_the_others_still_play(string path, string component, string property, string reason)
    {
        var root = Rig();
        // Gives the root a RectTransform, so that the Width row fails because the member cannot be
        // written and not because the component is missing.
        root.UseRectTransform();
        // The faulty curve comes first, so giving up at the first failure would also stop the good
        // one and leave FillAmount behind.
        var clip = new AnimationClip("mixed", 1, loop: true)
            .AddCurve(path, component, property, AnimationCurve.Linear(0, 0, 1, 1))
            .AddCurve("", "Tinted", "FillAmount", AnimationCurve.Linear(0, 0, 1, 1));
        var anim = Animate(root, clip);
        _w.Run(15);
        anim.Play(clip.Name, 0, 0); // binding again does not repeat the warning
        _w.Run(15);
        // Playing again from 0 and running 15 frames gives 0.5 s once more, which shows that the
        // good curve was bound and driven after the restart.
        Assert.Equal(0.5f, root.GetComponent<Tinted>()!.FillAmount, 3);
        Assert.Single(_warnings);
        Assert.Contains(reason, _warnings[0]);
    }

    [Fact]
    public void A_target_destroyed_while_playing_is_skipped()
    {
        var root = Rig();
        Animate(root, new AnimationClip("c", 2).AddCurve("arm/hand", "Tinted", "FillAmount", AnimationCurve.Linear(0, 0, 2, 1))
            .AddCurve("", "Tinted", "FillAmount", AnimationCurve.Linear(0, 0, 2, 1)));
        _w.Run(3);
        // Destroying the arm takes the hand with it, and so the target of the first curve. The
        // second must run on: 30 frames in total are half of the two-second clip.
        EngineObject.DestroyNow(root.FindChild("arm"));
        _w.Run(27);
        Assert.Equal(0.5f, root.GetComponent<Tinted>()!.FillAmount, 3);
    }
}
