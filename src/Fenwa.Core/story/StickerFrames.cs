using Fenwa.Engine.Scene;

namespace tessaly;

/// <summary>The frame of a sticker: its selection border, shown while the sticker is selected.</summary>
public partial class StickButtonClick : Component
{
    public SceneObject? borderParent;
}

/// <summary>The frame of a free text: its selection border, shown while the text is selected.</summary>
public partial class TextButtonClick : Component
{
    public SceneObject? borderParent;
}
