using Fenwa.Desktop.Host;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;

namespace Fenwa.Desktop.Tests.Host;

public class CallLogTests
{
    /// <summary>A disk with <paramref name="space"/> bytes left: writes what fits, then fails as a full disk does.</summary>
    sealed class FullDisk(long space) : MemoryStream
    {
        long _left = space;
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (count > _left) throw new IOException("No space left on device");
            _left -= count;
            base.Write(buffer, offset, count);
        }
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (buffer.Length > _left) throw new IOException("No space left on device");
            _left -= buffer.Length;
            base.Write(buffer);
        }
    }

    static HostCall Call(string method) => new(1, 0.5, "com.host.Bridge", method, new object?[] { "activity", "x" });

    [Fact]
    public void A_full_disk_loses_lines_without_throwing_at_the_end_and_says_why()
    {
        var disk = new FullDisk(200);
        var log = new CallLog("/nowhere/calls.jsonl", disk);
        log.Write(Call("first"));
        Assert.Null(log.Failure);
        Assert.Throws<IOException>(() => log.Write(Call(new string('m', 300)))); // the host logs it and goes on

        var close = Record.Exception(log.Dispose); // the last flush finds the disk still full
        Assert.Null(close);
        Assert.Equal("No space left on device", log.Failure);
        Assert.Contains("\"first\"", System.Text.Encoding.UTF8.GetString(disk.ToArray()));
    }

    [Fact]
    public void The_log_file_keeps_going_on_a_full_disk_and_says_why_at_the_end()
    {
        // /dev/full fails every write with "no space left on device"
        if (!File.Exists("/dev/full")) return;
        var sink = new FileLogSink("/dev/full");
        sink.Write(LogLevel.Info, "a line the disk has no room for");
        Assert.Contains("No space left on device", sink.Flush());
        Assert.Null(Record.Exception(sink.Dispose));
    }
}
