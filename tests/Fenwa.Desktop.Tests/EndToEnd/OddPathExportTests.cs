using Fenwa.Engine.Media;

namespace Fenwa.Desktop.Tests.EndToEnd;

/// <summary>
/// <c>fenwa export</c> with the user's own files where every path holds "#", "?", "$", spaces
/// and commas, and a phone-size photo: the cut, the photos and the file name asked for; a song
/// the core cannot use ends the export with the reason and no file.
/// </summary>
public sealed class OddPathExportTests : IClassFixture<ExportContent>, IDisposable
{
    readonly ExportContent _c;
    readonly string _dir;

    public OddPathExportTests(ExportContent content)
    {
        _c = content;
        _dir = Directory.CreateDirectory(Path.Combine(Directory.CreateTempSubdirectory("fenwa-odd-").FullName, "my #1 ?mix$, x")).FullName;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path.GetDirectoryName(_dir)!, true); } catch (IOException) { }
    }


    string Ffmpeg(string name, params string[] args)
    {
        var path = Path.Combine(_dir, name);
        using var ff = ChildProcess.Start(MediaTools.RequireFfmpeg(), new[] { "-v", "error", "-y" }.Concat(args).Append(MediaPath.ToolInput(path)));
        Assert.True(ff.WaitForExit(TimeSpan.FromMinutes(1)) && ff.ExitCode == 0, ff.ErrorText);
        return path;
    }

    /// <summary>Per frame: 'R' where red clearly leads, 'B' where blue does, '-' otherwise (the mean colour of the whole frame).</summary>
    static string Tints(string file)
    {
        using var ff = ChildProcess.Start(MediaTools.RequireFfmpeg(), new[]
        {
            "-v", "error", "-i", MediaPath.ToolInput(file), "-vf", "scale=1:1", "-f", "rawvideo", "-pix_fmt", "rgb24", "pipe:1",
        });
        var bytes = new MemoryStream();
        ff.Output.CopyTo(bytes);
        Assert.True(ff.WaitForExit(TimeSpan.FromMinutes(1)));
        return string.Concat(bytes.ToArray().Chunk(3).Select(p => p[0] > p[2] + 40 ? 'R' : p[2] > p[0] + 40 ? 'B' : '-'));
    }

    [DisplayFact]
    public void Paths_holding_separators_give_the_cut_the_photos_and_the_file_asked_for()
    {
        var song = Path.Combine(_dir, "so#ng 1?#2#3$, a.wav");
        File.Copy(_c.Song, song);
        // a 144 Mpx phone photo and a small one, both named with every separator
        var red = Ffmpeg("ph#o?to $,a.jpg", "-f", "lavfi", "-i", "color=c=red:size=12000x12000", "-frames:v", "1", "-pix_fmt", "yuvj420p");
        var blue = Ffmpeg("p2#?, b.jpg", "-f", "lavfi", "-i", "color=c=blue:size=640x480", "-frames:v", "1");
        var output = Path.Combine(_dir, "o#u?t $,1.mp4");

        var run = FenwaProgram.Run("export", "--template", _c.Transition, "--photos", red, "--photos", blue, "--music", song, "--cut", "2-4",
            "--size", "2", "--quality", "360", "--data", Path.Combine(_dir, "data"), "-o", output);
        Assert.True(run.Exit == 0, run.All);
        Assert.Equal(output, run.Out.Trim().Split('\n')[^1]);
        Assert.DoesNotContain("[Error]", run.All);

        var info = MediaProbe.Probe(output);
        Assert.Equal((360, 360), (info.Width, info.Height));
        Assert.Equal(2.0, info.Duration, 1);
        Assert.True(info.HasAudio);
        // the two photos take turns over the cut, the red one first
        var tints = Tints(output);
        Assert.Equal(60, tints.Length);
        Assert.Equal('R', tints.Trim('-')[0]);
        Assert.True(tints.Count(t => t == 'R') >= 10 && tints.Count(t => t == 'B') >= 10, tints);
    }

    [DisplayFact]
    public void A_song_the_core_cannot_use_ends_the_export_with_the_reason_and_no_file()
    {
        // the header says 5 s, the file holds a few milliseconds: only decoding tells
        var full = Ffmpeg("full.mp3", "-f", "lavfi", "-i", "sine=d=5", "-b:a", "128k");
        var song = Path.Combine(_dir, "so#ng ?1.mp3");
        File.WriteAllBytes(song, File.ReadAllBytes(full)[..1024]);
        var output = Path.Combine(_dir, "o#ut.mp4");

        var run = FenwaProgram.Run("export", "--template", _c.Filter, "--photos", _c.Photos[0], "--music", song,
            "--quality", "360", "--data", Path.Combine(_dir, "data"), "-o", output);
        Assert.Equal(1, run.Exit);
        Assert.Contains("The song so#ng ?1.mp3 holds only", run.All);
        Assert.False(File.Exists(output));
        Assert.False(Directory.Exists(Path.Combine(_dir, "data", "files")) && Directory.EnumerateFileSystemEntries(Path.Combine(_dir, "data", "files")).Any());
    }
}
