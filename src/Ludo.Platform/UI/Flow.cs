using System.Numerics;

namespace Ludo.Platform;

/// <summary>
/// Lays widgets out one after another: left to right (<see cref="Row"/>) or top to bottom (<see cref="Column"/>),
/// each at its own size, <see cref="Spacing"/> apart unless a <see cref="Gap"/> says otherwise, and stands the whole
/// line at a point of the parent (<see cref="At"/>): a flow anchored at the parent's right edge keeps to that edge on
/// a canvas of any width. Across the line each item stands as <see cref="Align"/> says.
/// <para>Items are widgets of one parent, each of a size of its own (both anchors at one point; its size is its
/// <see cref="RectTransform.SizeDelta"/>), and flows of widgets of that same parent. Every widget placed gets the
/// flow's anchor for both anchors, a pivot in its middle (so a widget that grows or shrinks by its scale does so
/// about its centre) and its place as its anchored position; its scale plays no part. A flow inside another stands
/// where the outer flow puts it, from the outer flow's anchor.</para>
/// <para>A flow is used while a panel is built (or again when its contents change size): <see cref="Apply"/> places
/// the widgets once, and the canvas scales them from then on.</para>
/// </summary>
public sealed class Flow
{
    readonly struct Item
    {
        public readonly RectTransform Widget;
        public readonly Flow Nested;
        public readonly RectTransform[] Shared;
        /// <summary>Whether the widgets that share a place keep their own places across the line.</summary>
        public readonly bool KeepAcross;
        /// <summary>Room between this item and the one before it.</summary>
        public readonly float GapBefore;

        public Item(RectTransform widget, Flow nested, RectTransform[] shared, float gapBefore, bool keepAcross = false)
        {
            Widget = widget;
            Nested = nested;
            Shared = shared;
            GapBefore = gapBefore;
            KeepAcross = keepAcross;
        }
    }

    readonly bool _column;
    readonly List<Item> _items = new();
    float? _nextGap;
    float _align = 0.5f;
    Vector2 _anchor = Anchor.Centre, _pivot = Anchor.Centre, _offset;

    Flow(bool column, float spacing)
    {
        _column = column;
        Spacing = spacing;
    }

    /// <summary>A flow from left to right with <paramref name="spacing"/> canvas units between neighbours.</summary>
    public static Flow Row(float spacing = 0) => new(false, spacing);

    /// <summary>A flow from top to bottom with <paramref name="spacing"/> canvas units between neighbours.</summary>
    public static Flow Column(float spacing = 0) => new(true, spacing);

    /// <summary>Room between neighbours, in canvas units, where no <see cref="Gap"/> is given.</summary>
    public float Spacing { get; }

    /// <summary>Where each item stands across the line, as a fraction of the line's breadth: in a row 0 puts the
    /// items' bottoms on the line's bottom and 1 their tops on its top; in a column 0 lines their left edges up and 1
    /// their right edges. Half way (their middles on one line) unless set.</summary>
    public Flow Align(float across)
    {
        _align = Math.Clamp(across, 0f, 1f);
        return this;
    }

    /// <summary>Stands the flow at <paramref name="anchor"/> of the parent (fractions of it), moved by
    /// <paramref name="offset"/> canvas units: the flow's own point <paramref name="pivot"/> (fractions of the whole
    /// line; the same point as the anchor unless given) goes there. The parent's centre unless set.</summary>
    public Flow At(Vector2 anchor, Vector2 offset = default, Vector2? pivot = null)
    {
        _anchor = anchor;
        _offset = offset;
        _pivot = pivot ?? anchor;
        return this;
    }

    /// <summary>Makes the room between the last item added and the next one <paramref name="units"/> instead of
    /// <see cref="Spacing"/>.</summary>
    public Flow Gap(float units)
    {
        _nextGap = units;
        return this;
    }

    /// <summary>Adds a widget: the rect transform of <paramref name="widget"/>'s object.</summary>
    public Flow Add(Component widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        var r = widget as RectTransform ?? widget.GetComponent<RectTransform>()
            ?? throw new ArgumentException($"{widget.SceneObject.Name} has no rect transform to lay out", nameof(widget));
        return Push(new Item(Sized(r), null, null, TakeGap()));
    }

    /// <summary>Adds a flow of widgets of the same parent as a single item.</summary>
    public Flow Add(Flow nested)
    {
        ArgumentNullException.ThrowIfNull(nested);
        if (nested == this) throw new ArgumentException("a flow cannot hold itself", nameof(nested));
        return Push(new Item(null, nested, null, TakeGap()));
    }

