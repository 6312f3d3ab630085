using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Vexa;

/// <summary>
/// The descriptor at the root of every particle theme: a root per frame size, the theme's own
/// cameras, its lens flares, its editable text slots and the lists of its beat-reactive effects.
/// All values are authored with the theme.
/// </summary>
public partial class ParticleData : Component
{
    public SynchronizablePlugins _SynchronizablePlugins = new();
    public SceneObject? _720X1280;
    public SceneObject? _720X900;
    public SceneObject? _720X720;
    public List<Camera> _Cameras = new();
    public SynchronizablePlugins AllUsedSynchronizablePlugins = new();
    public List<LensFlare> _LensFlares = new();
    public bool IsBlackBackgroundTheme;
    public UserTextList[] EditableText = Array.Empty<UserTextList>();
}

/// <summary>One particle theme of a catalogue: its id, template object, thumbnail and name.</summary>
[Serializable]
public class ParticlePrefab
{
    public int UniqueID;
    public SceneObject? Prefab;
    public Sprite? _Thumbnail;
    public string? _Name;
}
