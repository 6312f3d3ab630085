/*
 * Exercises MediaProbe on files that a MediaFixture makes on disk, and on plain text through Rate
 * and Parse. Probe throws MediaException for a bad file, while TryProbe returns false with an
 * error text and a null info. The test runner builds a new instance, and so a new fixture, for
 * each test, and Dispose removes it.
 */
using Fenwa.Engine.Media;

namespace Fenwa.Engine.Tests.Media;

public class MediaProbeTests : IDisposable
{
    readonly MediaFixture _media = new();

    public void Dispose() => _media.Dispose();

    [Fact]
    public void A_video_with_sound_reports_size_rate_duration_and_streams()
    {
        string path = _media.TimedVideo("clip.mp4", seconds: 2, width: 64, height: 48, withAudio: true);
        var info = MediaProbe.Probe("file://" + path);
        Assert.Equal((64, 48), (info.Width, info.Height));
        Assert.Equal(30.0, info.FrameRate, 3);
        Assert.Equal(2.0, info.Duration, 1);
        Assert.Equal(60, info.Video!.FrameCount);
        Assert.Equal("h264", info.Video.Codec);
        Assert.Equal(("aac", 48000), (info.Audio!.Codec, info.Audio.SampleRate));
        Assert.Equal(2, info.Streams.Count);
    }

    [Fact]
    public void Broken_and_missing_files_fail_with_the_reason()
    {
        string junk = _media.PathOf("junk.mp4");
        // The first four bytes announce a box of 0x18 = 24 bytes but the file holds only 11, so it
        // starts like an MP4 and breaks off.
        File.WriteAllBytes(junk, new byte[] { 0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p', 1, 2, 3 });
        Assert.Contains("not a readable media file", Assert.Throws<MediaException>(() => MediaProbe.Probe(junk)).Message);
        Assert.False(MediaProbe.TryProbe(_media.PathOf("none.mp4"), out var info, out var error));
        Assert.Null(info);
        Assert.Contains("not found", error);
    }

    /// <summary>
    /// 30000/1001 divides to 29.97003, text without a slash is the rate itself, and 0/0, empty or
    /// unreadable text gives 0 instead of NaN or an exception.
    /// </summary>
    [Theory]
    [InlineData("30/1", 30.0)]
    [InlineData("30000/1001", 29.97003)]
    [InlineData("0/0", 0.0)]
    [InlineData("25", 25.0)]
    [InlineData("", 0.0)]
    [InlineData("x/y", 0.0)]
    public void Frame_rates_are_read_from_fractions(string text, double expected) =>
        Assert.Equal(expected, MediaProbe.Rate(text), 4);

    [Fact]
    public void Cover_art_and_rotation_are_understood()
    {
        const string json = """
        {"streams":[
          {"index":0,"codec_type":"video","codec_name":"h264","width":1920,"height":1080,"avg_frame_rate":"30/1",
           "side_data_list":[{"side_data_type":"Display Matrix","rotation":-90}]},
          {"index":1,"codec_type":"video","codec_name":"mjpeg","width":300,"height":300,"disposition":{"attached_pic":1}},
          {"index":2,"codec_type":"audio","codec_name":"mp3","sample_rate":"44100","channels":2,"duration":"12.5"}],
         "format":{"format_name":"mov,mp4","duration":"12.500000"}}
        """;
        var info = MediaProbe.Parse("x.mp4", json);
        // The display matrix says -90, and the probe reports the opposite sign.
        Assert.Equal(90, info.Video!.Rotation);
        // Stream 1 is marked attached_pic, so it must not count as video although its codec_type
        // says so.
        Assert.Equal(1, info.Streams.Count(s => s.Kind == MediaStreamKind.Video));
        Assert.Equal(12.5, info.Duration);
        Assert.Equal(44100, info.Audio!.SampleRate);
    }
}
