namespace Fenwa.Engine.Media;

/// <summary>How a rename that never replaces a file ended (every other failure is an exception).</summary>
internal enum RenameOutcome { Done, Taken, CrossDevice }
