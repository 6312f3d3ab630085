namespace Fenwa.Engine.Media;

/// <summary>A media file or codec tool failed; the message says what and where, in plain words.</summary>
public sealed class MediaException : Exception
{
    public MediaException(string message) : base(message) { }
    public MediaException(string message, Exception inner) : base(message, inner) { }
}
