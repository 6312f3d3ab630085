using Fenwa.Engine.Scene;

namespace Fenwa.Engine.UI;

/// <summary>A cell of a <see cref="CarouselView{TItem, TCell}"/>: shows the item the view gives it.</summary>
public abstract class CarouselCell<TItem> : Component
{
    /// <summary>The item's place in the view's list.</summary>
    public int Index { get; internal set; } = -1;

    /// <summary>Called by the view each time it fills this cell.</summary>
    public abstract void Refresh(TItem item);
}
