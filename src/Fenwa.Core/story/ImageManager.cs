using System.Globalization;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Data;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Vexa;

namespace tessaly;

/// <summary>The images that repeat one slot's picture elsewhere in a view.</summary>
[Serializable]
public class imageDuplicateCollection
{
    public List<Image> imageColl = new();
}

/// <summary>The text objects that repeat one theme text.</summary>
[Serializable]
public class textDuplicateCollection
{
    public List<SceneObject> textColl = new();
}

/// <summary>The texts of the current view as the host's text editor gets them.</summary>
[Serializable]
public class TextData
{
    public string Bdate = "0";
    public string Bmonth = "0";
    public string[] data = Array.Empty<string>();
}

/// <summary>
/// The descriptor of an animated story theme: its portrait and square views, their slots, texts,
/// duplicates and timelines. Published in <see cref="instance"/> while such a theme is open
/// (the first live one wins; a destroyed theme counts as absent).
/// </summary>
public class ImageManager : Component
{
    public static ImageManager? instance;

    public bool isThemeReadyToUse;
    public SceneObject? port_viewCollection;
    public Animator? port_viewAnimation;
    public List<SceneObject> port_editButton = new();
    public List<Image> port_editImages = new();
    public List<SceneObject> port_editText = new();
    public List<imageDuplicateCollection> port_BackImageCollection = new();
    public List<textDuplicateCollection> port_TextDuplicateCollection = new();
    public float animationLength;
    public List<float> noOfImageCompleteTime = new();
    public List<float> port_noOfTextMoveTime = new();
    public List<float> video_duration_port = new();
    public SceneObject? sqr_viewCollection;
    public Animator? sqr_viewAnimation;
    public List<SceneObject> sqr_editButton = new();
    public List<Image> sqr_editImages = new();
    public List<SceneObject> sqr_editText = new();
    public List<imageDuplicateCollection> sqr_BackImageCollection = new();
    public List<textDuplicateCollection> sqr_TextDuplicateCollection = new();
    public float sqr_animationLength;
    public List<float> sqr_noOfImageCompleteTime = new();
    public List<float> sqr_noOfTextMoveTime = new();
    public List<float> video_duration_square = new();
    public bool isDuplicateImageSet;
    public bool isDuplicateImageRemove;
    string json = "";

    /// <summary>The JSON text last sent to the host's text editor.</summary>
    public string Json => json;

    protected override void OnCreated()
    {
        if (!Exists(instance)) instance = this;
    }

    static int View => Exists(ShowToast.instance) ? ShowToast.instance!.viewNo : 0;
    static bool Portrait => View is 0 or 3;
    List<SceneObject> EditButtons => Portrait ? port_editButton : sqr_editButton;
    List<SceneObject> EditTexts => Portrait ? port_editText : sqr_editText;

    /// <summary>A tap on slot <paramref name="slot"/>: the gallery for an empty slot, the edit view for the user's photo.</summary>
    public void setImageTexture(string slot)
    {
        if (!int.TryParse(slot, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return;
        var editor = spawnManager.instance;
        if (!Exists(editor)) return;
        try
        {
            if (n < 0 || n >= editor!.userSetTextureList.Count)
            {
                Log.Warning($"Slot tap {slot}: the theme has {editor!.userSetTextureList.Count} slots");
                return;
            }
            editor.themePause("");
            editor.textSpawnTimeAndroidFontViewManage = false;
            editor.deselectAllImages();
            if (editor.userSetTextureList[n] is null)
            {
                if (editor.mediaPlayers.Count > n && Exists(editor.mediaPlayers[n])) return;
                if (spawnManager.TapsTakeTestPictures)
                {
                    editor.PutTestPicture(n);
                    return;
                }
                spawnManager.OpenGallery(slot, EditButtons, n);
            }
            else
            {
                editor.imageNo = n;
                editor.showHideEditTextView();
            }
        }
        catch (Exception ex)
        {
            Log.Error("exc. 140 " + ex.Message);
        }
    }

    /// <summary>A tap on theme text <paramref name="t"/>: the theme pauses for the host's text editor.</summary>
    public void changeText(int t)
    {
        var editor = spawnManager.instance;
        if (!Exists(editor)) return;
        editor!.themePause("");
        editor.enableResumeButton();
        editor.textSpawnTimeAndroidFontViewManage = false;
        editor.deselectAllImages();
        if (spawnManager.InTestScene) editor.setNewText(t.ToString(CultureInfo.InvariantCulture) + "?" + spawnManager.TestText);
        else passJsonData(t);
    }

    /// <summary>Sends the view's texts and the tapped one's style to the host's text editor.</summary>
    public void passJsonData(int t) => json = spawnManager.PassTexts(EditTexts, t);

    public void DeletePhoto() { }
}
