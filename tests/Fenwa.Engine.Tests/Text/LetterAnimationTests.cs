/*
 * Checks per-letter text animation by comparing the mesh built after some frames with the same
 * text's rest mesh. Make builds a text with an animation, the world advances it by whole frames,
 * and Mesh reads the result. A mesh has four vertices per quad, so letter q starts at vertex q *
 * 4. The fixed clock runs thirty frames to the second, which makes each sampled pose repeatable.
 */
using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using Fenwa.Engine.Timing;
using Fenwa.Engine.UI;

namespace Fenwa.Engine.Tests.Text;

public class LetterAnimationTests
{
    readonly World _world = World.Create(new FixedClock());

    static (SdfText text, LetterAnimation anim) Make(string look, string wording = "Hello", float speed = 1)
    {
        var o = SceneObject.CreateUI("title");
        o.RectTransform!.SizeDelta = new Vector2(600, 100);
        var text = o.AddComponent<SdfText>();
        text.Font = TestFonts.Sans;
        text.Text = wording;
        var anim = o.AddComponent<LetterAnimation>();
        anim.Look = look;
        anim.Speed = speed;
        return (text, anim);
    }

    static UiVertex[] Mesh(SdfText t)
    {
        var mesh = new UiMesh();
        t.BuildMesh(mesh);
        return mesh.Vertices.ToArray();
    }

    /// <summary>
    /// Switches the animation off for one mesh build to get the undisturbed letters, then on again.
    /// Callers do this before running frames or after their last sample, so the toggling cannot
    /// affect a pose being compared.
    /// </summary>
    static UiVertex[] RestMesh(SdfText t)
    {
        var anim = t.GetComponent<LetterAnimation>()!;
        anim.Enabled = false;
        var rest = Mesh(t);
        anim.Enabled = true;
        return rest;
    }

    /// <summary>What a look changes, read from the mesh of the last letter against its rest mesh.</summary>
    public enum Changes { Alpha, Up, Down, Right, Size, Tint, Nothing }

    static Changes Observe(UiVertex[] now, UiVertex[] rest, int quad)
    {
        var n = now.AsSpan(quad * 4, 4);
        var r = rest.AsSpan(quad * 4, 4);
        // Vertices 0 and 2 are opposite corners, so half the sum of their shifts is the movement
        // of the quad's centre, and their distance measures its size. Scaling about the centre
        // therefore does not count as movement.
        var move = (n[0].Position + n[2].Position - r[0].Position - r[2].Position) / 2;
        float size = (n[2].Position - n[0].Position).Length() / (r[2].Position - r[0].Position).Length();
        // The first match wins, with movement ahead of size and colour, so a look that both moves
        // and fades is reported by its movement.
        if (move.Y > 0.5f) return Changes.Up;
        if (move.Y < -0.5f) return Changes.Down;
        if (move.X > 0.5f) return Changes.Right;
        if (MathF.Abs(size - 1) > 0.01f) return Changes.Size;
        if (n[0].Color.A < r[0].Color.A - 0.01f) return Changes.Alpha;
        if (n[0].Color != r[0].Color) return Changes.Tint;
        return Changes.Nothing;
    }

    [Theory]
    [InlineData("fade", 8, Changes.Alpha)]
    [InlineData("typewriter", 3, Changes.Alpha)]
    [InlineData("drop", 8, Changes.Up)]
    [InlineData("rise", 8, Changes.Down)]
    [InlineData("slide", 8, Changes.Right)]
    [InlineData("scale", 8, Changes.Size)]
    [InlineData("wave", 12, Changes.Up)]
    [InlineData("Colour", 12, Changes.Tint)]
    [InlineData("color", 12, Changes.Tint)]
    public void Each_look_moves_letters_one_after_another_and_leaves_them_at_rest(string look, int frames, Changes change)
    {
        var (text, anim) = Make(look);
        var rest = RestMesh(text);
        // The frame counts catch the last letter, quad 4 of "Hello", while it is still away from
        // rest. "drop" therefore reads as Up, since its letters come down from above their places.
        _world.Run(frames);
        var now = Mesh(text);

        Assert.Equal(rest.Length, now.Length);
        Assert.Equal(change, Observe(now, rest, 4));
        // The first and last letters must differ at the same moment; equal deviations would mean
        // that the whole word moves as one.
        Assert.NotEqual(Deviation(now, rest, 0), Deviation(now, rest, 4));

        // Three more seconds are enough for the looks that end, which must then match the rest
        // mesh exactly, with no tolerance. The wave has no end and must still be playing.
        _world.Run(90);
        if (look == "wave") Assert.True(anim.IsPlaying);
        else
        {
            Assert.False(anim.IsPlaying);
            Assert.Equal(rest.Select(v => (v.Position, v.Color)), Mesh(text).Select(v => (v.Position, v.Color)));
        }
    }

