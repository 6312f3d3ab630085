using Fenwa.Engine.Async;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Bundles;

/// <summary>
/// An open template bundle. Opening reads and checks the whole file on a worker thread; a file
/// that is missing or broken gives an empty result and a logged reason. Opening a file that is
/// already open shares its contents (counted: the file is read once, and each open is released
/// on its own). Template objects come out detached (no world, no lifecycle) and are placed with
/// <see cref="Instantiator"/>. A release either keeps the objects loaded through this open or
/// destroys them; assets stay usable wherever placed copies still refer to them. Releasing twice,
/// or releasing nothing (<c>null.Release(...)</c>), is harmless.
/// </summary>
public sealed class TemplateBundle : IAsset
{
    sealed class Shared
    {
        public required string Path { get; init; }
        public required DateTime WriteTime { get; init; }
        public required long Length { get; init; }
        public required Task<BundleContents> Contents { get; init; }
        public int Opens;
        public volatile float Progress;
    }

    static readonly object Gate = new();
    static readonly Dictionary<string, Shared> OpenFiles = new(StringComparer.Ordinal);

    readonly Shared _shared;
    BundleContents? _contents;
    readonly Dictionary<string, SceneObject> _loaded = new(StringComparer.Ordinal);
    bool _destroyOnRelease;

    TemplateBundle(Shared shared, BundleContents contents)
    {
        _shared = shared;
        _contents = contents;
        Name = contents.Manifest.Name.Length > 0 ? contents.Manifest.Name : System.IO.Path.GetFileNameWithoutExtension(contents.Path);
        ObjectNames = contents.ObjectNames;
        AssetNames = contents.AssetNames;
        MainAssetName = contents.Manifest.Main;
    }

    /// <summary>The full path of the bundle file.</summary>
    public string Path => _shared.Path;
    /// <summary>The manifest's name, else the file name without extension.</summary>
    public string Name { get; }
    public bool IsOpen => _contents is not null;
    /// <summary>Names of the template objects, in manifest order.</summary>
    public IReadOnlyList<string> ObjectNames { get; }
    public IReadOnlyList<string> AssetNames { get; }
    /// <summary>The template object the manifest names as the bundle's main asset; "" when it names none.</summary>
    public string MainAssetName { get; }

