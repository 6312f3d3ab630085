/*
 * Forwards static calls to one shared store, which callers can replace; every access goes through
 * the `Store` property, so the first one creates the store and hooks process exit.
 */
using Fenwa.Engine.IO;

namespace Fenwa.Engine.Data;

/// <summary>
/// The app's settings: a <see cref="PreferenceStore"/> over <see cref="AppPaths.PreferencesFile"/>,
/// made on first use. Unsaved changes are saved when the process exits.
/// </summary>
public static class Preferences
{
    static readonly object Gate = new();
    static PreferenceStore? _store;
    static bool _exitHooked;

    /// <summary>The store behind the facade; set it to use another file.</summary>
    public static PreferenceStore Store
    {
        get
        {
            lock (Gate)
            {
                // Assigns through the property, not the field, so the setter also hooks process
                // exit; its nested lock on `Gate` is re-entrant. The path is computed here, so set
                // `AppPaths.DataDir` before first use.
                if (_store is null) Store = new PreferenceStore(AppPaths.PreferencesFile);
                return _store!;
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate)
            {
                _store = value;
                if (_exitHooked) return;
                _exitHooked = true;
                // Reads the field at exit rather than capturing `value`: after setting A and then
                // B, this one handler saves only B.
                AppDomain.CurrentDomain.ProcessExit += (_, _) => _store?.Save();
            }
        }
    }

    /// <summary>
    /// Each forwarder looks up `Store` afresh, so a replacement takes effect from the next call.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string? value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static bool Save() => Store.Save();
    public static void Reload() => Store.Reload();
}
