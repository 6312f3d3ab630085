/*
 * Exercises PreferenceStore, and the static Preferences in front of it, against a real JSON file
 * in a temporary folder. xUnit builds a new instance for each test case, so every case gets its
 * own folder, which Dispose removes. Persistence is checked by opening another store over the same
 * path, so the value read must have come from disk. Cases that expect log output run the store
 * inside Capture, which listens to Log.Written for the length of one action.
 */
using System.Text;
using Fenwa.Engine.Data;
using Fenwa.Engine.Diagnostics;

namespace Fenwa.Engine.Tests.Data;

public sealed class PreferencesTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fenwa-prefs-");
    string File_ => Path.Combine(_dir.FullName, "prefs.json");

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>
    /// Returns the messages whose level is at or above min. The store reads its file lazily, so the
    /// first read has to happen inside the action or its messages are missed.
    /// </summary>
    static List<string> Capture(LogLevel min, Action action)
    {
        var lines = new List<string>();
        void On(LogLevel level, string message) { if (level >= min) lines.Add(message); }
        Log.Written += On;
        // Log.Written is static, so the listener must come off even when an assertion inside the
        // action throws; otherwise it would go on collecting lines from later tests.
        try { action(); }
        finally { Log.Written -= On; }
        return lines;
    }

    [Fact]
    public void Values_read_back_by_kind_and_other_kinds_or_missing_keys_give_the_default()
    {
        var p = new PreferenceStore(File_);
        p.SetInt("n", -3);
        p.SetFloat("f", 0.1f);
        p.SetString("s", "x");
        p.SetString("nul", null);

        // A null string counts as stored: "nul" reads back as "" and not as the default "d".
        Assert.Equal((-3, 0.1f, "x", ""), (p.GetInt("n"), p.GetFloat("f"), p.GetString("s"), p.GetString("nul", "d")));
        // Each key is asked for as a kind it was not stored as. There is no conversion:
        // GetInt("f", 7) gives 7, not 0.1 cut down to 0.
        Assert.Equal((7, 2.5f, "d"), (p.GetInt("f", 7), p.GetFloat("s", 2.5f), p.GetString("n", "d")));
        Assert.Equal((7, 2.5f, "d"), (p.GetInt("missing", 7), p.GetFloat("missing", 2.5f), p.GetString("missing", "d")));
        Assert.Equal(0, p.GetInt("missing"));
        Assert.Equal("", p.GetString("missing"));

        p.SetString("n", "now text"); // one key, one value
        Assert.Equal((0, "now text"), (p.GetInt("n"), p.GetString("n")));
        Assert.True(p.HasKey("n"));
        p.DeleteKey("n");
        Assert.False(p.HasKey("n"));
        p.DeleteAll();
        Assert.False(p.HasKey("f") || p.HasKey("s"));
    }

    [Fact]
    public void Saved_values_are_read_by_a_second_independent_store_over_the_same_file()
    {
        var writer = new PreferenceStore(File_);
        writer.SetInt("int", int.MinValue);
        // These values are hard to carry through text: 1f / 3 has no short decimal form, and NaN
        // and the infinities have no JSON number literal. The reads below compare exactly, so
        // saving must lose nothing.
        writer.SetFloat("third", 1f / 3);
        writer.SetFloat("nan", float.NaN);
        writer.SetFloat("inf", float.NegativeInfinity);
        writer.SetString("text", "é \"q\" 😀\n");
        Assert.True(writer.HasUnsavedChanges);
        Assert.True(writer.Save());
        Assert.False(writer.HasUnsavedChanges);

        var reader = new PreferenceStore(File_);
        Assert.Equal(int.MinValue, reader.GetInt("int"));
        Assert.Equal(1f / 3, reader.GetFloat("third"));
        Assert.True(float.IsNaN(reader.GetFloat("nan", 1)));
        Assert.Equal(float.NegativeInfinity, reader.GetFloat("inf"));
        Assert.Equal("é \"q\" 😀\n", reader.GetString("text"));
        // A finished save must leave no temporary file beside the real one.
        Assert.Empty(Directory.GetFiles(_dir.FullName, "*.tmp"));
    }

    [Fact]
    public void The_file_is_read_on_first_use_not_when_the_store_is_made()
    {
        var p = new PreferenceStore(File_);
        // Written after the constructor ran. A store that read the file in its constructor would
        // have found none and would give 0 below.
        File.WriteAllText(File_, """{"int":{"late":5}}""");
        Assert.Equal(5, p.GetInt("late"));
    }

    [Fact]
    public void Reload_sees_what_another_process_saved_and_keeps_unsaved_changes_on_top()
    {
        var here = new PreferenceStore(File_);
        var other = new PreferenceStore(File_);
        here.SetInt("mine", 1);
        here.SetInt("both", 1);
        // Makes this store load while the file is still missing, so the 2 seen later can only come
        // from Reload.
        Assert.Equal(0, here.GetInt("theirs"));

        other.SetInt("theirs", 2);
        other.SetInt("both", 2);
        other.Save();
        here.Reload();

        // For "both" the disk holds 2 and this store an unsaved 1; the unsaved value wins. Reload
        // writes nothing, so the changes still count as unsaved.
        Assert.Equal((1, 2, 1), (here.GetInt("mine"), here.GetInt("theirs"), here.GetInt("both")));
        Assert.True(here.HasUnsavedChanges);
    }

    [Fact]
    public void Saving_keeps_settings_another_process_saved_meanwhile()
    {
        File.WriteAllText(File_, """{"int":{"old":1,"gone":1}}""");
        var here = new PreferenceStore(File_);
        var other = new PreferenceStore(File_);
        // Loads this store's view before the other one saves. Writing that view back whole would
        // lose "host".
        Assert.Equal(1, here.GetInt("old"));
        other.SetString("host", "set by host");
        other.Save();

        here.SetInt("old", 2);
        // The file still holds "gone" when Save runs, so the deletion has to be applied to it as a
        // change in its own right.
        here.DeleteKey("gone");
        here.Save();

        var after = new PreferenceStore(File_);
        Assert.Equal((2, "set by host", false), (after.GetInt("old"), after.GetString("host"), after.HasKey("gone")));
        // Saving also brings the other store's value into this one, without a Reload.
        Assert.Equal("set by host", here.GetString("host"));
    }

    [Fact]
    public void DeleteAll_then_save_empties_the_file_for_everyone()
    {
        var a = new PreferenceStore(File_);
        a.SetInt("x", 1);
        a.Save();
        var b = new PreferenceStore(File_);
        // This store has not read "x" yet, but the deletion must still remove it from the file,
        // while "y", set afterwards, survives.
        b.DeleteAll();
        b.SetInt("y", 2);
        b.Save();
        a.Reload();
        Assert.Equal((false, 2), (a.HasKey("x"), a.GetInt("y")));
    }

    [Fact]
    public void Save_without_changes_leaves_the_file_alone()
    {
        var p = new PreferenceStore(File_);
        // Forces the load first, so the text written next is not seen as a corrupt file. With
        // nothing pending, Save returns true and does not write.
        p.GetInt("x");
        File.WriteAllText(File_, "written elsewhere");
        Assert.True(p.Save());
        Assert.Equal("written elsewhere", File.ReadAllText(File_));
    }

    /// <summary>
    /// Besides plain garbage, the cases hold a root that is an array, an "int" section that is a
    /// number, and an object missing its last brace. That last one contains a readable a = 1, yet
    /// the test expects the default 9: nothing is salvaged from a broken file.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("""{"int":5}""")]
    [InlineData("""{"int":{"a":1}""")]
    [InlineData("\u0000\u0001\u00ff")]
    public void A_corrupt_file_is_logged_kept_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(File_, content, new UTF8Encoding(false));
        var p = new PreferenceStore(File_);
        var errors = Capture(LogLevel.Error, () => Assert.Equal(9, p.GetInt("a", 9)));

        Assert.Contains(errors, e => e.Contains("corrupt") && e.Contains("prefs.json.bad"));
        Assert.Equal(content, File.ReadAllText(File_ + ".bad"));
        // The bad file is moved, not copied, which leaves the path free for the save below.
        Assert.False(File.Exists(File_));

        p.SetInt("a", 1);
        Assert.True(p.Save());
        Assert.Equal(1, new PreferenceStore(File_).GetInt("a"));
    }

    [Fact]
    public void Entries_of_the_wrong_kind_are_skipped_with_a_warning_and_the_rest_is_kept()
    {
        // Three entries do not fit: "bad" is text, "big" is above int.MaxValue (2147483647), and
        // "s" is a number among strings. That accounts for the three warnings, with none left for
        // the unknown section "other".
        File.WriteAllText(File_, """{"int":{"bad":"x","big":3000000000,"ok":2},"float":{"f":1},"string":{"s":1,"t":"y"},"other":[]}""");
        var p = new PreferenceStore(File_);
        var warnings = Capture(LogLevel.Warning, () => Assert.Equal(2, p.GetInt("ok")));
        Assert.Equal(3, warnings.Count);
        Assert.Equal((1f, "y", false, false), (p.GetFloat("f"), p.GetString("t"), p.HasKey("bad"), p.HasKey("s")));
        Assert.False(File.Exists(File_ + ".bad"));
    }

    [Fact]
    public void A_save_that_cannot_write_is_reported_and_the_changes_wait_for_the_next_try()
    {
        // An ordinary file in the place of a parent folder makes the write fail without relying on
        // permissions.
        var blocker = Path.Combine(_dir.FullName, "blocker");
        File.WriteAllText(blocker, "a file where a folder should be");
        var p = new PreferenceStore(Path.Combine(blocker, "prefs.json"));
        p.SetInt("x", 1);
        // Starts as true so that the check below proves Save returned false.
        bool saved = true;
        var errors = Capture(LogLevel.Error, () => saved = p.Save());
        Assert.False(saved);
        Assert.Single(errors);
        Assert.True(p.HasUnsavedChanges);
        Assert.Equal(1, p.GetInt("x"));
    }

    [Fact]
    public void Saving_creates_the_folder_the_file_goes_in()
    {
        var path = Path.Combine(_dir.FullName, "new", "deeper", "prefs.json");
        var p = new PreferenceStore(path);
        p.SetString("k", "v");
        Assert.True(p.Save());
        Assert.Equal("v", new PreferenceStore(path).GetString("k"));
    }

    [Fact]
    public void The_static_facade_works_on_the_store_it_is_given()
    {
        // The store behind Preferences is static and shared by the whole process, so it is put
        // back in the finally block whatever happens.
        var saved = Preferences.Store;
        try
        {
            Preferences.Store = new PreferenceStore(File_);
            Preferences.SetFloat("volume", 0.8f);
            Assert.True(Preferences.Save());
            Assert.Equal(0.8f, new PreferenceStore(File_).GetFloat("volume"));
        }
        finally { Preferences.Store = saved; }
    }
}
