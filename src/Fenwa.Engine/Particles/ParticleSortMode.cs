namespace Fenwa.Engine.Particles;

/// <summary>Which particles of one system are drawn on top.</summary>
public enum ParticleSortMode { YoungestInFront, OldestInFront }
