using System.Runtime.InteropServices;
using Fenwa.Engine.IO;

namespace Fenwa.Engine.Media;

/// <summary>
/// Decodes any audio ffmpeg reads (mp3, m4a/aac, ogg, wav, flac...) to float PCM at the mix rate
/// (<see cref="AudioSettings.SampleRate"/>), stereo. The first audio stream is used.
/// </summary>
public static class AudioDecoder
{
    /// <summary>Starts decoding a path or "file://" address on a worker thread.</summary>
    public static AudioLoadOperation LoadAsync(string address, string? name = null)
    {
        string path = MediaPath.FromAddress(address);
        return AudioLoadOperation.Run($"'{path}'", () => Decode(path, name));
    }

    /// <summary>Starts decoding audio file bytes (from a bundle) on a worker thread.</summary>
    public static AudioLoadOperation LoadAsync(byte[] fileBytes, string name)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        return AudioLoadOperation.Run($"'{name}'", () => Decode(fileBytes, name));
    }

    /// <summary>Decodes at once; throws <see cref="MediaException"/> saying why it failed.</summary>
    public static AudioClip Decode(string address, string? name = null)
    {
        string path = MediaPath.FromAddress(address);
        if (!File.Exists(path)) throw new MediaException($"audio file not found: {path}");
        return DecodeFile(path, name ?? Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>
    /// Decodes file bytes at once; throws <see cref="MediaException"/> saying why it failed, also
    /// when the samples would take more than <paramref name="maxBytes"/>.
    /// </summary>
    public static AudioClip Decode(byte[] fileBytes, string name, long maxBytes = long.MaxValue)
    {
        if (fileBytes.Length == 0) throw new MediaException($"audio '{name}' is empty");
        // a temporary file rather than a pipe: mp4/m4a keep their index at the end and need seeking
        string temp = OutputFiles.TemporaryBeside(Path.Combine(TemporaryFolder(), "decode"), "audio", "");
        try
        {
            try
            {
                using var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                f.Write(fileBytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new MediaException($"audio '{name}' could not be written to {Path.GetDirectoryName(temp)} for decoding: {ex.Message}", ex);
            }
            return DecodeFile(temp, name, maxBytes);
        }
        finally
        {
            OutputFiles.DeleteQuietly(temp);
        }
    }

    static readonly object SweepGate = new();
    static string? _swept;

    /// <summary>The data folder's "tmp": bundle audio is decoded from there; leftovers of ended processes are swept once.</summary>
    static string TemporaryFolder()
    {
        string dir = Path.Combine(AppPaths.DataDir, "tmp");
        lock (SweepGate)
        {
            if (_swept == dir) return dir;
            Directory.CreateDirectory(dir);
            OutputFiles.SweepStale(dir);
            _swept = dir;
        }
        return dir;
    }

    static AudioClip DecodeFile(string path, string name, long maxBytes = long.MaxValue)
    {
        string ffmpeg = MediaTools.RequireFfmpeg();
        int rate = AudioSettings.SampleRate, channels = AudioSettings.Channels;
        using var p = ChildProcess.Start(ffmpeg, new[]
        {
            "-hide_banner", "-nostdin", "-v", "error",
            "-i", MediaPath.ToolInput(path),
            "-map", "0:a:0", "-vn", "-sn", "-dn",
            "-ac", channels.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-ar", rate.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-f", "f32le", "pipe:1",
        });

        var chunks = new List<byte[]>();
        long total = 0;
        var stream = p.Output;
        while (true)
        {
            var chunk = new byte[1 << 20];
            int filled = 0, n;
            while (filled < chunk.Length && (n = stream.Read(chunk, filled, chunk.Length - filled)) > 0) filled += n;
            if (filled > 0)
            {
                if (filled < chunk.Length) Array.Resize(ref chunk, filled);
                chunks.Add(chunk);
                total += filled;
                if (total > maxBytes)
                    throw new MediaException($"audio '{name}' takes more than the {(maxBytes >= 1 << 20 ? $"{maxBytes >> 20} MiB" : $"{maxBytes >> 10} KiB")} left for it once decoded");
            }
            if (filled < 1 << 20) break;
        }
        p.WaitForExit(TimeSpan.FromSeconds(30));
        // ended from outside (the program is quitting): nothing is wrong with the file
        if (p.WasKilled) throw new OperationCanceledException($"decoding {Path.GetFileName(path)} was cancelled");
        if (p.ExitCode != 0)
        {
            string err = p.ErrorText;
            if (err.Contains("matches no streams", StringComparison.Ordinal))
                throw new MediaException($"no audio in {Path.GetFileName(path)}");
            throw new MediaException($"not a readable audio file: {Path.GetFileName(path)} ({p.ErrorSummary()})");
        }
        int frameBytes = sizeof(float) * channels;
        long frames = total / frameBytes;
        if (frames == 0) throw new MediaException($"no audio samples in {Path.GetFileName(path)}");
        if (frames * frameBytes > int.MaxValue) throw new MediaException($"audio in {Path.GetFileName(path)} is too long to hold in memory");

        var samples = new float[frames * channels];
        var dest = MemoryMarshal.AsBytes(samples.AsSpan());
        long offset = 0;
        foreach (var c in chunks)
        {
            int take = (int)Math.Min(c.Length, dest.Length - offset);
            if (take <= 0) break;
            c.AsSpan(0, take).CopyTo(dest[(int)offset..]);
            offset += take;
        }
        return new AudioClip(name, samples, channels, rate);
    }
}
