namespace Fenwa.Engine.Rendering;

/// <summary>
/// A quad source that needs the drawing camera itself, not only its placement (particle sizes
/// kept within a fraction of the view). The render queue calls this instead of the plain write.
/// </summary>
public interface IViewQuadSource : IQuadSource
{
    void WriteQuads(List<Quad> into, Camera camera);
}
