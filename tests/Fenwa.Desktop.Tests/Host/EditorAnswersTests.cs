/*
 * Plays the part of the app's editor screens and checks what EditorAnswers sends back for each
 * host call. The constructor registers the answers and puts an EditorListener on an object for
 * each receiver name, all writing to one shared list. Most tests go through Ask, which clears that
 * list, makes the call, steps the world once and expects exactly one message. Wording, gallery
 * photos, content folder and typed text are static settings of EditorAnswers, so Dispose must
 * reset them or they would leak into later tests.
 */
using Fenwa.Desktop.Content;
using Fenwa.Desktop.Content.PhotoTemplates;
using Fenwa.Desktop.Content.Themes;
using Fenwa.Desktop.Host;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Data;
using Fenwa.Engine.Host;
using Fenwa.Engine.Scene;
using Vexa;

namespace Fenwa.Desktop.Tests.Host;

/// <summary>Hears the editor messages the host answers with, under any of the names they go to.</summary>
public class EditorListener : Component
{
    public List<(string Method, string Arg)> Got = new();
    [HostMessage] public void EditText(string arg) => Got.Add(("EditText", arg));
    [HostMessage] public void ChangeImages(string arg) => Got.Add(("ChangeImages", arg));
    [HostMessage] public void NothingIsChanged(string arg) => Got.Add(("NothingIsChanged", arg));
    [HostMessage] public void LoadMyLivePreviewData(string arg) => Got.Add(("LoadMyLivePreviewData", arg));
    [HostMessage] public void setNewText(string arg) => Got.Add(("setNewText", arg));
    [HostMessage] public void setTextNewCustomText(string arg) => Got.Add(("setTextNewCustomText", arg));
}

public class EditorAnswersTests : IDisposable
{
    readonly World _world = World.Create();
    readonly HostAnswerTable _answers = new();
    readonly string _dir = Directory.CreateTempSubdirectory("fenwa-editor-answers-").FullName;
    readonly DesktopHost _host;
    /// <summary>
    /// Shared by the listeners on all the objects, so a test sees an answer whichever object it was
    /// sent to, and a second, unwanted answer makes Ask fail.
    /// </summary>
    readonly List<(string Method, string Arg)> _got = new();

    public EditorAnswersTests()
    {
        EditorAnswers.Register(_answers);
        _host = new DesktopHost(_world, _answers, null);
        _host.Attach();
        // Messages are addressed by object name, so the objects carry the names of the controller
        // types. The nameof form makes a renamed type break the build here.
        foreach (var name in new[] { nameof(spawnManager), nameof(SelectText), nameof(TemplateLoader), nameof(SettingController), nameof(LivePreviewForFilterAndTransition) })
            new SceneObject(name).AddComponent<EditorListener>().Got = _got;
    }

