/*
 * Checks how the user's texts reach the theme on screen and the session state. Theme builds a
 * template whose slots all start as "old" and makes it the preview's current one; Json packs a
 * theme list and a title list as the host would send them. EditText takes that JSON and LoadText
 * takes the records themselves, after which Ui and Sdf read a slot back. The later tests cover the
 * way out to the host's text panel and a frame size change, where the texts must survive a reload
 * of the theme.
 */
using Fenwa.Engine.Data;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Vexa;
using static Fenwa.Core.Tests.template.EditorScene;
using Time = Fenwa.Engine.Timing.Time;

namespace Fenwa.Core.Tests.template;

public class SelectTextTests : IDisposable
{
    readonly EditorScene _e = new();

    public void Dispose() => _e.Dispose();

    SelectText Texts => SelectText.instance!;

    /// <summary>A theme on screen whose slots have <paramref name="ui"/> UI texts and <paramref name="sdf"/> SDF texts each.</summary>
    ParticleData Theme(int slots, int ui, int sdf)
    {
        var root = new SceneObject("Theme");
        var data = root.AddComponent<ParticleData>();
        // Slot i takes entry i of the list, and each of its UI and SDF texts shows that same
        // entry. Passing 0 for ui or sdf gives empty arrays, not null ones.
        data.EditableText = Enumerable.Range(0, slots).Select(i => new UserTextList
        {
            _PlaceHolder = "slot " + i,
            _Text = Enumerable.Range(0, ui).Select(_ => new SceneObject("t", parent: root).AddComponent<Text>(t => t.Content = "old")).ToArray(),
            _Glyphra = Enumerable.Range(0, sdf).Select(_ => new SceneObject("g", parent: root).AddComponent<SdfText>(t => t.Text = "old")).ToArray(),
        }).ToArray();
        // This is what puts the theme on screen for the code under test; without it the slots
        // would not be found.
        _e.Preview._CurrentParticle = root;
        return data;
    }

    static string Json(string[] particle, string[] title) =>
        JsonRecords.ToJson(new EditableTextData
        {
            _myTextData_particle = new TextData { data = particle.ToList() },
            _myTextData_Title = new TextData { data = title.ToList() },
        });

    static string[] Ui(ParticleData d, int slot) => d.EditableText[slot]._Text.Select(t => t.Content).ToArray();
    static string[] Sdf(ParticleData d, int slot) => d.EditableText[slot]._Glyphra.Select(t => t.Text).ToArray();