    static (Vector3, Vector3, Color) Deviation(UiVertex[] now, UiVertex[] rest, int quad) =>
        (now[quad * 4].Position - rest[quad * 4].Position, now[quad * 4 + 2].Position - rest[quad * 4 + 2].Position, now[quad * 4].Color);

    [Fact]
    public void Later_letters_start_later()
    {
        var (text, _) = Make("fade", "abcdefgh");
        _world.Run(6);
        var alphas = Enumerable.Range(0, 8).Select(q => Mesh(text)[q * 4].Color.A).ToArray();
        // Neighbours may be equal, because letters that have not started yet all have the same
        // alpha; only an increase along the word is wrong.
        for (int i = 1; i < alphas.Length; i++) Assert.True(alphas[i] <= alphas[i - 1], string.Join(", ", alphas));
        Assert.True(alphas[0] > 0.5f && alphas[^1] < 0.01f, string.Join(", ", alphas));
    }

    [Fact]
    public void Stands_still_at_time_scale_zero_and_goes_on_after()
    {
        var (text, anim) = Make("drop");
        _world.Run(5);
        var held = Mesh(text);
        float elapsed = anim.Elapsed;

        Time.TimeScale = 0;
        _world.Run(60);
        // Exact equality is meant: at scale zero even a tiny step per frame would add up over
        // these sixty.
        Assert.Equal(elapsed, anim.Elapsed);
        Assert.Equal(held.Select(v => (v.Position, v.Color)), Mesh(text).Select(v => (v.Position, v.Color)));
        Assert.True(anim.IsPlaying);

        Time.TimeScale = 1;
        _world.Run(1);
        Assert.True(anim.Elapsed > elapsed);
    }

    [Fact]
    public void Showing_the_text_again_replays_the_animation_from_the_start()
    {
        var (text, anim) = Make("fade");
        _world.Run(120);
        Assert.False(anim.IsPlaying);

        text.SceneObject.SetActive(false);
        _world.Run(3);
        text.SceneObject.SetActive(true);
        // Checked before another frame runs, so activation itself must rewind the animation;
        // otherwise the finished text would show for a moment.
        Assert.True(anim.IsPlaying);
        Assert.Equal(0, anim.Elapsed);
        Assert.All(Mesh(text), v => Assert.Equal(0, v.Color.A));
        _world.Run(2);
        Assert.InRange(Mesh(text)[0].Color.A, 0.01f, 0.99f);
    }

    [Theory]
    [InlineData(2f, 10, 20)]
    [InlineData(0.5f, 20, 10)]
    public void Speed_scales_the_pace(float speed, int framesFast, int framesSlow)
    {
        var (a, _) = Make("slide", speed: speed);
        var (b, _) = Make("slide");
        // a runs at `speed`; after framesFast frames it matches b after framesSlow frames at speed 1
        var steps = new List<UiVertex[]>();
        // Both texts live in one world and advance together, so each is sampled when its own frame
        // count comes up: 10 frames at speed 2 cover as much as 20 at speed 1.
        for (int f = 1; f <= Math.Max(framesFast, framesSlow); f++)
        {
            _world.Run(1);
            if (f == framesFast) steps.Add(Mesh(a));
            if (f == framesSlow) steps.Add(Mesh(b));
        }
        // The samples are stored in the order they were taken. At speed 2 text a comes first, at
        // frame 10; at speed 0.5 it comes second, at frame 20, after b.
        var pa = steps[speed > 1 ? 0 : 1];
        var pb = steps[speed > 1 ? 1 : 0];
        var ra = RestMesh(a);
        var rb = RestMesh(b);
        // Offsets from rest are compared rather than positions, so only the progress of the slide
        // counts.
        for (int i = 0; i < pa.Length; i++)
            Assert.Equal((pa[i].Position - ra[i].Position).X, (pb[i].Position - rb[i].Position).X, 3);
    }

    [Fact]
    public void An_unknown_look_is_logged_once_and_the_letters_stay_at_rest()
    {
        // Opened before Make so that it also catches an error logged while the look is being set.
        // The count must stay at one through the toggling in RestMesh and the five frames.
        using var log = new LogCapture();
        var (text, _) = Make("sparkle");
        var rest = RestMesh(text);
        _world.Run(5);
        Assert.Equal(rest.Select(v => (v.Position, v.Color)), Mesh(text).Select(v => (v.Position, v.Color)));
        Assert.Single(log.Errors, e => e.Contains("'sparkle'"));
    }

    [Fact]
    public void Underline_pieces_fade_with_their_line()
    {
        var (text, _) = Make("fade", "ab");
        text.FontStyle = FontStyles.Underline;
        _world.Run(3);
        var v = Mesh(text);
        float a0 = v[0].Color.A, a1 = v[4].Color.A;
        // Quads 0 and 1 are the letters and quad 2 is the underline, marked -1 because it belongs
        // to no single letter. Its alpha, read at vertex 8, must be the mean of the two letters'
        // alphas.
        Assert.Equal(-1, text.QuadLetters[2]);
        Assert.Equal((a0 + a1) / 2, v[8].Color.A, 4);
    }
}
