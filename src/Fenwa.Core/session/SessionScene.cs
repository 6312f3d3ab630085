using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using tessaly;

namespace Vexa;

/// <summary>
/// The session objects as the scene builders place them, with their scene values: the session
/// object and the export-state record (in every scene; the first ones win), and the editor's
/// music player with the default song.
/// </summary>
public static class SessionScene
{
    /// <summary>The host class that receives every host call; the desktop host answers to it.</summary>
    public const string HostClassName = "com.fenwa.host.DesktopHost";

    /// <summary>Names the host sends the session's and the music player's messages to.</summary>
    public const string SessionObjectName = "ShowToast";
    public const string MusicPlayerName = "MusicManager";

    static readonly object Gate = new();
    static string? _defaultSongPath;
    static AudioClip? _defaultSong;
    static bool _defaultSongTried;

    /// <summary>The song templates play until the user picks one; set by the program at start-up.</summary>
    public static string? DefaultSongPath
    {
        get => _defaultSongPath;
        set
        {
            lock (Gate)
            {
                if (_defaultSongPath == value) return;
                _defaultSongPath = value;
                _defaultSong = null;
                _defaultSongTried = false;
            }
        }
    }

    /// <summary>The default song, decoded once; null (logged once) when it is missing or broken.</summary>
    public static AudioClip? DefaultSong
    {
        get
        {
            lock (Gate)
            {
                if (_defaultSongTried) return _defaultSong;
                _defaultSongTried = true;
                if (string.IsNullOrEmpty(_defaultSongPath))
                {
                    Log.Warning("No default song is set: templates without a song of their own play silently");
                    return null;
                }
                try { _defaultSong = AudioDecoder.Decode(_defaultSongPath); }
                catch (Exception ex) { Log.Error($"The default song {_defaultSongPath} could not be loaded: {ex.Message}"); }
                return _defaultSong;
            }
        }
    }

    /// <summary>The session object and the export-state record, as roots that survive scene loads.</summary>
    public static void AddSessionObjects()
    {
        new SceneObject(SessionObjectName).AddComponent<ShowToast>(s =>
        {
            s.callingJavaClass = HostClassName;
            s.colorWhite = Color.White;
            s.particleDefaultAudioClip = DefaultSong;
        });
        new SceneObject("ExportController").AddComponent<ExportController>();
    }

    /// <summary>The editor's music player, its audio source and the default song on it.</summary>
    public static MusicManager AddMusicPlayer()
    {
        var holder = new SceneObject(MusicPlayerName);
        // its own object: the template reset switches the source's object off, never the player
        var source = new SceneObject("MusicSource", parent: holder).AddComponent<AudioSource>(a => a.Clip = DefaultSong);
        return holder.AddComponent<MusicManager>(m =>
        {
            m._AudioSource = source;
            m._myClipDefault = DefaultSong;
        });
    }

    /// <summary>Stores the screen size on the first run.</summary>
    public static DatabaseManagement AddDatabaseManagement() =>
        new SceneObject("DatabaseManagement").AddComponent<DatabaseManagement>();
}