    [Fact]
    public void Every_text_of_a_slot_shows_the_slots_entry_and_the_state_holds_the_very_records()
    {
        var theme = Theme(3, ui: 1, sdf: 2);
        var record = new EditableTextData
        {
            _myTextData_particle = new TextData { data = new() { "A", "B", "C" } },
            _myTextData_Title = new TextData(),
        };
        Texts.LoadText(record, true);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(new[] { "ABC"[i].ToString() }, Ui(theme, i));
            Assert.Equal(new[] { "ABC"[i].ToString(), "ABC"[i].ToString() }, Sdf(theme, i));
        }
        // Same checks identity: the state holds the caller's records, not copies, so a later
        // change to either is seen by both.
        Assert.Same(record._myTextData_particle, _e.State._myTextData_particle);
        Assert.Same(record._myTextData_Title, _e.State._myTextData_Title);
    }

    [Fact]
    public void An_empty_list_leaves_the_slots_and_becomes_the_states_list()
    {
        var theme = Theme(2, ui: 1, sdf: 1);
        Texts.EditText(Json(Array.Empty<string>(), Array.Empty<string>()));
        Assert.Equal(new[] { "old" }, Ui(theme, 1));
        Assert.Empty(_e.State._myTextData_particle!.data);
        // Two slots against no entries is not treated as a list that is too short, so no error is
        // logged.
        Assert.DoesNotContain(_e.S.Errors, l => l.Contains("IN PARTICLE"));
    }

    [Theory]
    [InlineData(1, new[] { "A", "B", "old" }, new[] { "old", "old", "old" })] // UI texts stop first: no SDF pass at all
    [InlineData(0, new string[0], new[] { "A", "B", "old" })]                 // SDF only: slots 0 and 1 change
    public void A_short_list_stops_at_the_first_slot_it_does_not_reach(int ui, string[] uiWant, string[] sdfWant)
    {
        var theme = Theme(3, ui: ui, sdf: 1);
        // The preview is paused beforehand so that the last assertion can tell whether the failed
        // edit resumed it.
        _e.Preview._IsPaused = true;
        Time.TimeScale = 0;
        var titleRoot = new SceneObject("Title");
        var title = titleRoot.AddComponent<Vexa.Ombrel.TitleAnimation>();
        var titleText = new SceneObject("tt", parent: titleRoot).AddComponent<Text>();
        title._TitleTextData.Add(new Vexa.Ombrel.TextData { _Text = new() { titleText } });
        new SceneObject("TitleTransection").AddComponent<Vexa.Ombrel.TitleTransection>(t => t.currentTitleThemeObject = titleRoot);

        // Two entries meet three slots: slot 0 gets "A", slot 1 gets "B", and slot 2 asks for an
        // entry that does not exist. With UI texts this happens in their pass, before any SDF text
        // is written.
        Texts.EditText(Json(new[] { "A", "B" }, new[] { "Title!" }));

        // Without UI texts the slot arrays are empty and indexing them with 0 would throw.
        if (ui > 0) Assert.Equal(uiWant, Enumerable.Range(0, 3).Select(i => Ui(theme, i)[0]).ToArray());
        Assert.Equal(sdfWant, Enumerable.Range(0, 3).Select(i => Sdf(theme, i)[0]).ToArray());
        Assert.Contains(_e.S.Errors, l => l.StartsWith("Error -- EXCEPTION TO SET TEXT IN PARTICLE === "));
        // The titles are written even though the theme's texts failed, but the preview stays
        // paused.
        Assert.Equal("Title!", titleText.Content);
        Assert.True(_e.Preview._IsPaused);
    }

    [Fact]
    public void A_paused_preview_resumes_with_the_music_and_the_timeline()
    {
        Theme(1, ui: 1, sdf: 0);
        _e.Preview._IsPaused = true;
        // A window of 2 to 12 seconds gives the resumed music a stretch to play.
        _e.State.startTime = 2;
        _e.State.endTime = 12;
        Time.TimeScale = 0;
        Texts.EditText(Json(new[] { "A" }, Array.Empty<string>()));
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(_e.Source.IsPlaying);
    }

    [Theory]
    [InlineData("{\"_myTextData_particle\":{\"data\":[\"A\"]}}")]
    [InlineData("{\"_myTextData_particle\":{\"data\":[\"A\"]},\"_myTextData_Title\":null}")]
    [InlineData("{\"_myTextData_particle\":{\"data\":[\"A\"]},\"_myTextData_Title\":{}}")]
    [InlineData("{\"_myTextData_particle\":{\"data\":[\"A\"]},\"_myTextData_Title\":{\"data\":null}}")]
    public void A_missing_or_null_member_reads_as_an_empty_list(string json)
    {
        var theme = Theme(1, ui: 1, sdf: 0);
        Texts.EditText(json);
        Assert.Equal(new[] { "A" }, Ui(theme, 0));
        // An absent title, a null one, an empty object and a null list all end as a record with an
        // empty list, so readers of the state need no null check here.
        Assert.NotNull(_e.State._myTextData_Title);
        Assert.Empty(_e.State._myTextData_Title!.data);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("[1,2]")]
    public void Unreadable_json_changes_nothing(string json)
    {
        var theme = Theme(1, ui: 1, sdf: 0);
        // The reference is kept to show that a failed parse does not even swap the list for an
        // equal one.
        var before = _e.State._myTextData_particle;
        // Set to true so that its survival shows the edit stopped before touching the flag.
        Texts.IsCanvasChange = true;
        Texts.EditText(json);
        Assert.Equal(new[] { "old" }, Ui(theme, 0));
        Assert.Same(before, _e.State._myTextData_particle);
        Assert.True(Texts.IsCanvasChange);
        Assert.Contains(_e.S.Errors, l => l.StartsWith("EditText:"));
    }

    [Fact]
    public void The_text_panel_sends_both_lists_or_says_there_are_none()
    {
        _e.State._myTextData_particle = new TextData();
        // An empty list and a null record together count as no editable text.
        _e.State._myTextData_Title = null;
        _e.Preview.ShowTextPanel("");
        Assert.Contains("NoEditableTextPanel", _e.S.Host.Methods);

        // One entry in either list is enough to open the panel; here the title is still null and
        // goes out as an empty list.
        _e.State._myTextData_particle = new TextData { data = new() { "Hi" } };
        _e.Preview.ShowTextPanel("");
        var call = _e.S.Host.Calls.Last();
        Assert.Equal("EditInput", call.Method);
        // The JSON is the last argument of the host call.
        Assert.Equal("{\"_myTextData_particle\":{\"data\":[\"Hi\"]},\"_myTextData_Title\":{\"data\":[]}}", call.Args[^1]);
    }

    [Fact]
    public void After_a_frame_size_change_the_reloaded_theme_carries_the_users_texts()
    {
        _e.Loader.LoadWholeData(Request(_e.ThemeBundle("A", "A", "one", "two"), "A"));
        _e.StepUntilTheme("A");
        // Loading the theme first fills the state with the texts authored in the bundle, which the
        // edit below then replaces.
        Assert.Equal(new[] { "one", "two" }, _e.State._myTextData_particle!.data);
        Texts.EditText(Json(new[] { "Mine", "Yours" }, Array.Empty<string>()));

        _e.Preview.ChangeCanvas("2");
        Assert.True(_e.Panel.ActiveSelf);
        var old = _e.PlacedThemes[0];
        // Waits until one placed theme is left and it is not the old one; a count alone would
        // already be true before the reload.
        _e.S.StepUntil(() => _e.PlacedThemes.Count == 1 && _e.PlacedThemes[0] != old);
        _e.Step(3);
        Assert.Equal(new[] { "Mine", "Yours" }, _e.State._myTextData_particle!.data);
        // The flag has to drop once the reload is done.
        Assert.False(Texts.IsCanvasChange);
        Assert.Equal("2", _e.Loader._UserData.CurrentSize);
    }

    [Fact]
    public void Changing_to_the_current_frame_size_does_not_reload()
    {
        // The state already holds the requested code, so the loading panel stays down and no
        // canvas change is flagged.
        _e.State.CurrentSize = "0";
        _e.Preview.ChangeCanvas("0");
        Assert.False(_e.Panel.ActiveSelf);
        Assert.False(Texts.IsCanvasChange);
    }
}
