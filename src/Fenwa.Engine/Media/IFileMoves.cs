namespace Fenwa.Engine.Media;

/// <summary>The two file-system steps a move needs; anything but a taken name or another file system throws its cause.</summary>
internal interface IFileMoves
{
    RenameOutcome RenameNoReplace(string from, string to);
    Stream CreateNew(string path);
}
