using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Bundles;

/// <summary>
/// The one road from a bundle file to a template object in place: open the file (or use an
/// open bundle), load a named object, check its root, place it. Every way out but success
/// releases an open this load made, with what it loaded, so no failure or newer load leaves a
/// bundle counted open. On success the caller owns <see cref="Bundle"/>.
/// Run it from a routine: <c>yield return Wait.For(load.Run());</c>
/// </summary>
public sealed class BundleObjectLoad
{
    public enum Outcome { Running, Done, Superseded, OpenFailed, NotFound, WrongKind, PlaceFailed }

    readonly bool _ownsOpen;
    Func<SceneObject, bool>? _rootCheck;
    string _rootName = "";

    /// <summary>Opens <paramref name="path"/> and loads <paramref name="name"/> ("" for the bundle's main asset); <paramref name="kind"/> names it in messages ("particle theme").</summary>
    public BundleObjectLoad(string path, string name, string kind)
    {
        Path = path ?? "";
        Name = name ?? "";
        Kind = kind;
        _ownsOpen = true;
    }

    /// <summary>Loads from a bundle someone else keeps open; a failure leaves that open as it is.</summary>
    public BundleObjectLoad(TemplateBundle? openBundle, string name, string kind)
    {
        Bundle = openBundle;
        Path = openBundle?.Path ?? "";
        Name = name ?? "";
        Kind = kind;
    }

    public string Path { get; }
    public string Name { get; }
    public string Kind { get; }
    /// <summary>Checked after every wait: true drops the load (its open released).</summary>
    public Func<bool>? Superseded { get; init; }
    /// <summary>Places the loaded template (e.g. instantiates it under a parent); none: the template is the result.</summary>
    public Func<SceneObject, SceneObject>? Place { get; init; }

    public TemplateBundle? Bundle { get; private set; }
    public SceneObject? Template { get; private set; }
    public SceneObject? Placed { get; private set; }
    public Outcome Result { get; private set; }
    /// <summary>Why the load failed, in the user's words; empty on success and when superseded.</summary>
    public string Error { get; private set; } = "";
    public bool Succeeded => Result == Outcome.Done;

    /// <summary>The root of the template must carry a <typeparamref name="T"/>.</summary>
    public BundleObjectLoad RequireRoot<T>() where T : class
    {
        _rootCheck = o => o.GetComponent<T>() is not null;
        _rootName = typeof(T).Name;
        return this;
    }

    public IEnumerator<Wait?> Run()
    {
        Result = Outcome.Running;
        if (_ownsOpen)
        {
            var opening = TemplateBundle.OpenAsync(Path);
            yield return Wait.For(opening);
            Bundle = opening.Result;
            if (Dropped()) yield break;
            if (Bundle is null)
            {
                Fail(Outcome.OpenFailed, $"The {Kind} bundle {Path} cannot be opened: {opening.Error?.Message ?? "unknown reason"}");
                yield break;
            }
        }
        else if (Bundle is not { IsOpen: true })
        {
            Fail(Outcome.OpenFailed, $"The {Kind} {Name} cannot be rebuilt: its bundle is not open");
            yield break;
        }

        // no name: the bundle's main asset
        if (Name.Length == 0 && Bundle!.MainAssetName.Length == 0)
        {
            Fail(Outcome.NotFound, $"The {Kind} bundle {Path} has no main asset");
            yield break;
        }
        var loading = Bundle!.LoadAsync(Name.Length > 0 ? Name : Bundle.MainAssetName);
        yield return Wait.For(loading);
        var template = loading.Result;
        if (Dropped()) yield break;
        if (template is null)
        {
            Fail(Outcome.NotFound, $"The {Kind} bundle {Path} has no {Kind} named {(Name.Length > 0 ? Name : Bundle?.MainAssetName)}");
            yield break;
        }
        if (_rootCheck is not null && !_rootCheck(template))
        {
            Fail(Outcome.WrongKind, $"{Name} in {Path} is not a {Kind} (its root has no {_rootName})");
            yield break;
        }
        Template = template;
        if (Place is not null)
        {
            try { Placed = Place(template); }
            catch (Exception ex)
            {
                Fail(Outcome.PlaceFailed, $"The {Kind} {Name} cannot be placed: {ex.Message}");
                yield break;
            }
        }
        else Placed = template;
        Result = Outcome.Done;
    }

    bool Dropped()
    {
        if (Superseded?.Invoke() != true) return false;
        Result = Outcome.Superseded;
        ReleaseOwn();
        Log.Info($"The {Kind} {Name} was dropped: a newer load has started");
        return true;
    }

    void Fail(Outcome outcome, string error)
    {
        Result = outcome;
        Error = error;
        ReleaseOwn();
    }

    void ReleaseOwn()
    {
        if (_ownsOpen) Bundle.Release(true);
        if (_ownsOpen) Bundle = null;
    }
}
