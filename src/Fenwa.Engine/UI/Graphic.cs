using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.UI;

/// <summary>
/// Base of everything drawn on a canvas. Each frame the drawing layer asks it for its mesh
/// (<see cref="PopulateMesh"/>, then every <see cref="IMeshModifier"/> on the object, in
/// component order) in its rectangle's local space, and draws it with <see cref="MainTexture"/>
/// and <see cref="MaterialForRendering"/>, tinted by the canvas groups above it.
/// </summary>
public abstract class Graphic : Component
{
    Color color = Color.White;
    Material? material;
    bool raycastTarget = true;
    [NonSerialized] Color stateTint = Color.White;

    static Material? _defaultMaterial;

    internal override bool HasFrameStep => false;

    /// <summary>The shared material every graphic without its own draws with.</summary>
    public static Material DefaultMaterial => _defaultMaterial ??= new Material("default", BlendMode.Alpha) { Name = "ui-default" };

    public virtual Color Color { get => color; set => color = value; }

    /// <summary>The material it draws with; unset = <see cref="DefaultMaterial"/>. Not copied: graphics share it.</summary>
    public virtual Material Material { get => material ?? DefaultMaterial; set => material = value; }

    public bool HasOwnMaterial => material is not null;

    /// <summary>Catches touches (the top-most catching graphic under the pointer receives them).</summary>
    public bool RaycastTarget { get => raycastTarget; set => raycastTarget = value; }

    /// <summary>Colour laid over <see cref="Color"/> by a control's state (pressed, disabled).</summary>
    public Color StateTint { get => stateTint; set => stateTint = value; }

    public RectTransform RectTransform => SceneObject.RectTransform ?? SceneObject.UseRectTransform();

    /// <summary>The texture the mesh samples; null draws with white.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The canvas this graphic belongs to (the nearest live canvas above), or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var o = owner; o is not null; o = o.Parent)
                if (o.GetComponent<Canvas>() is { Enabled: true } c) return c;
            return null;
        }
    }

    /// <summary>Writes the mesh: a quad over the rectangle in <see cref="Color"/> unless overridden.</summary>
    protected virtual void PopulateMesh(UiMesh mesh)
    {
        var r = RectTransform.Rect;
        mesh.AddRect(r.X, r.Y, r.X + r.Width, r.Y + r.Height, Color);
    }

    /// <summary>Clears <paramref name="mesh"/>, then fills it with this frame's triangles, effects applied.</summary>
    public void BuildMesh(UiMesh mesh)
    {
        mesh.Clear();
        PopulateMesh(mesh);
        if (owner is null) return;
        foreach (var c in owner.Components)
            if (c is IMeshModifier m && c.Enabled && !c.IsDestroyed) m.ModifyMesh(mesh, this);
    }

    /// <summary>What <see cref="MaterialForRendering"/> starts from; a graphic that copies its material on access draws without copying.</summary>
    protected virtual Material RenderingMaterial => Material;

    /// <summary>The material after every <see cref="IMaterialModifier"/> on the object.</summary>
    public Material MaterialForRendering
    {
        get
        {
            var m = RenderingMaterial;
            if (owner is null) return m;
            foreach (var c in owner.Components)
                if (c is IMaterialModifier mod && c.Enabled && !c.IsDestroyed) m = mod.ModifyMaterial(m, this);
            return m;
        }
    }

    /// <summary>True when a point in this graphic's local space counts as a hit.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => RectTransform.Rect.Contains(localPoint);
}