    /// <summary>Opens a bundle file on a worker thread; the result is null (reason logged) when it cannot be used.</summary>
    public static AsyncOperation<TemplateBundle?> OpenAsync(string path, BundleLimits? limits = null)
    {
        var shared = Acquire(path, limits ?? BundleLimits.Default, sync: false, out var early);
        if (shared is null) return new AsyncOperation<TemplateBundle?>(Task.FromException<TemplateBundle?>(early!));
        var task = shared.Contents.ContinueWith<TemplateBundle?>(t => Finish(shared, t), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        return new AsyncOperation<TemplateBundle?>(task, () => shared.Progress);
    }

    /// <summary>Opens a bundle file at once; null (reason logged) when it cannot be used.</summary>
    public static TemplateBundle? Open(string path, BundleLimits? limits = null) => TryOpen(path, out var b, out _, limits) ? b : null;

    /// <summary>Opens a bundle file at once, giving the reason when it cannot be used (also logged).</summary>
    public static bool TryOpen(string path, out TemplateBundle? bundle, out string error, BundleLimits? limits = null)
    {
        bundle = null;
        var shared = Acquire(path, limits ?? BundleLimits.Default, sync: true, out var early);
        try
        {
            if (shared is null) throw early!;
            // a share opened asynchronously may still be reading; wait for it
            try { shared.Contents.Wait(); } catch (AggregateException) { }
            bundle = Finish(shared, shared.Contents);
            error = "";
            return true;
        }
        catch (Exception ex)
        {
            error = (ex is AggregateException ag ? ag.GetBaseException() : ex).Message;
            return false;
        }
    }

    /// <summary>How many opens of this file are not yet released (0 when it is closed).</summary>
    public static int OpenCount(string path)
    {
        var full = FullPath(path);
        lock (Gate) return full is not null && OpenFiles.TryGetValue(full, out var s) ? s.Opens : 0;
    }

    static Shared? Acquire(string path, BundleLimits limits, bool sync, out Exception? error)
    {
        error = null;
        var full = FullPath(path);
        if (full is null)
        {
            error = new BundleException(path, "", "not a usable file path");
            Log.Error($"Template bundle cannot be opened: {error.Message}");
            return null;
        }
        var info = new FileInfo(full);
        bool exists = info.Exists;
        Shared s;
        TaskCompletionSource<BundleContents> reading;
        lock (Gate)
        {
            if (exists && OpenFiles.TryGetValue(full, out var open) && open.WriteTime == info.LastWriteTimeUtc && open.Length == info.Length && !open.Contents.IsFaulted)
            {
                open.Opens++;
                return open;
            }
            // a changed file is a different bundle: opens of the old contents keep them
            reading = new TaskCompletionSource<BundleContents>(TaskCreationOptions.RunContinuationsAsynchronously);
            s = new Shared
            {
                Path = full,
                WriteTime = exists ? info.LastWriteTimeUtc : default,
                Length = exists ? info.Length : -1,
                Contents = reading.Task,
                Opens = 1,
            };
            OpenFiles[full] = s;
        }
        // read outside the lock: other bundles open and release meanwhile
        void Read()
        {
            try { reading.SetResult(BundleContents.ReadFile(full, limits, f => s.Progress = f)); }
            catch (Exception ex) { reading.SetException(ex); }
        }
        if (sync) Read();
        else _ = Task.Run(Read);
        return s;
    }

    static TemplateBundle Finish(Shared shared, Task<BundleContents> t)
    {
        if (t.IsCompletedSuccessfully) return new TemplateBundle(shared, t.Result);
        lock (Gate)
        {
            shared.Opens--;
            if (OpenFiles.TryGetValue(shared.Path, out var cur) && cur == shared) OpenFiles.Remove(shared.Path);
        }
        var ex = t.Exception?.GetBaseException() ?? new BundleException(System.IO.Path.GetFileName(shared.Path), "", "opening was cancelled");
        Log.Error($"Template bundle cannot be opened: {ex.Message}");
        throw ex is BundleException ? ex : new BundleException(System.IO.Path.GetFileName(shared.Path), "", ex.Message, ex);
    }

    static string? FullPath(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0')) return null;
        try { return System.IO.Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
    }

    /// <summary>Loads a template object by name; null (reason logged) when it is not one, or the bundle was released.</summary>
    public AsyncOperation<SceneObject?> LoadAsync(string name)
    {
        var found = Lookup(name, out var item, out var contents);
        if (found is not null || item is null) return new AsyncOperation<SceneObject?>(found);
        var task = Task.Run<SceneObject?>(() => Keep(name, contents!.Build(item)));
        return new AsyncOperation<SceneObject?>(task);
    }

    /// <summary>Loads the main asset (<see cref="MainAssetName"/>); null (reason logged) when the bundle names none or was released.</summary>
    public AsyncOperation<SceneObject?> LoadMainAsync()
    {
        if (MainAssetName.Length > 0) return LoadAsync(MainAssetName);
        Log.Error($"Template bundle '{Name}' has no main asset");
        return new AsyncOperation<SceneObject?>((SceneObject?)null);
    }

    /// <summary>Loads a template object by name at once; null (reason logged) when it is not one, or the bundle was released.</summary>
    public SceneObject? Load(string name)
    {
        var found = Lookup(name, out var item, out var contents);
        if (found is not null || item is null) return found;
        return Keep(name, contents!.Build(item));
    }

    /// <summary>
    /// Finds what a load of <paramref name="name"/> yields: an object already at hand (loaded before
    /// or prebuilt), or the entry to build; neither when it cannot be loaded.
    /// </summary>
    SceneObject? Lookup(string name, out ObjectEntry? item, out BundleContents? contents)
    {
        item = null;
        contents = _contents;
        if (contents is null)
        {
            Log.Error($"Template bundle '{Name}': cannot load '{name}', the bundle was released");
            return null;
        }
        lock (_loaded)
        {
            if (_loaded.TryGetValue(name, out var o) && !o.IsDestroyed) return o;
        }
        item = contents.FindObject(name);
        if (item is null)
        {
            var asset = contents.FindAssetEntry(name);
            Log.Error(asset is not null
                ? $"Template bundle '{Name}': '{name}' is a {asset.Kind} asset, not a template object"
                : $"Template bundle '{Name}': no template object named '{name}' (it has {Names(contents.ObjectNames)})");
            return null;
        }
        var pre = contents.TakePrebuilt(name);
        if (pre is null) return null;
        item = null;
        return Keep(name, pre);
    }

    SceneObject Keep(string name, SceneObject o)
    {
        lock (_loaded)
        {
            if (_contents is null)
            {
                // released while it was being built
                if (_destroyOnRelease) MarkDestroyed(o);
                return o;
            }
            if (_loaded.TryGetValue(name, out var existing) && !existing.IsDestroyed) return existing;
            _loaded[name] = o;
            return o;
        }
    }

    /// <summary>An asset of the bundle by name, or null (reason logged) when absent, of another type, or released.</summary>
    public T? LoadAsset<T>(string name) where T : class
    {
        var contents = _contents;
        if (contents is null)
        {
            Log.Error($"Template bundle '{Name}': cannot load asset '{name}', the bundle was released");
            return null;
        }
        var a = contents.FindAsset(name);
        if (a is T t) return t;
        Log.Error(a is null
            ? $"Template bundle '{Name}': no asset named '{name}'"
            : $"Template bundle '{Name}': asset '{name}' is a {a.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }

    /// <summary>The objects loaded through this open and not destroyed.</summary>
    public IReadOnlyList<SceneObject> LoadedObjects
    {
        get { lock (_loaded) return _loaded.Values.Where(o => !o.IsDestroyed).ToArray(); }
    }

    internal BundleContents? Contents => _contents;

    internal void ReleaseOpen(bool destroyLoadedObjects)
    {
        SceneObject[] loaded;
        lock (_loaded)
        {
            if (_contents is null)
            {
                Log.Debug($"Template bundle '{Name}' was already released");
                return;
            }
            _contents = null;
            _destroyOnRelease = destroyLoadedObjects;
            loaded = _loaded.Values.ToArray();
            _loaded.Clear();
        }
        if (destroyLoadedObjects)
            foreach (var o in loaded) MarkDestroyed(o);
        lock (Gate)
        {
            _shared.Opens--;
            if (_shared.Opens <= 0 && OpenFiles.TryGetValue(_shared.Path, out var cur) && cur == _shared) OpenFiles.Remove(_shared.Path);
        }
        Log.Debug($"Template bundle '{Name}' released{(destroyLoadedObjects ? " with its loaded objects" : "")}");
    }

    /// <summary>Template objects live outside the world, so destroying one is marking it: it then tests as absent.</summary>
    static void MarkDestroyed(SceneObject root)
    {
        foreach (var o in root.SelfAndDescendants())
        {
            foreach (var c in o.components) c.destroyed = true;
            o.destroyed = true;
        }
    }

    static string Names(IReadOnlyList<string> names) =>
        names.Count == 0 ? "none" : string.Join(", ", names.Take(10).Select(n => $"'{n}'")) + (names.Count > 10 ? ", ..." : "");

    public override string ToString() => $"TemplateBundle '{Name}' ({Path}){(IsOpen ? "" : " released")}";
}

public static class TemplateBundleExtensions
{
    /// <summary>
    /// Releases this open of the bundle, keeping the objects loaded through it
    /// (<paramref name="destroyLoadedObjects"/> false) or destroying them. Null or already
    /// released: nothing happens.
    /// </summary>
    public static void Release(this TemplateBundle? bundle, bool destroyLoadedObjects) => bundle?.ReleaseOpen(destroyLoadedObjects);
}