    public void Dispose()
    {
        EditorAnswers.Wording = null;
        EditorAnswers.GalleryPhotos = null;
        EditorAnswers.ContentDir = null;
        EditorAnswers.TypeText(null);
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    (string Method, string Arg) Ask(string method, params object?[] args)
    {
        _got.Clear();
        HostBridge.Call("com/root/bridge/Editor", method, args);
        _world.Step();
        // Fails on no answer as well as on two, so every test that uses Ask also checks that the
        // host replies exactly once, within one step.
        return Assert.Single(_got);
    }

    [Fact]
    public void The_story_text_editor_answers_theme_and_free_texts_with_the_typed_wording_once()
    {
        const string texts = """{"Bdate":"","Bmonth":"","data":["Hello","World"]}""";
        // The last argument is the slot in the data list and comes back in front of the question
        // mark: slot 1 holds "World", hence "1?World". The middle argument picks the message, "0"
        // for setNewText and "1" for setTextNewCustomText.
        Assert.Equal(("setNewText", "1?World"), Ask("openEditTextEditor", texts, "0", "1"));
        EditorAnswers.TypeText("What?Now");
        // The typed text may itself hold a question mark, so only the first one separates slot
        // from wording.
        Assert.Equal(("setNewText", "0?What?Now"), Ask("openEditTextEditor", texts, "0", "0"));
        // The typed wording was used up by the call before, so this one falls back to the text
        // that was sent, "Hi".
        Assert.Equal(("setTextNewCustomText", "3?Hi"), Ask("openEditTextEditor", """{"data":["Hi"]}""", "1", "3"));
    }

    [Fact]
    public void The_text_editor_answers_with_the_same_json_and_the_new_wording_slot_by_slot()
    {
        var sent = """{"_myTextData_particle":{"data":["Happy","Day","kept"]},"_myTextData_Title":{"data":["Title"]}}""";
        var (method, arg) = Ask("EditInput", sent);
        Assert.Equal("EditText", method);
        var same = EditableTextData.Parse(arg);
        Assert.Equal(new[] { "Happy", "Day", "kept" }, same._myTextData_particle!.data);

        EditorAnswers.Wording = new[] { "Hello", "World" };
        (method, arg) = Ask("EditInput", sent);
        var edited = EditableTextData.Parse(arg);
        // Two new wordings meet three slots: the first two are replaced in order and the third
        // keeps its text. The title keeps its own as well, because the wordings have run out.
        Assert.Equal(new[] { "Hello", "World", "kept" }, edited._myTextData_particle!.data);
        Assert.Equal(new[] { "Title" }, edited._myTextData_Title!.data);

        // a missing list reads as empty: nothing to reword, the answer still comes
        (_, arg) = Ask("EditInput", "{}");
        Assert.Empty(EditableTextData.Parse(arg)._myTextData_particle!.data);
    }

    [Fact]
    public void Unreadable_texts_get_no_answer()
    {
        HostBridge.Call("com/root/bridge/Editor", "EditInput", "{not json");
        _world.Step();
        // Checked by hand and not through Ask, which would fail for want of an answer. The call
        // itself must not throw either.
        Assert.Empty(_got);
    }

    [Fact]
    public void The_gallery_answers_with_the_photos_or_says_nothing_changed()
    {
        Assert.Equal(("NothingIsChanged", ""), Ask("CallGallery"));
        EditorAnswers.GalleryPhotos = new[] { "/p/a.jpg", "/p/b.jpg" };
        // Several photo paths travel in one string, joined by question marks.
        Assert.Equal(("ChangeImages", "/p/a.jpg?/p/b.jpg"), Ask("CallGallery"));
    }

    [Fact]
    public void The_live_preview_list_names_every_built_filter_and_transition_and_skips_other_bundles()
    {
        ContentPipeline.RegisterTypes();
        var bundles = Directory.CreateDirectory(Path.Combine(_dir, BundleSourceGenerator.Folder)).FullName;
        void Save(string file, SceneObject o) => new BundleWriter(file).AddObject(o).Save(Path.Combine(bundles, file + BundleFormat.FileExtension));
        // Saved with b before a, while the list is expected with a first, so the result has to be
        // sorted and not follow the order of creation.
        Save("b-split", PhotoTemplateGenerator.Build("SplitTone", isTransition: false));
        Save("a-leak", PhotoTemplateGenerator.Build("LightLeak", isTransition: false));
        Save("c-wipe", PhotoTemplateGenerator.Build("ClockWipe", isTransition: true));
        new ThemeGenerator(ParticleThemes.Samples[0], "").Generate(_dir);
        // An unreadable file in the folder must be passed over without spoiling the list. The
        // theme bundle generated above is readable but is neither a filter nor a transition, and
        // must be left out too.
        File.WriteAllText(Path.Combine(bundles, "broken" + BundleFormat.FileExtension), "not a bundle");
        EditorAnswers.ContentDir = _dir;

        var (method, arg) = Ask("GiveMeFilterAndTransitionData");
        Assert.Equal("LoadMyLivePreviewData", method);
        var list = JsonRecords.FromJson<TransitionAndFilterData>(arg);
        Assert.Equal(new[] { ("a-leak", "LightLeak", "Light Leak"), ("b-split", "SplitTone", "Split Tone") },
            list.MyFilterData!.Select(f => (Path.GetFileNameWithoutExtension(f.FilterPath!), f.FilterPrefabName!, f.FilterName!)));
        var t = Assert.Single(list.MyTransitionData!);
        Assert.Equal((Path.Combine(bundles, "c-wipe" + BundleFormat.FileExtension), "ClockWipe", "Clock Wipe"), (t.TransitionPath, t.TransitionPrefabName, t.TransitionName));
    }

    /// <summary>
    /// The rows show the rule for splitting: a capital after a small letter starts a new word,
    /// underscores and hyphens become spaces, and a run of capitals as in HDRGlow stays whole.
    /// </summary>
    [Theory]
    [InlineData("CrossfadeZoom", "Crossfade Zoom")]
    [InlineData("Polaroid", "Polaroid")]
    [InlineData("light_leak-two", "light leak two")]
    [InlineData("HDRGlow", "HDRGlow")]
    public void Card_labels_split_object_names_into_words(string name, string label) =>
        Assert.Equal(label, TemplateRequests.Label(name));
}
