/*
 * Applies preview changes that arrive as host messages or button clicks: frame size, video zoom
 * and fit mode, slide duration and the overlay picture. Number messages go through TryParse first,
 * so text that is not a finite number is logged and leaves the state as it was. Accepted values
 * are written to the shared State, when there is one, and to the scene objects that still exist. A
 * new frame size takes a longer road: the loader's user data is changed, turned into JSON and
 * loaded again as a whole template.
 */
using System.Globalization;
using System.Numerics;
using Fenwa.Engine.Data;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Scene;

namespace Vexa;

public partial class SettingController
{
    /// <summary>Reloads the template at another frame size; the user's texts are carried over.</summary>
    [HostMessage]
    public void ChangeCanvas(string CanvasID)
    {
        var state = State;
        var loader = Loader;
        // Choosing the size already in use ends here, which spares a full reload.
        if (state?.CurrentSize == CanvasID) return;
        if (loader is null)
        {
            Log.Error($"ChangeCanvas: there is no template loader; the frame size stays {state?.CurrentSize}");
            return;
        }
        // The size is set on a copy, which then replaces the loader's data. The new size reaches
        // the reload through the JSON; the state's CurrentSize is not written here.
        var request = loader._UserData.Copy();
        request.CurrentSize = CanvasID;
        loader._UserData = request;
        var json = JsonRecords.ToJson(request);
        Log.Info("Updated Json String is === " + json);
        if (Exists(SelectText.instance))
        {
            // The texts must be handed over before LoadWholeData runs below. Their entries go into
            // new TextData records, separate from the ones the state holds.
            var texts = SelectText.instance!;
            texts.IsCanvasChange = true;
            texts.CarriedTexts = new EditableTextData
            {
                _myTextData_particle = new TextData { data = new(TextData.Whole(state?._myTextData_particle).data) },
                _myTextData_Title = new TextData { data = new(TextData.Whole(state?._myTextData_Title).data) },
            };
        }
        loader.IsDataLoading = true;
        if (Exists(_MyLoadingPanel)) _MyLoadingPanel!.SetActive(true);
        loader.LoadWholeData(json);
    }

    /// <summary>Zooms the user video: the factor times the size it had when playback started.</summary>
    [HostMessage]
    public void VideoSizeChange(string value)
    {
        Log.Info("Received Value is === " + value);
        if (!TryParse(value, "VideoSizeChange", out float factor)) return;
        CurrentValue = factor;
        // The base width and height are not changed here, so repeated zooms do not multiply: with
        // a base of 400 x 300, 1.5 gives 600 x 450, and a following 2 gives 800 x 600. Only the
        // state receives the scaled size.
        var size = new Vector2(factor * RawImageWidth, factor * RawImageHeight);
        var video = Exists(SelectVideo.instance) ? SelectVideo.instance!._SetOriginal : null;
        if (Exists(video)) video!.RectTransform!.SetSize(size);
        if (State is { } state)
        {
            state.RawImageWidth = size.X;
            state.RawImageHeight = size.Y;
        }
        Log.Info("CHECK SIZE Zoom Depended on Width");
    }

    [HostMessage]
    public void ChangeDuration(string value)
    {
        if (!TryParse(value, "ChangeDuration", out float seconds)) return;
        if (State is { } state) state.Duration = seconds;
        if (Exists(global::Vexa.Ombrel.ImageTransection.instance)) global::Vexa.Ombrel.ImageTransection.instance!.StartSlideshowNow();
    }

    /// <summary>
    /// Host message names differ by case here: this one also updates the slideshow length before it
    /// starts the image animation, while ChangeDuration calls StartSlideshowNow.
    /// </summary>
    [HostMessage]
    public void changeDuration(string value)
    {
        Log.Info("New Duration === " + value);
        if (!TryParse(value, "changeDuration", out float seconds)) return;
        if (State is { } state) state.Duration = seconds;
        SlideshowLengthUpdate(true);
        if (Exists(global::Vexa.Ombrel.ImageTransection.instance)) global::Vexa.Ombrel.ImageTransection.instance!.StartImageAnimation();
    }

    static bool TryParse(string? text, string message, out float value)
    {
        // The invariant culture makes "1.5" read alike on every device. "NaN" and "Infinity" can
        // parse but are refused by IsFinite; zero and negative numbers pass.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value)) return true;
        Log.Error($"{message}: \"{text}\" is not a number; nothing changed");
        return false;
    }

    /// <summary>The zoom slider moved.</summary>
    public void SliderUpdate(float Value)
    {
        // The slider value is turned into text so that it takes the same path as the host's zoom
        // message.
        try { VideoSizeChange(Fenwa.Engine.Text.Num.Text(Value)); }
        catch (Exception) { /* a slider move never stops the preview */ }
    }

    /// <summary>Shows the next overlay picture; the counter hides on the last one.</summary>
    public void OnLayerButtonClicked()
    {
        int n = _BunchOfLayers.Length;
        if (n == 0) return;
        // The index wraps round. With three pictures, index 0 goes to 1 and the counter shows 2;
        // then 2 is the last and hides the counter; then 0 brings it back showing 1.
        CurrentLayer = (CurrentLayer + 1) % n;
        bool last = CurrentLayer == n - 1;
        if (Exists(CounterParent)) CounterParent!.SetActive(!last);
        if (!last && Exists(_LayerCounter)) _LayerCounter!.Content = (CurrentLayer + 1).ToString(CultureInfo.InvariantCulture);
        var picture = _BunchOfLayers[CurrentLayer];
        if (Exists(_LayerImage)) _LayerImage!.Sprite = picture;
        if (State is { } state) state._LayerSprite = picture;
    }

    /// <summary>The fit button: the next mode is fill.</summary>
    public void FitToScreen()
    {
        ShowModeButton(_FitToScreenbtn, _Fillbtn);
        if (Exists(SelectVideo.instance)) SelectVideo.instance!.Fill("");
    }

    /// <summary>The fill button: the next mode is stretch.</summary>
    public void Fill()
    {
        ShowModeButton(_Fillbtn, _Stretchbtn);
        if (Exists(SelectVideo.instance)) SelectVideo.instance!.Stretch("");
    }

    /// <summary>The stretch button: the next mode is fit.</summary>
    public void Stretch()
    {
        ShowModeButton(_Stretchbtn, _FitToScreenbtn);
        if (Exists(SelectVideo.instance)) SelectVideo.instance!.FitToScreen("");
    }

    static void ShowModeButton(SceneObject? hide, SceneObject? show)
    {
        if (Exists(hide)) hide!.SetActive(false);
        if (Exists(show)) show!.SetActive(true);
    }

    /// <summary>Hides the overlay-layer image over the preview.</summary>
    public void DisableLayer()
    {
        if (Exists(_LayerImage)) _LayerImage!.SceneObject.SetActive(false);
    }

    /// <summary>Shows the overlay-layer image over the preview.</summary>
    public void EnableLayer()
    {
        if (Exists(_LayerImage)) _LayerImage!.SceneObject.SetActive(true);
    }
}
