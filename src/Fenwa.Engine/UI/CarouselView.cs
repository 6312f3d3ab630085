using System.Numerics;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Input;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;

namespace Fenwa.Engine.UI;

/// <summary>
/// A row of pages, one cell per item, paged by dragging. <see cref="Setup"/> makes a copy of
/// <see cref="CellTemplate"/> per item under <see cref="Content"/> (the view's own object when
/// unset), each <see cref="CellSize"/> big and side by side, and calls the cell's refresh with its
/// item. A drag moves the row with the finger; on release it settles on the nearest page, or the
/// next one in the drag's direction once it went <see cref="PageThreshold"/> of a cell's width.
/// Settling takes <see cref="SettleSeconds"/> of unscaled time.
/// </summary>
public abstract class CarouselView<TItem, TCell> : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    where TCell : CarouselCell<TItem>
{
    SceneObject? cellTemplate;
    RectTransform? content;
    Vector2 cellSize = new(720, 1280);
    float pageThreshold = 0.2f;
    float settleSeconds = 0.25f;

    [NonSerialized] readonly List<TCell> _cells = new();
    [NonSerialized] TItem[] _items = Array.Empty<TItem>();
    [NonSerialized] int _page;
    [NonSerialized] float _offset;          // x of the row, in the content's parent units
    [NonSerialized] float _settleFrom, _settleTo, _settleTime = -1;
    [NonSerialized] float _dragStartOffset;
    [NonSerialized] bool _dragging;

    /// <summary>The object copied for each cell (kept inactive; it must carry a <typeparamref name="TCell"/>).</summary>
    public SceneObject? CellTemplate { get => cellTemplate; set => cellTemplate = value; }
    public RectTransform? Content { get => content; set => content = value; }
    public Vector2 CellSize { get => cellSize; set { cellSize = value; Layout(); } }
    public float PageThreshold { get => pageThreshold; set => pageThreshold = Math.Clamp(value, 0.01f, 1f); }
    public float SettleSeconds { get => settleSeconds; set => settleSeconds = Math.Max(0, value); }

    public IReadOnlyList<TCell> Cells => _cells;
    public int Count => _items.Length;
    /// <summary>The page shown (or being settled on).</summary>
    public int Page => _page;
    /// <summary>Raised with the new page when the page changes.</summary>
    public event Action<int>? PageChanged;

    RectTransform Row => content ?? (SceneObject.RectTransform ?? throw new InvalidOperationException($"carousel '{Name}' is not on a UI object"));

    /// <summary>Shows these items, one cell each, from the first page.</summary>
    public void Setup(TItem[] items)
    {
        _items = items ?? Array.Empty<TItem>();
        foreach (var c in _cells) if (EngineObject.Exists(c)) SceneObject.Destroy(c.SceneObject);
        _cells.Clear();
        if (cellTemplate is null || !EngineObject.Exists(cellTemplate))
        {
            if (_items.Length > 0) Log.Error($"Carousel '{Name}': no cell template; {_items.Length} item(s) not shown");
            return;
        }
        if (cellTemplate.GetComponent<TCell>() is null)
        {
            Log.Error($"Carousel '{Name}': the cell template '{cellTemplate.Name}' has no {typeof(TCell).Name}; nothing shown");
            return;
        }
        cellTemplate.SetActive(false);
        for (int i = 0; i < _items.Length; i++)
        {
            var copy = SceneObject.Instantiate(cellTemplate, Row.SceneObject);
            copy.Name = $"{cellTemplate.Name} {i}";
            var cell = copy.GetComponent<TCell>()!;
            cell.Index = i;
            _cells.Add(cell);
            copy.SetActive(true);
        }
        Layout();
        for (int i = 0; i < _cells.Count; i++) Fill(i);
        SetPage(0, animate: false);
    }

    /// <summary>Goes to a page (clamped), sliding there or at once.</summary>
    public void GoTo(int page, bool animate = true) => SetPage(page, animate);

    void Fill(int i)
    {
        try { _cells[i].Refresh(_items[i]); }
        catch (Exception ex) { Log.Error($"Carousel '{Name}': cell {i} refresh failed: {ex}"); }
    }

    void Layout()
    {
        for (int i = 0; i < _cells.Count; i++)
        {
            if (!EngineObject.Exists(_cells[i]) || _cells[i].SceneObject.RectTransform is not { } rt) continue;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
            rt.Pivot = new Vector2(0, 0.5f);
            rt.SizeDelta = cellSize;
            rt.AnchoredPosition = new Vector2(i * cellSize.X, 0);
        }
        Place();
    }

    void SetPage(int page, bool animate)
    {
        int last = Math.Max(0, _items.Length - 1);
        page = Math.Clamp(page, 0, last);
        bool changed = page != _page;
        _page = page;
        float target = -page * cellSize.X;
        if (animate && settleSeconds > 0 && MathF.Abs(target - _offset) > 0.01f)
        {
            _settleFrom = _offset;
            _settleTo = target;
            _settleTime = 0;
        }
        else
        {
            _offset = target;
            _settleTime = -1;
            Place();
        }
        if (changed) PageChanged?.Invoke(page);
    }

    void Place()
    {
        if (content is null)
        {
            // the cells themselves slide when the view is its own row
            for (int i = 0; i < _cells.Count; i++)
                if (EngineObject.Exists(_cells[i]) && _cells[i].SceneObject.RectTransform is { } rt)
                    rt.AnchoredPosition = new Vector2(i * cellSize.X + _offset, 0);
            return;
        }
        content.AnchoredPosition = new Vector2(_offset, content.AnchoredPosition.Y);
    }

    protected internal override void OnFrame()
    {
        if (_settleTime < 0 || _dragging) return;
        _settleTime += Time.UnscaledDeltaTime;
        float t = settleSeconds <= 0 ? 1 : Math.Clamp(_settleTime / settleSeconds, 0, 1);
        float eased = 1 - (1 - t) * (1 - t);
        _offset = _settleFrom + (_settleTo - _settleFrom) * eased;
        if (t >= 1) { _offset = _settleTo; _settleTime = -1; }
        Place();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        _settleTime = -1;
        _dragStartOffset = _offset;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging) return;
        // screen pixels to the row's units
        Transform? units = content is null ? SceneObject.Transform : content.Parent;
        float scale = units?.LossyScale.X is float s && MathF.Abs(s) > 1e-6f ? s : 1;
        float dx = (e.Position.X - e.PressPosition.X) / scale;
        float min = -Math.Max(0, _items.Length - 1) * cellSize.X;
        // past either end the row gives a little, not a page
        float raw = _dragStartOffset + dx;
        _offset = raw > 0 ? raw / 3 : raw < min ? min + (raw - min) / 3 : raw;
        Place();
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!_dragging) return;
        _dragging = false;
        float moved = _offset + _page * cellSize.X;
        int steps = 0;
        if (cellSize.X > 0)
        {
            float pages = MathF.Abs(moved) / cellSize.X;
            steps = (int)MathF.Floor(pages) + (pages - MathF.Floor(pages) >= pageThreshold ? 1 : 0);
        }
        SetPage(moved < 0 ? _page + steps : _page - steps, animate: true);
    }
}
