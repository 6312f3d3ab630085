using Fenwa.Engine.Scene;

namespace tessaly;

/// <summary>The descriptor of a single-view story theme; published while such a theme is open.</summary>
public class SingleViewManager : Component
{
    public static SingleViewManager? instance;

    protected override void OnCreated() => instance = this;
}
