using System.Collections.Concurrent;
using System.Globalization;
using Fenwa.Engine.Diagnostics;

namespace Fenwa.Engine.Media;

/// <summary>
/// Decodes one video file ahead of the player on a worker thread. Each segment is one ffmpeg
/// process started at its first frame (<c>-ss T -i clip -f rawvideo -pix_fmt rgba -</c>), read
/// in order at a constant frame rate, so frame index i is the picture at i / fps seconds. Frames
/// wait in a small bounded queue in pooled buffers. A seek starts a new segment; frames of older
/// segments are thrown away. When looping, the worker starts the next lap at frame 0 as soon as a
/// segment reaches the end, so the player loops without waiting for a new process.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    public const int QueueCapacity = 4;

    internal enum ItemKind { Frame, End, Failed }

    internal sealed class Item
    {
        public ItemKind Kind;
        public int Generation;
        public long Index;        // Frame: its index; End: index of the last frame (-1 if none)
        public byte[]? Pixels;
        public int NextGeneration = -1; // End: the lap already started at frame 0, if any
        public string? Error;
    }

    readonly string _path;
    readonly string _rate;
    readonly double _fps;
    readonly BlockingCollection<Item> _queue = new(QueueCapacity);
    readonly ConcurrentBag<byte[]> _pool = new();
    readonly object _gate = new();
    readonly Thread _thread;
    (int Generation, long Start)? _request;
    CancellationTokenSource _segmentCancel = new();
    ChildProcess? _process;
    int _nextGeneration;
    volatile bool _disposed;

    public VideoDecoder(string path, int width, int height, double fps)
    {
        _path = path;
        Width = width;
        Height = height;
        _fps = fps;
        _rate = fps.ToString("R", CultureInfo.InvariantCulture);
        FrameBytes = checked(width * height * 4);
        _thread = new Thread(Run) { IsBackground = true, Name = "video decoder " + Path.GetFileName(path) };
        _thread.Start();
    }

    public int Width { get; }
    public int Height { get; }
    public int FrameBytes { get; }

    /// <summary>Start again to loop at the end of each segment.</summary>
    public volatile bool LoopAhead;

    /// <summary>Starts a new segment at <paramref name="frame"/>; returns its generation.</summary>
    public int Seek(long frame)
    {
        lock (_gate)
        {
            int gen = ++_nextGeneration;
            _request = (gen, Math.Max(0, frame));
            _segmentCancel.Cancel();
            _process?.Kill();
            Monitor.PulseAll(_gate);
            return gen;
        }
    }

    /// <summary>Takes the next item, waiting up to <paramref name="timeout"/> (zero: no wait).</summary>
    public Item? Take(TimeSpan timeout)
    {
        try
        {
            return _queue.TryTake(out var item, timeout) ? item : null;
        }
        catch (ObjectDisposedException) { return null; }
    }

    /// <summary>Gives a frame buffer back to the pool.</summary>
    public void Recycle(Item item)
    {
        if (item.Pixels is { } p && p.Length == FrameBytes && _pool.Count < QueueCapacity + 4) _pool.Add(p);
        item.Pixels = null;
    }

    void Run()
    {
        while (!_disposed)
        {
            (int Generation, long Start) req;
            CancellationToken token;
            lock (_gate)
            {
                while (_request is null && !_disposed) Monitor.Wait(_gate);
                if (_disposed) return;
                req = _request!.Value;
                _request = null;
                _segmentCancel.Dispose();
                _segmentCancel = new CancellationTokenSource();
                token = _segmentCancel.Token;
            }
            try
            {
                long last = RunSegment(req.Generation, req.Start, token);
                if (token.IsCancellationRequested) continue;
                var end = new Item { Kind = ItemKind.End, Generation = req.Generation, Index = last };
                if (LoopAhead && last >= 0)
                {
                    lock (_gate)
                    {
                        if (_request is null && !token.IsCancellationRequested)
                        {
                            end.NextGeneration = ++_nextGeneration;
                            _request = (end.NextGeneration, 0);
                        }
                    }
                }
                _queue.Add(end, token);
            }
            catch (OperationCanceledException) { }
            catch (InvalidOperationException) when (_disposed) { return; }
            catch (ObjectDisposedException) when (_disposed) { return; }
            catch (Exception ex)
            {
                if (token.IsCancellationRequested || _disposed) continue;
                try { _queue.Add(new Item { Kind = ItemKind.Failed, Generation = req.Generation, Error = ex.Message }, token); }
                catch (OperationCanceledException) { }
                catch (InvalidOperationException) { }
            }
        }
    }

    /// <summary>Decodes one segment into the queue; returns the index of its last frame, -1 if none.</summary>
    long RunSegment(int generation, long start, CancellationToken token)
    {
        var args = new List<string> { "-hide_banner", "-nostdin", "-v", "error" };
        if (start > 0)
        {
            // a quarter frame early: the seek lands on frame 'start' whichever way the time rounds
            double t = (start - 0.25) / _fps;
            args.AddRange(new[] { "-ss", t.ToString("0.######", CultureInfo.InvariantCulture) });
        }
        args.AddRange(new[]
        {
            "-i", MediaPath.ToolInput(_path), "-map", "0:v:0", "-an", "-sn", "-dn",
            "-vf", $"scale={Width}:{Height}", "-r", _rate, "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
        });

        ChildProcess process;
        lock (_gate)
        {
            token.ThrowIfCancellationRequested();
            process = ChildProcess.Start(MediaTools.RequireFfmpeg(), args);
            _process = process;
        }
        using (process)
        {
            var output = process.Output;
            long index = start;
            while (!token.IsCancellationRequested)
            {
                if (!_pool.TryTake(out var buffer)) buffer = new byte[FrameBytes];
                int got = output.ReadAtLeast(buffer, FrameBytes, throwOnEndOfStream: false);
                if (got < FrameBytes)
                {
                    _pool.Add(buffer);
                    break;
                }
                _queue.Add(new Item { Kind = ItemKind.Frame, Generation = generation, Index = index, Pixels = buffer }, token);
                index++;
            }
            token.ThrowIfCancellationRequested();
            process.WaitForExit(TimeSpan.FromSeconds(10));
            long decoded = index - start;
            if (process.ExitCode is not 0 && decoded == 0)
                throw new MediaException($"the video could not be decoded: {process.ErrorSummary()}");
            if (process.ExitCode is not 0)
                Log.Warning($"Video {Path.GetFileName(_path)}: decoding stopped early after frame {index - 1}: {process.ErrorSummary()}");
            lock (_gate) if (ReferenceEquals(_process, process)) _process = null;
            return decoded == 0 ? -1 : index - 1;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        lock (_gate)
        {
            _disposed = true;
            _segmentCancel.Cancel();
            _process?.Kill();
            Monitor.PulseAll(_gate);
        }
        if (!_thread.Join(TimeSpan.FromSeconds(5)))
            Log.Warning($"Video decoder for {Path.GetFileName(_path)} did not stop within 5 s");
        _queue.Dispose();
    }
}
