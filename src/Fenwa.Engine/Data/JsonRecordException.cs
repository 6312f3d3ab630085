namespace Fenwa.Engine.Data;

/// <summary>
/// JSON that cannot be read (malformed text, not an object at the top) or a value that cannot be
/// written (a reference cycle, nesting too deep, a type that is not a record).
/// </summary>
public sealed class JsonRecordException : Exception
{
    public JsonRecordException(string message, long? line = null, long? bytePosition = null, Exception? inner = null)
        : base(message, inner)
    {
        Line = line;
        BytePosition = bytePosition;
    }

    /// <summary>1-based line of a syntax error, when known.</summary>
    public long? Line { get; }

    /// <summary>1-based byte offset in that line, when known.</summary>
    public long? BytePosition { get; }
}
