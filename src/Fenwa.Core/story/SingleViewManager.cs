/*
 * Holds the portrait and square slots and texts of a one-page theme and answers taps on them. Both
 * kinds of tap work through spawnManager.instance and do nothing while no editor is live. A slot
 * tap leads to the gallery, a test picture or the edit view; a text tap hands the current view's
 * texts to the host, or sets a test text in the test scene. The session's view number decides
 * which set of lists applies, and CustomTextManager reads the same text lists to find the text it
 * styles.
 */
using System.Globalization;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Vexa;

namespace tessaly;

/// <summary>
/// The descriptor of a single-view story theme (one still page with a background). Published in
/// <see cref="instance"/> while such a theme is open (the first live one wins).
/// </summary>
public class SingleViewManager : Component
{
    public static SingleViewManager? instance;

    public bool isThemeReadyToUse;
    public SceneObject? port_viewCollection;
    public SceneObject? port_bgImage;
    public List<SceneObject> port_editButton = new();
    public List<Image> port_editImages = new();
    public List<SceneObject> port_editText = new();
    public SceneObject? sqr_viewCollection;
    public SceneObject? sqr_bgImage;
    public List<SceneObject> sqr_editButton = new();
    public List<Image> sqr_editImages = new();
    public List<SceneObject> sqr_editText = new();
    public bool isTextDuplicateSet;
    public bool isBackgroundChange = true;
    /// <summary>
    /// Result of the last PassTexts call; empty until a text has been passed.
    /// </summary>
    string json = "";

    public string Json => json;

    protected override void OnCreated()
    {
        if (!Exists(instance)) instance = this;
    }

    /// <summary>
    /// Only view 0, or no session, is portrait; view 3 takes the square lists here, unlike in
    /// ImageManager.
    /// </summary>
    static bool Portrait => (Exists(ShowToast.instance) ? ShowToast.instance!.viewNo : 0) == 0;
    List<SceneObject> EditButtons => Portrait ? port_editButton : sqr_editButton;
    List<SceneObject> EditTexts => Portrait ? port_editText : sqr_editText;

    /// <summary>A tap on slot <paramref name="slot"/>: the gallery for an empty slot, the edit view for the user's photo.</summary>
    public void setImageOrVideo(string slot)
    {
        if (!int.TryParse(slot, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return;
        var editor = spawnManager.instance;
        if (!Exists(editor)) return;
        try
        {
            // The texture list has one entry per slot, null while the user has set no picture, so
            // its count bounds the slot number.
            if (n < 0 || n >= editor!.userSetTextureList.Count) return;
            editor.textSpawnTimeAndroidFontViewManage = false;
            editor.deselectAllImages();
            if (editor.userSetTextureList[n] is null)
            {
                // A slot without a picture can still have a live media player; the tap then ends
                // before the theme is paused. The count is compared first because the player list
                // may be shorter than the slot list.
                if (editor.mediaPlayers.Count > n && Exists(editor.mediaPlayers[n])) return;
                editor.themePause("");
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

    public void changeText(int t)
    {
        var editor = spawnManager.instance;
        if (!Exists(editor)) return;
        // Makes CustomTextManager.Resolve read the indexes of later style messages as theme texts
        // instead of free texts.
        editor!.isThemeText = true;
        editor.textSpawnTimeAndroidFontViewManage = false;
        editor.deselectAllImages();
        if (spawnManager.InTestScene)
        {
            // Same "index?text" form as the host's messages: text 2 is sent as "2?" followed by
            // the test text.
            editor.setNewText(t.ToString(CultureInfo.InvariantCulture) + "?" + spawnManager.TestText);
            return;
        }
        try { passJsonData(t); }
        catch (Exception ex) { Log.Error("ex" + ex.Message); }
    }

    public void passJsonData(int t) => json = spawnManager.PassTexts(EditTexts, t);

    public void DeleteSticker() { }
}
