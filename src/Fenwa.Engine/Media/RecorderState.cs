namespace Fenwa.Engine.Media;

public enum RecorderState
{
    /// <summary>Taking frames and samples.</summary>
    Recording,
    /// <summary>Finish was called; the file is being completed.</summary>
    Finishing,
    Succeeded,
    Failed,
    Cancelled,
}
