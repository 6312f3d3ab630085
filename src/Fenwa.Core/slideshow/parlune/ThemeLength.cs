using Fenwa.Engine.Scene;
using Vexa;

namespace Parlune;

/// <summary>Where a Parlune theme's length goes: the session's seconds and minutes, and the export's length.</summary>
static class ThemeLength
{
    public static void Publish(float seconds)
    {
        ShowToast.totalThemeTime = (int)seconds;
        ShowToast.VideoMinutes = (int)MathF.Floor(seconds / 60);
        ShowToast.VideoSeconds = (int)(seconds % 60);
        if (EngineObject.Exists(ExportController.instance)) ExportController.instance!.TotalVideoLength = ShowToast.totalThemeTime;
    }

    public static void ClearSession()
    {
        ShowToast.totalThemeTime = 0;
        ShowToast.VideoMinutes = 0;
        ShowToast.VideoSeconds = 0;
    }
}
