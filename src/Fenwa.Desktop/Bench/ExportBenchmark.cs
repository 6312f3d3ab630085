/*
 * Compares the time to draw and record a scene with the time of each half by itself. Run first
 * lets EncodeAlone feed pictures made on the CPU to the recorder, then opens a window and calls
 * Draw twice, without and with an output path. Each call returns an Outcome, and a failed one ends
 * the run with exit code 1. Frame count, music and the recorder's Settings are shared between the
 * runs, because the ratio only means something when the work is alike. The videos go to a
 * temporary folder that is deleted at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Media;
using Fenwa.Engine.Particles;
using Fenwa.Engine.Raylib;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;

namespace Fenwa.Desktop.Bench;

/// <summary>
/// Recording speed: a synthetic scene (a particle system and three full-screen sprites, music
/// playing) on the fixed clock, drawn in a hidden window, read back and recorded to MP4 with its
/// sound; and, to compare, the same drawing with no recording, and the recording of frames made
/// on the CPU with no drawing. Prints the wall time of each and the ratios against the targets.
/// </summary>
public static class ExportBenchmark
{
    /// <summary>
    /// Seconds allowed for recording 15 s of video. Run scales it with the length asked for, so 30
    /// s of video may take 10 s.
    /// </summary>
    const double TargetSeconds = 5.0;
    const double TargetRatio = 1.3;

    /// <summary>
    /// A missed target is only printed and still returns 0. The code is 1 when ffmpeg or the window
    /// is not available, a run fails or an exception is caught.
    /// </summary>
    public static int Run(int width, int height, double seconds, int particles, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        // Clearing the lowest bit rounds an odd size down to an even one, 721 to 720, before any
        // run uses it.
        width &= ~1;
        height &= ~1;
        // The 30 must agree with FrameRate in Settings, or the video's length no longer matches
        // the seconds asked for. Halves round to the even number: 0.75 s is 22.5 frames and
        // becomes 22.
        int frames = (int)Math.Round(seconds * 30);
        // The random part keeps two benches running at the same time out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), "fenwa-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var tools = MediaTools.Ffmpeg;
            if (!tools.IsAvailable)
            {
                output.WriteLine($"bench export: {tools.Problem}");
                return 1;
            }
            output.WriteLine(string.Create(inv, $"bench export: {width}x{height}, {seconds:0.##} s ({frames} frames at 30 fps), {particles} particles, {Environment.ProcessorCount} cores{LoadNote()}"));

            // One second longer than the video, so the music does not run out before the last
            // frame.
            var music = Music(seconds + 1);
            var encode = EncodeAlone(width, height, frames, music, Path.Combine(dir, "encode.mp4"));
            if (!encode.Ok) { output.WriteLine($"  encoding alone failed: {encode.Error}"); return 1; }
            output.WriteLine(string.Create(inv, $"  encoding alone  {encode.Seconds,6:0.00} s  (frames made on the CPU, {Fps(frames, encode.Seconds)} fps; {encode.Finishing:0.00} s of it after the last frame; {encode.Cpu:0.0} s of CPU)"));

            if (!RaylibWindow.Open(new WindowOptions { Hidden = true, Title = "fenwa bench export" }))
            {
                output.WriteLine($"  drawing: not measured: {RaylibWindow.LastError}");
                return 1;
            }
            try
            {
                var draw = Draw(width, height, frames, particles, music, record: null);
                if (!draw.Ok) { output.WriteLine($"  drawing alone failed: {draw.Error}"); return 1; }
                output.WriteLine(string.Create(inv, $"  drawing alone   {draw.Seconds,6:0.00} s  (draw + read-back, {draw.Seconds * 1000 / frames:0.0} ms a frame; {draw.Cpu:0.0} s of CPU)"));

                var both = Draw(width, height, frames, particles, music, record: Path.Combine(dir, "export.mp4"));
                if (!both.Ok) { output.WriteLine($"  draw + encode failed: {both.Error}"); return 1; }
                // If drawing and encoding overlapped perfectly, both together would take as long
                // as the slower one, so that is the yardstick. Drawing 3 s, encoding 4 s and both
                // 4.8 s give 4.8 / 4 = 1.2, within the target.
                double slower = Math.Max(draw.Seconds, encode.Seconds);
                double ratio = both.Seconds / slower;
                output.WriteLine(string.Create(inv, $"  draw + encode   {both.Seconds,6:0.00} s  = {ratio:0.00} x the slower of the two (target <= {TargetRatio:0.0} x): {(ratio <= TargetRatio ? "met" : "missed")}; {both.Finishing:0.00} s after the last frame; {both.Cpu:0.0} s of CPU"));
                output.WriteLine(string.Create(inv, $"  {seconds:0.##} s of video recorded in {both.Seconds:0.00} s = {seconds / both.Seconds:0.00} x real time (target <= {TargetSeconds * seconds / 15:0.##} s): {(both.Seconds <= TargetSeconds * seconds / 15 ? "met" : "missed")}"));
                return 0;
            }
            finally
            {
                RaylibWindow.Close();
            }
        }
        catch (Exception ex)
        {
            Log.Error($"bench export failed: {ex}");
            output.WriteLine($"bench export failed: {ex.Message}");
            return 1;
        }
        finally
        {
            // An IOException here, such as from a file still in use, leaves the folder behind but
            // does not change the result of the bench.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary><see cref="Finishing"/>: seconds from the last frame to the finished file.</summary>
    readonly record struct Outcome(bool Ok, double Seconds, string? Error, double Finishing = 0, double Cpu = 0);

    /// <summary>Other work on the machine skews every figure: say how busy it was.</summary>
    static string LoadNote()
    {
        try
        {
            // The first field is the load average over the last minute. Where the file does not
            // exist the read throws an IOException and the note is left empty.
            var first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            return $", load average {first} at start";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ""; }
    }

    /// <summary>CPU seconds used so far by this process and its finished children (Linux), else 0.</summary>
    static double CpuSeconds()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        // Callers subtract two readings. A child's time is counted once it has ended and been
        // waited for, so the second reading comes after the recorder's Completion.
        return Usage(0) + Usage(-1); // RUSAGE_SELF, RUSAGE_CHILDREN

        static double Usage(int who)
        {
            var u = new RUsage();
            // Adds user and system time, each kept as whole seconds plus microseconds: 2 s and
            // 500,000 µs make 2.5. A failed call counts as 0.
            return getrusage(who, ref u) == 0 ? u.UserSec + u.UserUsec / 1e6 + u.SysSec + u.SysUsec / 1e6 : 0;
        }
    }

    /// <summary>
    /// The order and size of the fields must match the C struct on 64-bit Linux: two times of two
    /// longs, then fourteen longs, 144 bytes in all. The call fills the whole struct, so the fields
    /// that are not read here have to stay.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct RUsage
    {
        public long UserSec, UserUsec, SysSec, SysUsec;
        public long MaxRss, IxRss, IdRss, IsRss, MinFlt, MajFlt, NSwap, InBlock, OuBlock, MsgSnd, MsgRcv, NSignals, NvCsw, NivCsw;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int getrusage(int who, ref RUsage usage);

    static string Fps(int frames, double seconds) => (frames / seconds).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Recording alone: eight distinct frames made once on the CPU and sent in turn, with the music
    /// as a clip. They look like the drawn scene (the photo's gradient and checks, soft dots), so
    /// the encoder has the same kind of work.
    /// </summary>
    static Outcome EncodeAlone(int w, int h, int frames, AudioClip music, string path)
    {
        var photo = Photo(512, 512);
        var rng = new Random(7);
        // The pictures are finished before the clock starts, so making them is not part of the
        // figure. At 720x1280 the eight take about 29 MB.
        var pictures = new byte[8][];
        for (int k = 0; k < pictures.Length; k++)
        {
            var p = pictures[k] = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // i is the byte offset of the target pixel and j that of the photo pixel it is
                    // scaled from, rounded down. At 720x1280 the pixel x 360, y 640 takes photo
                    // column 256, row 256.
                    int i = (y * w + x) * 4, j = ((y * 512 / h) * 512 + x * 512 / w) * 4;
                    p[i] = photo.Pixels[j];
                    p[i + 1] = photo.Pixels[j + 1];
                    p[i + 2] = photo.Pixels[j + 2];
                    p[i + 3] = 255;
                }
            for (int d = 0; d < 300; d++)
            {
                int cx = rng.Next(w), cy = rng.Next(h), r = 6 + rng.Next(14);
                // The box around the dot is cut to the picture, since a centre near the edge would
                // otherwise lead to indexes outside the row or the array.
                for (int y = Math.Max(0, cy - r); y < Math.Min(h, cy + r); y++)
                    for (int x = Math.Max(0, cx - r); x < Math.Min(w, cx + r); x++)
                    {
                        // Falls from 1 at the centre to 0 at distance r. The corners of the box
                        // lie farther out, turn negative and are skipped.
                        float f = 1 - MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r;
                        if (f <= 0) continue;
                        int i = (y * w + x) * 4;
                        // Light is added and capped, because a plain cast to byte would not stop
                        // at white: 200 + 200 * 0.5 = 300 is stored as 255.
                        for (int c = 0; c < 3; c++) p[i + c] = (byte)Math.Min(255, p[i + c] + 200 * f);
                    }
            }
        }
        // Both clocks start before the recorder does, so its start-up is counted here just as in
        // Draw.
        double cpu = CpuSeconds();
        var sw = Stopwatch.StartNew();
        var recorder = Mp4Recorder.Start(Settings(w, h, path));
        // There is no world and no mixer in this run, so the recorder gets the clip directly.
        recorder.UseClip(music);
        for (int k = 0; k < frames; k++) recorder.CommitFrame(pictures[k % pictures.Length]);
        // Splits the time in two: up to here frames are handed over, and the rest until Completion
        // is reported as Finishing.
        double committed = sw.Elapsed.TotalSeconds;
        recorder.Finish();
        var result = recorder.Completion.GetAwaiter().GetResult();
        return new Outcome(result.Succeeded, sw.Elapsed.TotalSeconds, result.Error, sw.Elapsed.TotalSeconds - committed, CpuSeconds() - cpu);
    }

    /// <summary>Draws the scene for <paramref name="frames"/> frames and reads each back; records it when given a path.</summary>
    static Outcome Draw(int w, int h, int frames, int particles, AudioClip music, string? record)
    {
        // Needs an open window. Each call builds its own world with the same scene, so the runs
        // with and without recording draw the same thing.
        var world = World.Create(new FixedClock());
        Screen.SetResolution(w, h);
        var graphics = RaylibGraphics.Attach(world)!;
        graphics.Present = false;
        Build(particles);
        // The music plays whether or not there is a recorder, so the cost of playing it is in both
        // figures and does not count against recording.
        var speaker = new SceneObject("Music").AddComponent<AudioSource>();
        speaker.Clip = music;
        speaker.Play();
        world.Step(); // the first frame loads textures and shaders: not part of the figure

        var buffer = new byte[w * h * 4];
        double cpu = CpuSeconds();
        var sw = Stopwatch.StartNew();
        Mp4Recorder? recorder = null;
        if (record is not null)
        {
            recorder = Mp4Recorder.Start(Settings(w, h, record));
            // The sound comes from the world's mixer, as the music is playing in the scene, and
            // not from the clip as in EncodeAlone.
            recorder.AttachListener(world.System<AudioMixer>());
        }
        for (int k = 0; k < frames; k++)
        {
            world.Step();
            // The screen is read back even when nothing is recorded. Otherwise the drawing figure
            // would lack this cost and the ratio would blame it on the encoder.
            if (!GraphicsDevice.ReadScreen(buffer)) return new Outcome(false, 0, "the screen could not be read back");
            if (recorder is not null && !recorder.CommitFrame(buffer))
                return new Outcome(false, 0, recorder.FailureText ?? "a frame was refused");
        }
        if (recorder is null) return new Outcome(true, sw.Elapsed.TotalSeconds, null, 0, CpuSeconds() - cpu);
        double drawn = sw.Elapsed.TotalSeconds;
        recorder.Finish();
        var result = recorder.Completion.GetAwaiter().GetResult();
        return new Outcome(result.Succeeded, sw.Elapsed.TotalSeconds, result.Error, sw.Elapsed.TotalSeconds - drawn, CpuSeconds() - cpu);
    }

    /// <summary>
    /// Used by both recordings, so the encoder has the same size, rates and key frames in each. A
    /// change here shifts both figures together.
    /// </summary>
    static Mp4RecorderSettings Settings(int w, int h, string path) => new()
    {
        OutputPath = path, Width = w, Height = h, FrameRate = 30, KeyFrameInterval = 1, BitRate = 3378908,
        AudioSampleRate = AudioSettings.SampleRate, AudioChannels = AudioSettings.Channels,
    };

    static void Build(int particles)
    {
        var camObj = new SceneObject("Bench Camera") { Tag = Camera.MainTag };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 6.4f;
        cam.BackgroundColor = new Color(0.05f, 0.05f, 0.1f);
        float halfW = 6.4f * Screen.Aspect, halfH = 6.4f;

        var photo = Photo(512, 512);
        for (int i = 0; i < 3; i++)
        {
            var o = new SceneObject($"Full-screen sprite {i}");
            o.Transform.Position = new Vector3(0, 0, i * 0.01f);
            var sr = o.AddComponent<SpriteRenderer>();
            sr.Sprite = new Sprite(photo, pixelsPerUnit: 512 / (halfH * 2));
            sr.Transform.LocalScale = new Vector3(halfW / halfH, 1, 1);
            // The lowest sprite is opaque and covers the background; the two above it are
            // see-through, so they have to be blended over it.
            sr.Color = new Color(1, 1, 1, i == 0 ? 1f : 0.4f);
            sr.SortingOrder = i;
        }
        if (particles <= 0) return;
        var ps = new SceneObject("Bench particles").AddComponent<ParticleSystem>();
        ps.Main.MaxParticles = particles;
        ps.Main.StartLifetime = 4;
        ps.Main.StartSpeed = 0.5f;
        ps.Main.StartSize = 0.35f;
        ps.Main.Prewarm = true;
        ps.Main.Seed = 7;
        // Rate times lifetime gives the steady number alive: 4000 particles means 1000 a second
        // living 4 s, which is 4000 and just meets MaxParticles. Change StartLifetime and the
        // divisor together. Prewarm is set so that the count need not build up during the measured
        // frames.
        ps.Emission.RateOverTime = particles / 4f;
        ps.Shape.Type = ParticleShapeType.Box;
        ps.Shape.BoxSize = new Vector3(halfW * 2, halfH * 2, 0.1f);
        ps.Texture = ParticleTextures.SoftDot;
        ps.SortingOrder = 10;
        ps.Play();
    }

    /// <summary>
    /// Used as the drawn sprite and as the source of the CPU pictures, so both encodings get
    /// similar content. At 512 pixels x / 2 runs from 0 to 255 and just fills a byte.
    /// </summary>
    static Texture2D Photo(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                t.Pixels[i] = (byte)(x / 2);
                t.Pixels[i + 1] = (byte)(y / 2);
                // Squares of 32 pixels alternate between 0 and 200: x 40, y 0 gives 1 % 2 * 200 =
                // 200, and x 40, y 40 gives 2 % 2 * 200 = 0.
                t.Pixels[i + 2] = (byte)(((x / 32) + (y / 32)) % 2 * 200);
                t.Pixels[i + 3] = 255;
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>A beat of low chords, made in memory.</summary>
    static AudioClip Music(double seconds)
    {
        // n counts samples per channel. The array holds twice as many, because left and right lie
        // next to each other.
        int rate = AudioSettings.SampleRate, n = (int)(seconds * rate);
        var s = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            // Starts again at 1 every half second and dies away, so there are two beats a second;
            // a quarter second in it is down to about 0.14.
            double beat = Math.Exp(-8 * (t % 0.5));
            // The three loudness factors add up to 0.45, so the sum stays well inside the range -1
            // to 1.
            float v = (float)(0.3 * beat * Math.Sin(2 * Math.PI * 55 * t) + 0.1 * Math.Sin(2 * Math.PI * 220 * t) + 0.05 * Math.Sin(2 * Math.PI * 330 * t));
            s[2 * i] = v;
            s[2 * i + 1] = v;
        }
        return new AudioClip("bench music", s, 2, rate);
    }
}
