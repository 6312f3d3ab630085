/*
 * Answers host calls by name and JVM-style signature, so that frame capture ends up in an
 * Mp4Recorder. HasMember tells which members exist, CallStatic gives the video folder, and
 * Construct makes a Session that holds the settings and the current recorder. On a Session the
 * expected order is initCapturing, startCapturing, captureFrame for each frame, then
 * stopCapturing. Setup and start errors are thrown to the caller, while a frame that cannot be
 * used is skipped.
 */
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.IO;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;

namespace Fenwa.Desktop.Host;

/// <summary>
/// The host's frame-capture class on the desktop: frames arrive as texture handles and are
/// read back into an MP4 recording. The bit rate arrives in kbit/s.
/// </summary>
public sealed class DesktopCapturing : IHostClass
{
    public const string ClassName = "com/root/bridge/Capturing";

    /// <summary>
    /// Name and signature must both match exactly. A method added here also needs a case in
    /// Session.Call, which switches on the name alone.
    /// </summary>
    static readonly HashSet<(string, string)> InstanceMembers = new()
    {
        (HostClasses.Constructor, "(Landroid/content/Context;II)V"),
        ("initCapturing", "(IIII)V"),
        ("startCapturing", "(Ljava/lang/String;)V"),
        ("captureFrame", "(I)V"),
        ("stopCapturing", "()V"),
    };

    const string DirectoryMember = "getDirectoryDCIM";
    const string DirectorySignature = "()Ljava/lang/String;";

    /// <summary>The folder the host reports for videos.</summary>
    public static string VideoFolder => Path.Combine(AppPaths.DataDir, "DCIM");

    public bool HasMember(string name, string signature, bool isStatic) =>
        isStatic ? name == DirectoryMember && signature == DirectorySignature : InstanceMembers.Contains((name, signature));

    public object? CallStatic(string name, string signature, object?[] args)
    {
        if (name != DirectoryMember || signature != DirectorySignature) throw new MissingMethodException(ClassName, name);
        return AppPaths.Ensure(VideoFolder);
    }

    /// <summary>
    /// The constructor arguments are not used; size and rates come from initCapturing. An unknown
    /// signature gives null, where CallStatic throws.
    /// </summary>
    public IHostObject? Construct(string signature, object?[] args) =>
        InstanceMembers.Contains((HostClasses.Constructor, signature)) ? new Session() : null;

    /// <summary>One capturing object: set up, then one recording at a time.</summary>
    public sealed class Session : IHostObject
    {
        /// <summary>
        /// Without initCapturing a recording starts with these defaults.
        /// </summary>
        Mp4RecorderSettings _settings = new();
        Mp4Recorder? _recorder;

        public Mp4Recorder? Recorder => _recorder;

        public object? Call(string name, string signature, object?[] args)
        {
            switch (name)
            {
                case "initCapturing":
                    _settings = new Mp4RecorderSettings
                    {
                        Width = IntArg(args, 0),
                        Height = IntArg(args, 1),
                        FrameRate = IntArg(args, 2),
                        BitRate = checked(IntArg(args, 3) * 1000),
                    };
                    return null;
                case "startCapturing":
                    if (args.Length < 1 || args[0] is not string path || path.Length == 0) throw new ArgumentException("startCapturing needs a file path");
                    if (_recorder is { IsRecording: true }) throw new InvalidOperationException("a recording is already running");
                    var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                    if (dir is not null) Directory.CreateDirectory(dir);
                    // The settings object is kept between recordings, so a second start needs only
                    // a new path.
                    _settings.OutputPath = path;
                    _recorder = Mp4Recorder.Start(_settings, r => Log.Info($"Capturing finished: {r}"));
                    // A failed start is reported in FailureText, so it is turned into an exception
                    // here.
                    if (_recorder.FailureText is { } failure) throw new InvalidOperationException(failure);
                    return null;
                case "captureFrame":
                    // Frames that come before a start or after a stop are ignored without a
                    // warning.
                    if (_recorder is not { IsRecording: true }) return null;
                    if (TextureHandles.Find(IntArg(args, 0)) is RenderTexture target) _recorder.CommitFrame(target);
                    else Log.Warning($"captureFrame: no render target has handle {IntArg(args, 0)}");
                    return null;
                case "stopCapturing":
                    // Does nothing if no recording was started. The recorder stays in the field,
                    // so Recorder can still be read afterwards.
                    _recorder?.Finish();
                    return null;
                default:
                    throw new MissingMethodException(ClassName, name);
            }
        }

        /// <summary>
        /// Only a boxed int passes; a missing, null or long argument throws.
        /// </summary>
        static int IntArg(object?[] args, int i) =>
            i < args.Length && args[i] is int v ? v : throw new ArgumentException($"argument {i} is not an int");
    }
}
