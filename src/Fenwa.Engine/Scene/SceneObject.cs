namespace Fenwa.Engine.Scene;

/// <summary>
/// A node of a scene tree: a name, an active flag, a layer, one transform and components.
/// Objects made with <c>inWorld: false</c> (template objects from bundles) get no lifecycle
/// until an instantiated copy of them enters the world.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> components = new();
    internal readonly List<SceneObject> children = new();
    internal SceneObject? parent;
    internal World? world;
    bool activeSelf = true;
    [NonSerialized] internal long order;

    public string Name { get; set; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "";

    /// <summary>Kept across scene loads (only meaningful on a root object).</summary>
    public bool SurvivesSceneLoads { get; set; }

    public SceneObject(string name = "Object", bool rect = false, SceneObject? parent = null, bool inWorld = true)
    {
        Name = name;
        var t = rect ? new RectTransform() : new Transform();
        t.owner = this;
        components.Add(t);
        if (inWorld) World.Current.Adopt(this);
        if (parent is not null) SetParent(parent, false);
    }

    /// <summary>Makes a UI object with a rectangle transform.</summary>
    public static SceneObject CreateUI(string name, SceneObject? parent = null) => new(name, rect: true, parent: parent);

    public World? World => world;
    public bool IsInWorld => world is not null;
    public Transform Transform => (Transform)components[0];
    public RectTransform? RectTransform => components[0] as RectTransform;
    public SceneObject? Parent => parent;
    public IReadOnlyList<SceneObject> Children => children;
    public int ChildCount => children.Count;
    public SceneObject GetChild(int index) => children[index];
    public IReadOnlyList<Component> Components => components;

    public SceneObject Root
    {
        get { var o = this; while (o.parent is not null) o = o.parent; return o; }
    }

    public int SiblingIndex
    {
        get => parent?.children.IndexOf(this) ?? world?.RootIndex(this) ?? 0;
        set
        {
            if (parent is null) { world?.SetRootIndex(this, value); return; }
            parent.children.Remove(this);
            parent.children.Insert(Math.Clamp(value, 0, parent.children.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.parent)
                if (!o.activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool before = ActiveInHierarchy;
        activeSelf = value;
        if (world is not null && before != ActiveInHierarchy) world.RefreshLiveTree(this);
    }

    /// <summary>
    /// Moves this object under a new parent (null = a root). With <paramref name="worldPositionStays"/>
    /// the world placement is kept; otherwise the local values are kept.
    /// </summary>
    public void SetParent(SceneObject? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant");

        System.Numerics.Matrix4x4 worldMatrix = worldPositionStays ? Transform.LocalToWorld : default;
        bool wasActive = ActiveInHierarchy;

        if (parent is not null) parent.children.Remove(this);
        else world?.RemoveRoot(this);
        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            if (newParent.world is not null && world is null) newParent.world.AdoptTree(this);
        }
        else world?.AddRoot(this);

        if (worldPositionStays) Transform.SetLocalFromWorld(worldMatrix);
        if (world is not null && wasActive != ActiveInHierarchy) world.RefreshLiveTree(this);
    }

    /// <summary>A direct child by name, or a descendant by a path such as "a/b/c" (inactive ones too).</summary>
    public SceneObject? FindChild(string nameOrPath)
    {
        var o = this;
        foreach (var part in nameOrPath.Split('/'))
        {
            if (part.Length == 0) continue;
            SceneObject? next = null;
            foreach (var c in o.children)
                if (c.Name == part && !c.destroyed) { next = c; break; }
            if (next is null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>Depth-first search below this object (not itself) by name.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name && !c.destroyed) return c;
            var d = c.FindDescendant(name);
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>Path from <paramref name="ancestor"/> down to this object ("" for itself).</summary>
    public string PathFrom(SceneObject ancestor)
    {
        var parts = new List<string>();
        for (var o = this; o != ancestor; o = o.parent)
        {
            if (o is null) throw new InvalidOperationException($"'{Name}' is not below '{ancestor.Name}'");
            parts.Add(o.Name);
        }
        parts.Reverse();
        return string.Join('/', parts);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component whose fields are set by <paramref name="init"/> before its created step.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        init(c);
        return (T)AddComponent(c);
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component");
        return AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    public Component AddComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("an object has exactly one transform; use UseRectTransform");
        c.owner = this;
        components.Add(c);
        world?.Register(c);
        return c;
    }

    /// <summary>Swaps a plain transform for a rectangle transform, keeping the local placement.</summary>
    public RectTransform UseRectTransform()
    {
        if (components[0] is RectTransform r) return r;
        var old = Transform;
        var rt = new RectTransform { owner = this };
        rt.LocalRotation = old.LocalRotation;
        rt.LocalScale = old.LocalScale;
        rt.LocalPosition = old.LocalPosition;
        components[0] = rt;
        return rt;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    /// <summary>First match on this object or below, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var c in children)
        {
            if (c.destroyed || (!includeInactive && !c.activeSelf)) continue;
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> list, bool includeInactive)
        {
            if (o.destroyed || (!includeInactive && !o.activeSelf)) return;
            foreach (var c in o.components)
                if (c is T t && !c.destroyed) list.Add(t);
            foreach (var ch in o.children) Collect(ch, list, includeInactive);
        }
    }

    /// <summary>First match on this object or above.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Pre-order walk of this object and everything below it.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    /// <summary>A deep copy of <paramref name="template"/> in the current world (see <see cref="Instantiator"/>).</summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null, bool worldPositionStays = false) =>
        Instantiator.Instantiate(template, parent, worldPositionStays);

    public override string ToString() => Name;
}
