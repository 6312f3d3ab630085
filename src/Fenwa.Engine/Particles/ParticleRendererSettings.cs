namespace Fenwa.Engine.Particles;

/// <summary>How particles are drawn: camera-facing quads, clamped in size, from a texture or a tile of a texture sheet.</summary>
[Serializable]
public sealed class ParticleRendererSettings
{
    /// <summary>Smallest particle as a fraction of the view height.</summary>
    public float MinParticleSize;
    /// <summary>Largest particle as a fraction of the view height.</summary>
    public float MaxParticleSize = 0.5f;
    public ParticleSortMode SortMode = ParticleSortMode.YoungestInFront;
    public ParticleSheetMode SheetMode = ParticleSheetMode.None;
    public int SheetTilesX = 1, SheetTilesY = 1;
    /// <summary>Times the tiles run through over one lifetime.</summary>
    public float SheetCycles = 1;
}
