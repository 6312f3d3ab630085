namespace AudioSynchronizer;

/// <summary>Which kind of light an effect is meant for; only 3D lights are driven.</summary>
public enum LightType { _2D = 0, _3D = 1 }

/// <summary>The size-over-lifetime multiplier(s) a particle-size effect drives.</summary>
public enum Axis { x = 0, y = 1, z = 2, XYZ = 3 }

/// <summary>The scale axes a beat moves.</summary>
public enum Axiss { All = 0, x = 1, y = 2, z = 3 }

/// <summary>How a gradient effect turns: by a spin speed, or by setting the angle itself.</summary>
public enum RotationType { BySpeed = 0, Inherent = 1 }
