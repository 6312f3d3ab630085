/*
 * Records a camera's drawn frames by driving a host object through calls named by member and type
 * signature. OnCreated checks that the host class has the needed members and builds the object;
 * where that does not succeed, capturingObject stays unset and the start, stop and frame methods
 * return early. StartCapturing sets up the host and raises isRunning, after which each FrameDrawn
 * event passes through OnFrameDrawn and AfterRender, which paces the frames, to CaptureFrame.
 * StopCapturing lowers the flag and ends the host's recording. Exceptions from host calls are
 * logged, not passed to callers.
 */
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.IO;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Time = Fenwa.Engine.Timing.Time;

namespace Vexa;

/// <summary>
/// The older recorder: after its camera has drawn, hands the frame's texture handle to the
/// host's <c>com/root/bridge/Capturing</c> object, which encodes it. Nothing in the app starts
/// it; it exists beside the MP4 recorder for hosts that still record this way.
/// </summary>
public class Capture : Component
{
    /// <summary>A member of the host class: name and type signature.</summary>
    public sealed record HostMember(string Name, string Signature);

    public const string CapturingClass = "com/root/bridge/Capturing";

    /// <summary>
    /// Set before the host lookup, so a non-null instance does not mean that capturingObject
    /// exists.
    /// </summary>
    public static Capture? instance;
    public int videoWidth;
    public int videoHeight;
    public int videoFrameRate = 30;
    public int videoBitRate = 3000;
    public string? videoDir;
    public string fileName = "Tessaly-";
    [NonSerialized] public IHostObject? capturingObject;
    public float startTime;
    /// <summary>
    /// Seconds after startTime at which the next frame is due.
    /// </summary>
    public float nextCaptureTime;
    public bool isRunning { get; private set; }
    public object? playerActivityContext;
    public static HostMember? constructorMethodID;
    public static HostMember? initCapturingMethodID;
    public static HostMember? startCapturingMethodID;
    public static HostMember? captureFrameMethodID;
    public static HostMember? stopCapturingMethodID;
    public static HostMember? getDirectoryDCIMMethodID;
    /// <summary>
    /// StartCapturing puts the bare file name here and in videopathFinal; the folder goes to
    /// videoDir.
    /// </summary>
    public string? videopath;
    public string? videopathFinal;

    // frame times are sums of float steps; a hand-over due within this much counts as due
    const float DueSlack = 1e-4f;

    /// <summary>
    /// Order matters: OnCreated copies the rows to the static fields by position. Each signature
    /// must also fit the arguments passed to Invoke, as "(IIII)V" takes four ints and returns
    /// nothing.
    /// </summary>
    static readonly (HostMember Member, string Missing)[] Members =
    {
        (new(HostClasses.Constructor, "(Landroid/content/Context;II)V"), "Can't find Capturing constructor."),
        (new("initCapturing", "(IIII)V"), "Can't find initCapturing() method."),
        (new("startCapturing", "(Ljava/lang/String;)V"), "Can't find startCapturing() method."),
        (new("captureFrame", "(I)V"), "Can't find captureFrame() method."),
        (new("stopCapturing", "()V"), "Can't find stopCapturingMethodID() method."),
    };

    static readonly HostMember DirectoryMember = new("getDirectoryDCIM", "()Ljava/lang/String;");

    protected override void OnCreated()
    {
        isRunning = false;
        if (!HostBridge.IsDevice) return;
        instance = this;
        try
        {
            playerActivityContext = HostBridge.Activity;
            var hostClass = HostClasses.Find(CapturingClass);
            if (hostClass is null)
            {
                Log.Error($"Err : the host has no class {CapturingClass}");
                return;
            }
            // Matches gather here first, so one missing member leaves all five static fields
            // untouched.
            var found = new HostMember?[Members.Length];
            for (int i = 0; i < Members.Length; i++)
            {
                var (member, missing) = Members[i];
                if (!hostClass.HasMember(member.Name, member.Signature, isStatic: false))
                {
                    Log.Error(missing);
                    return;
                }
                found[i] = member;
            }
            (constructorMethodID, initCapturingMethodID, startCapturingMethodID, captureFrameMethodID, stopCapturingMethodID) =
                (found[0], found[1], found[2], found[3], found[4]);

            // Optional, unlike the five above: without this static member the object is still
            // built.
            if (hostClass.HasMember(DirectoryMember.Name, DirectoryMember.Signature, isStatic: true))
            {
                getDirectoryDCIMMethodID = DirectoryMember;
                videoDir = hostClass.CallStatic(DirectoryMember.Name, DirectoryMember.Signature, Array.Empty<object?>()) as string;
                Log.Info("Create Video Dir : - " + videoDir);
            }

            var made = hostClass.Construct(constructorMethodID!.Signature, new object?[] { playerActivityContext, Screen.Width, Screen.Height });
            if (made is null)
            {
                Log.Error("--- Can't create Capturing object.");
                return;
            }
            capturingObject = made;
        }
        catch (Exception ex)
        {
            Log.Error("Err : " + ex.Message);
        }
    }

