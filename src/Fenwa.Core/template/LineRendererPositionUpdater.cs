using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

/// <summary>Keeps the points of the line on its object at the world positions of the listed transforms, so the line follows them.</summary>
public class LineRendererPositionUpdater : Component
{
    public LineRenderer? lr;
    public Transform[] Position = Array.Empty<Transform>();

    protected override void OnFirstFrame() => lr = GetComponent<LineRenderer>();

    protected override void OnFrame()
    {
        if (!Exists(lr) || Position is null) return;
        var points = lr!.Positions;
        for (int i = 0; i < Position.Length; i++)
        {
            var t = Position[i];
            if (!Exists(t)) continue;
            while (points.Count <= i) points.Add(t.Position);
            points[i] = t.Position;
        }
    }
}
