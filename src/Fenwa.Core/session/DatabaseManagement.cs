/*
 * Keeps the screen size and a pair of left and right positions in the preferences, each group with
 * a flag that is set to 1 when its values are stored. The first frame stores the screen size
 * unless its flag is already 1, so later runs keep the first size.
 */
using Fenwa.Engine.Data;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Vexa;

/// <summary>Stores the screen size in the preferences once, on the first run.</summary>
public class DatabaseManagement : Component
{
    public static DatabaseManagement? instance;

    protected override void OnCreated()
    {
        // The first live instance stays; a later one takes over only when that one no longer
        // exists.
        if (!Exists(instance)) instance = this;
    }

    protected override void OnFirstFrame()
    {
        if (IsStoredResolution() != 1) StoreScreenSize();
    }

    /// <summary>
    /// Calling this directly overwrites a stored size, as the flag is checked only in OnFirstFrame.
    /// </summary>
    public void StoreScreenSize()
    {
        Preferences.SetInt("Width", Screen.Width);
        Preferences.SetInt("Height", Screen.Height);
        Preferences.SetInt("ResolutionStored", 1);
        Preferences.Save();
    }

    public int IsStoredResolution() => Preferences.GetInt("ResolutionStored");
    public int GetWidth() => Preferences.GetInt("Width");
    public int GetHeight() => Preferences.GetInt("Height");

    public void StoreObjectPosition(float LeftPos, float RightPos)
    {
        Preferences.SetFloat("LeftPos", LeftPos);
        Preferences.SetFloat("RightPos", RightPos);
        Preferences.SetInt("ObjectPosition", 1);
        Preferences.Save();
    }

    public float GetLeftPosition() => Preferences.GetFloat("LeftPos");
    public float GetRightPosition() => Preferences.GetFloat("RightPos");
    public int isStoredObjectPosition() => Preferences.GetInt("ObjectPosition");
}
