using Fenwa.Engine.Async;

namespace Fenwa.Engine.Media;

/// <summary>
/// An audio file being decoded off the main thread. Done with a clip in <see cref="AsyncOperation{T}.Result"/>,
/// or with null there and the reason in <see cref="ErrorText"/>.
/// </summary>
public sealed class AudioLoadOperation : AsyncOperation<AudioClip?>
{
    readonly Holder _holder;

    AudioLoadOperation(Task<AudioClip?> task, Holder holder) : base(task) => _holder = holder;

    /// <summary>Why the decoding failed; null while running or after success.</summary>
    public string? ErrorText => IsDone ? _holder.Error : null;

    public bool Succeeded => IsDone && Result is not null;

    static int _running;

    /// <summary>Decodes still running, so a test can let them end before it removes their files.</summary>
    public static int Running => Volatile.Read(ref _running);

    internal static AudioLoadOperation Run(string description, Func<AudioClip> decode)
    {
        var holder = new Holder();
        Interlocked.Increment(ref _running);
        var task = Task.Run<AudioClip?>(() =>
        {
            try
            {
                return decode();
            }
            catch (OperationCanceledException ex)
            {
                holder.Error = ex.Message;
                Diagnostics.Log.Info($"Audio decoding stopped for {description}: {ex.Message}");
                return null;
            }
            catch (Exception ex)
            {
                holder.Error = ex is MediaException ? ex.Message : $"{ex.GetType().Name}: {ex.Message}";
                Diagnostics.Log.Error($"Audio decoding failed for {description}: {holder.Error}");
                return null;
            }
            finally
            {
                Interlocked.Decrement(ref _running);
            }
        });
        return new AudioLoadOperation(task, holder);
    }

    sealed class Holder
    {
        public volatile string? Error;
    }
}
