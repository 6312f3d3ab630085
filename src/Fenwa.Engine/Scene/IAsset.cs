namespace Fenwa.Engine.Scene;

/// <summary>
/// Data loaded or made once and shared by every copy of an object that uses it (textures,
/// sprites, materials, clips, fonts, bundles): instantiation copies the reference, not the asset.
/// </summary>
public interface IAsset;
