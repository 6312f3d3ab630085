using Fenwa.Engine.Data;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;
using Time = Fenwa.Engine.Timing.Time;

namespace Vexa;

/// <summary>Writes the host's edited text lists into the template's text slots and the title's texts.</summary>
public class SelectText : Component
{
    public static SelectText? instance;

    /// <summary>A frame-size change is reloading the template: the loader carries the user's texts over.</summary>
    public bool IsCanvasChange;

    /// <summary>The user's texts as they were when the frame-size change began.</summary>
    public EditableTextData? CarriedTexts;

    protected override void OnCreated() => instance = this;

    /// <summary>The host's text editor answers with the same JSON, carrying the user's wording.</summary>
    [HostMessage]
    public void EditText(string json)
    {
        Log.Info("Input Text Response === " + json);
        EditableTextData record;
        try
        {
            record = EditableTextData.Parse(json);
        }
        catch (Exception ex)
        {
            Log.Error("EditText: the texts cannot be read, nothing changed: " + ex.Message);
            return;
        }
        LoadText(record, true);
    }

    public void LoadText(EditableTextData record, bool IsRestartable)
    {
        record.Normalize();
        var state = Exists(ExportController.instance) ? ExportController.instance : null;
        var preview = Exists(SettingController.instance) ? SettingController.instance : null;

        if (state is not null) state._myTextData_particle = record._myTextData_particle;
        var texts = record._myTextData_particle!.data;
        try
        {
            var data = preview?._CurrentParticle?.GetComponent<ParticleData>();
            // a slideshow has no particle theme: with no texts for one there is nothing to write
            if (data is null && texts.Count > 0) throw new InvalidOperationException("no particle theme is loaded");
            if (data is not null && texts.Count > 0)
            {
                WriteSlots(data.EditableText, texts, s => s._Text, (t, v) => t.Content = v);
                Log.Info("middel === " + texts.Count);
                WriteSlots(data.EditableText, texts, s => s._Glyphra, (t, v) => t.Text = v);
            }
            if (preview!._IsPaused)
            {
                Time.TimeScale = 1;
                var music = Exists(MusicManager.instance) ? MusicManager.instance : null;
                music?.PlaySound();
                if (Exists(spawnManager.instance) && state is not null)
                    spawnManager.instance!.StartSeekBaars(state.endTime - state.startTime);
            }
        }
        catch (Exception ex)
        {
            Log.Error("Error -- EXCEPTION TO SET TEXT IN PARTICLE === " + ex);
        }

        if (state is not null) state._myTextData_Title = record._myTextData_Title;
        var titles = record._myTextData_Title!.data;
        var title = Exists(Ombrel.TitleTransection.instance) ? Ombrel.TitleTransection.instance!.currentTitleThemeObject : null;
        var animation = Exists(title) ? title!.GetComponent<Ombrel.TitleAnimation>() : null;
        // most templates carry no title: nothing to write is no failure
        if (animation is null)
            Log.Info("Error -- EXCEPTION TO SET TEXT IN TITLE === no title theme is loaded");
        else
        {
            try
            {
                WriteTitles(animation._TitleTextData, titles);
                if (preview?._IsPaused == true)
                {
                    Time.TimeScale = 1;
                    if (Exists(MusicManager.instance)) MusicManager.instance!.PlaySound();
                }
            }
            catch (Exception ex)
            {
                Log.Error("Error -- EXCEPTION TO SET TEXT IN TITLE === " + ex);
            }
        }

        // edited texts restart a slideshow (its title first); a particle template has none
        if (IsRestartable && preview?._IsSlideshow == true && Exists(Ombrel.ImageTransection.instance))
        {
            try { Ombrel.ImageTransection.instance!.StartSlideshowNow(); }
            catch (Exception) { /* the restart reports its own failures */ }
        }
        IsCanvasChange = false;
        CarriedTexts = null;
        MemoryOptimize.CleanMomory();
    }

    /// <summary>
    /// Slot i's texts of one kind get text i. A slot beyond the list's end that has a text of
    /// that kind stops the sweep with an error; the texts written before keep their new value.
    /// </summary>
    internal static void WriteSlots<T>(UserTextList?[] slots, List<string> texts, Func<UserTextList, T?[]?> pick, Action<T, string> write)
        where T : EngineObject
    {
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] is not { } slot || pick(slot) is not { } components) continue;
            foreach (var component in components)
            {
                if (!Exists(component)) continue;
                if (i >= texts.Count)
                    throw new InvalidOperationException($"text slot {i} has no text in a list of {texts.Count}");
                write(component!, texts[i] ?? "");
            }
        }
    }

    /// <summary>The title's slots, UI texts first, then text-renderer texts, by the same stop rule.</summary>
    internal static void WriteTitles(List<Ombrel.TextData> slots, List<string> texts)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i] is not { } slot) continue;
            foreach (var text in slot._Text)
            {
                if (!Exists(text)) continue;
                if (i >= texts.Count) throw new InvalidOperationException($"title slot {i} has no text in a list of {texts.Count}");
                text.Content = texts[i] ?? "";
            }
            foreach (var glyphs in slot._Glyphra)
            {
                if (!Exists(glyphs)) continue;
                if (i >= texts.Count) throw new InvalidOperationException($"title slot {i} has no text in a list of {texts.Count}");
                glyphs.Text = texts[i] ?? "";
            }
        }
    }
}
