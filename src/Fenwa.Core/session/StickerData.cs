using Fenwa.Engine.Animation;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

/// <summary>On the root of every sticker template: its body (which sizes the frame), its animation and text places.</summary>
public class StickerData : Component
{
    public SceneObject? _StickerObject;
    public Animator? _Animator;
    public List<Camera> _Camera = new();
    public List<LensFlare> _LensFlare = new();
    public List<TextDetails> _Text = new();
}

/// <summary>A text place inside a sticker: its default text and the texts that show it.</summary>
[Serializable]
public class TextDetails
{
    public string PlaceHolder = "";
    public List<SdfText> _Glyphra = new();
}

[Serializable]
public class StickerTextDetails
{
    public string PlaceHolder = "";
    public List<Text> _Text = new();
    public List<SdfText> _Glyphra = new();
}

/// <summary>The scene's animated and still sticker holders; the first one created is published.</summary>
public class StickerManager : Component
{
    public static StickerManager? instance;
    public SceneObject? AnimatedStickerObject;
    public SceneObject? staticStickerObject;

    protected override void OnCreated()
    {
        if (!Exists(instance)) instance = this;
    }
}