    /// <summary>Adds widgets that lie in one place, one over another (a picture on its plate, a swatch and the shape
    /// shown in its stead): they share one place along the line, as long as the longest of them, and each stands
    /// across the line as any item does.</summary>
    public Flow AddOverlaid(params Component[] widgets) => Push(new Item(null, null, Rects(widgets), TakeGap(), keepAcross: false));

    /// <summary>Adds widgets that share one place along the line, as long as the longest of them, each keeping its own
    /// place across it (its anchored position across the line, measured from the flow's anchor): column headings
    /// that stand over the cells of the rows below, say.</summary>
    public Flow AddAbreast(params Component[] widgets) => Push(new Item(null, null, Rects(widgets), TakeGap(), keepAcross: true));

    /// <summary>Width and height of the whole line in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            float along = 0, across = 0;
            for (int i = 0; i < _items.Count; i++)
            {
                var s = SizeOf(_items[i]);
                along += Along(s) + (i > 0 ? _items[i].GapBefore : 0);
                across = MathF.Max(across, Across(s));
            }
            return _column ? new Vector2(across, along) : new Vector2(along, across);
        }
    }

    /// <summary>Places every item. Returns the flow.</summary>
    public Flow Apply()
    {
        var size = Size;
        PlaceBlock(_anchor, _offset - _pivot * size, size);
        return this;
    }

    Flow Push(Item item)
    {
        _items.Add(item);
        return this;
    }

    float TakeGap()
    {
        float gap = _nextGap ?? Spacing;
        _nextGap = null;
        return gap;
    }

    static RectTransform[] Rects(Component[] widgets)
    {
        ArgumentNullException.ThrowIfNull(widgets);
        if (widgets.Length == 0) throw new ArgumentException("no widgets to share the place", nameof(widgets));
        var rects = new RectTransform[widgets.Length];
        for (int i = 0; i < widgets.Length; i++)
        {
            var w = widgets[i] ?? throw new ArgumentException("a widget is missing", nameof(widgets));
            rects[i] = Sized(w as RectTransform ?? w.GetComponent<RectTransform>()
                ?? throw new ArgumentException($"{w.SceneObject.Name} has no rect transform to lay out", nameof(widgets)));
        }
        return rects;
    }

    static RectTransform Sized(RectTransform r)
    {
        if (r.AnchorMin != r.AnchorMax)
            throw new ArgumentException($"{r.SceneObject.Name} stretches with its parent and has no size of its own to lay out by");
        return r;
    }

    float Along(Vector2 size) => _column ? size.Y : size.X;
    float Across(Vector2 size) => _column ? size.X : size.Y;

    static Vector2 SizeOf(Item item)
    {
        if (item.Widget != null) return item.Widget.SizeDelta;
        if (item.Nested != null) return item.Nested.Size;
        var s = Vector2.Zero;
        foreach (var r in item.Shared) s = Vector2.Max(s, r.SizeDelta);
        return s;
    }

    /// <summary>Places the items inside the block whose lower-left corner is <paramref name="min"/> (canvas units
    /// from the parent's point <paramref name="anchor"/>).</summary>
    void PlaceBlock(Vector2 anchor, Vector2 min, Vector2 size)
    {
        // The cursor runs along the line: rightwards in a row from the left edge, downwards in a column from the top.
        float cursor = _column ? min.Y + size.Y : min.X;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (i > 0) cursor += _column ? -item.GapBefore : item.GapBefore;
            var s = SizeOf(item);
            float along = Along(s);
            float centreAlong = _column ? cursor - along / 2 : cursor + along / 2;
            float lineStart = _column ? min.X : min.Y;
            float centreAcross = lineStart + _align * (Across(size) - Across(s)) + Across(s) / 2;
            var centre = _column ? new Vector2(centreAcross, centreAlong) : new Vector2(centreAlong, centreAcross);

            if (item.Widget != null) Put(item.Widget, anchor, centre);
            else if (item.Nested != null) item.Nested.PlaceBlock(anchor, centre - s / 2, s);
            else
                foreach (var r in item.Shared)
                {
                    var at = centre;
                    if (item.KeepAcross) at = _column ? new Vector2(r.AnchoredPosition.X, centre.Y) : new Vector2(centre.X, r.AnchoredPosition.Y);
                    else
                    {
                        float across = lineStart + _align * (Across(size) - Across(r.SizeDelta)) + Across(r.SizeDelta) / 2;
                        at = _column ? new Vector2(across, centre.Y) : new Vector2(centre.X, across);
                    }
                    Put(r, anchor, at);
                }
            cursor += _column ? -along : along;
        }
    }

    static void Put(RectTransform r, Vector2 anchor, Vector2 centre)
    {
        r.AnchorMin = r.AnchorMax = anchor;
        r.Pivot = Anchor.Centre;
        r.AnchoredPosition = centre;
    }
}