    public void StartCapturing(int width, int height, string FileName, string VideoPath)
    {
        videoWidth = width;
        videoHeight = height;
        if (capturingObject is null) return;
        try
        {
            // The host gets size and rates before the start call. The clock is read after both, so
            // their duration does not count as recording time, and isRunning comes last, so a
            // throw in either call does not raise it.
            Invoke(initCapturingMethodID!, width, height, videoFrameRate, videoBitRate);
            videopath = videopathFinal = FileName;
            videoDir = VideoPath;
            Invoke(startCapturingMethodID!, VideoPath + "/" + FileName);
            startTime = Time.TimeSinceStart;
            nextCaptureTime = 0;
            isRunning = true;
        }
        catch (Exception ex)
        {
            Log.Error("START RECORDING FROM OLD PLUGIN EXCEPTION : -" + ex.Message);
        }
    }

    public void StopCapturing()
    {
        // Lowered before the host call, so AfterRender hands over nothing more even if that call
        // throws.
        isRunning = false;
        if (capturingObject is null) return;
        try
        {
            Invoke(stopCapturingMethodID!);
            StartRoutine(AddAudioLater());
        }
        catch (Exception ex)
        {
            Log.Error("StopCapturing Exception === " + ex.Message);
        }
    }

    IEnumerator<Wait?> AddAudioLater()
    {
        yield return Wait.Seconds(1);
        AddAdudio();
    }

    public void AddAdudio()
    {
        Log.Info("Persistent data path : " + AppPaths.PersistentDir);
        Log.Info("Current file name : " + (Exists(KadrinVexa.ReplayCam.instance) ? KadrinVexa.ReplayCam.instance!.CurrentFileName : ""));
    }

    /// <summary>Hands one frame, by its texture handle, to the host.</summary>
    public void CaptureFrame(int textureID)
    {
        if (capturingObject is null) return;
        try { Invoke(captureFrameMethodID!, textureID); }
        catch (Exception ex) { Log.Error("Err : " + ex.Message); }
    }

    protected override void OnEnabled() => GraphicsDevice.FrameDrawn += OnFrameDrawn;

    protected override void OnDisabled() => GraphicsDevice.FrameDrawn -= OnFrameDrawn;

    void OnFrameDrawn(World world)
    {
        // Drawings of other worlds raise the same event and must not enter the recording.
        if (!ReferenceEquals(world, World.Current)) return;
        var camera = GetComponent<Camera>();
        if (Exists(camera) && camera!.TargetTexture is { } target) AfterRender(target);
    }

    /// <summary>
    /// The image step after the camera has drawn into <paramref name="source"/>. The camera
    /// draws straight into its target, so the image passes on unchanged; at most one frame per
    /// drawing is handed over, no more than <see cref="videoFrameRate"/> a second.
    /// </summary>
    public void AfterRender(Texture source)
    {
        if (!isRunning) return;
        float elapsed = Time.TimeSinceStart - startTime;
        // At 30 frames a second the due times are 0, 0.033, 0.067; with 60 drawings a second, the
        // one at 0.017 is skipped and the one at 0.033 taken.
        if (nextCaptureTime > elapsed + DueSlack) return;
        CaptureFrame(TextureHandles.Of(source));
        // Steps from the due time, not from elapsed, so lateness does not add up. After a
        // one-second stall about 30 due times have passed, and every drawing hands over a frame
        // until the schedule catches up.
        nextCaptureTime += 1f / videoFrameRate;
    }

    /// <summary>
    /// Callers must check capturingObject for null first.
    /// </summary>
    void Invoke(HostMember member, params object?[] args) => capturingObject!.Call(member.Name, member.Signature, args);
}
