namespace Fenwa.Engine.Raylib;

/// <summary>The window, GPU drawing and audio device, through Raylib-cs.</summary>
public static class RaylibInfo
{
    public const string Name = "Fenwa.Engine.Raylib";
}
