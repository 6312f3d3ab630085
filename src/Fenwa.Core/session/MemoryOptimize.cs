using System.Runtime;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Scene;

namespace tessaly;

/// <summary>Carries the memory clean-up run at the end of every heavy load.</summary>
public class MemoryOptimize : Component
{
    /// <summary>Makes sure collection is allowed, then forces a full blocking collection.</summary>
    public static void CleanMomory()
    {
        try
        {
            if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
        catch (Exception ex)
        {
            Log.Error("Failed To Clean Memory === " + ex.Message);
        }
    }
}
