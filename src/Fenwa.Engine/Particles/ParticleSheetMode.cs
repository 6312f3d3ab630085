namespace Fenwa.Engine.Particles;

/// <summary>How a particle picks a tile of a texture sheet.</summary>
public enum ParticleSheetMode
{
    /// <summary>The whole texture (or sprite).</summary>
    None,
    /// <summary>Runs through the tiles over its lifetime (<see cref="ParticleRendererSettings.SheetCycles"/> times).</summary>
    OverLifetime,
    /// <summary>One tile picked at random at birth.</summary>
    RandomTile,
}
