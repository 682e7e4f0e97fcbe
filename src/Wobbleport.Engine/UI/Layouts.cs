using System.Numerics;

namespace Wobbleport.Engine;

/// <summary>
/// Places the active children of its element (those with a rectangle and without
/// <see cref="RectTransform.IgnoreLayout"/>) on every layout pass, in sibling order: it sets their anchors
/// to the top-left corner, their sizes and their positions, so moves made on those children do not last.
/// <see cref="FitToContent"/> sizes the element itself to its children along the layout's direction (a scroll
/// view's content). Sizes of children are read from their rectangles as they are.
/// </summary>
public abstract class LayoutGroup : Component
{
    static readonly List<RectTransform> scratch = new(64);

    public Padding Padding { get; set; }

    /// <summary>Where the block of children sits when they do not fill the element.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Resize the element to hold its children (height for vertical and grid layouts, width for horizontal ones).</summary>
    public bool FitToContent { get; set; }

    internal override void OnAttached() => RectTransform.Of(SceneObject).layoutGroup = this;

    internal void Arrange(RectTransform self)
    {
        scratch.Clear();
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveSelf || o.IsDestroyed) continue;
            var rt = o.GetComponent<RectTransform>();
            if (rt == null || rt.IgnoreLayout) continue;
            scratch.Add(rt);
        }
        Arrange(self, scratch);
        scratch.Clear();
    }

    private protected abstract void Arrange(RectTransform self, List<RectTransform> items);

    /// <summary>Resizes the element along one axis (0 = x, 1 = y) to <paramref name="size"/> and lays it out again.</summary>
    private protected static void Fit(RectTransform self, int axis, float size)
    {
        var parent = self.Parent;
        var ps = parent?.laidSize ?? Vector2.Zero;
        var sd = self.SizeDelta;
        if (axis == 0) sd.X = size - ps.X * (self.AnchorMax.X - self.AnchorMin.X);
        else sd.Y = size - ps.Y * (self.AnchorMax.Y - self.AnchorMin.Y);
        if (sd == self.SizeDelta) return;
        self.SetDrivenSizeDelta(sd);
        self.ApplyLayout(parent);
    }

    /// <summary>Places a child by its top-left corner, given relative to the element's top-left corner (y down is negative).</summary>
    private protected static void Put(RectTransform child, float left, float top, float w, float h)
    {
        var p = child.Pivot;
        child.SetDriven(new Vector2(0, 1), new Vector2(w, h), new Vector2(left + p.X * w, top - (1 - p.Y) * h));
    }
}

/// <summary>Children one below the other.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Children take the inner width of the element (else they keep their own width).</summary>
    public bool StretchChildrenWidth { get; set; } = true;

    private protected override void Arrange(RectTransform self, List<RectTransform> items)
    {
        var size = self.laidSize;
        float total = 0;
        for (int i = 0; i < items.Count; i++) total += items[i].SizeWith(size).Y;
        if (items.Count > 1) total += Spacing * (items.Count - 1);
        var pad = Padding;
        if (FitToContent) { Fit(self, 1, total + pad.Top + pad.Bottom); size = self.laidSize; }

        float innerW = size.X - pad.Left - pad.Right, innerH = size.Y - pad.Top - pad.Bottom;
        float h = AnchorMath.Horizontal(ChildAlignment), v = AnchorMath.Vertical(ChildAlignment);
        float y = -pad.Top - (innerH - total) * (1 - v);
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            var cs = c.SizeWith(size);
            float w = StretchChildrenWidth ? innerW : cs.X;
            Put(c, pad.Left + (innerW - w) * h, y, w, cs.Y);
            y -= cs.Y + Spacing;
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayout : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Children take the inner height of the element (else they keep their own height).</summary>
    public bool StretchChildrenHeight { get; set; } = true;

    private protected override void Arrange(RectTransform self, List<RectTransform> items)
    {
        var size = self.laidSize;
        float total = 0;
        for (int i = 0; i < items.Count; i++) total += items[i].SizeWith(size).X;
        if (items.Count > 1) total += Spacing * (items.Count - 1);
        var pad = Padding;
        if (FitToContent) { Fit(self, 0, total + pad.Left + pad.Right); size = self.laidSize; }

        float innerW = size.X - pad.Left - pad.Right, innerH = size.Y - pad.Top - pad.Bottom;
        float h = AnchorMath.Horizontal(ChildAlignment), v = AnchorMath.Vertical(ChildAlignment);
        float x = pad.Left + (innerW - total) * h;
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            var cs = c.SizeWith(size);
            float ch = StretchChildrenHeight ? innerH : cs.Y;
            Put(c, x, -pad.Top - (innerH - ch) * (1 - v), cs.X, ch);
            x += cs.X + Spacing;
        }
    }
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Children in cells of one size, row by row from the top-left.</summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    /// <summary>Gaps between columns (x) and rows (y).</summary>
    public Vector2 Spacing { get; set; }

    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    /// <summary>Columns or rows for the fixed constraints.</summary>
    public int ConstraintCount { get; set; } = 2;

    private protected override void Arrange(RectTransform self, List<RectTransform> items)
    {
        int n = items.Count;
        var size = self.laidSize;
        var pad = Padding;
        var cell = CellSize;
        var sp = Spacing;
        float innerW = size.X - pad.Left - pad.Right;
        int cols = Constraint switch
        {
            GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
            GridConstraint.FixedRowCount => Math.Max(1, (n + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount)),
            _ => Math.Max(1, (int)MathF.Floor((innerW + sp.X + 1e-3f) / MathF.Max(1e-3f, cell.X + sp.X))),
        };
        int rows = n == 0 ? 0 : (n + cols - 1) / cols;
        int usedCols = Math.Min(cols, n);
        float blockW = usedCols * cell.X + Math.Max(0, usedCols - 1) * sp.X;
        float blockH = rows * cell.Y + Math.Max(0, rows - 1) * sp.Y;
        if (FitToContent) { Fit(self, 1, blockH + pad.Top + pad.Bottom); size = self.laidSize; }

        float innerH = size.Y - pad.Top - pad.Bottom;
        float left = pad.Left + (innerW - blockW) * AnchorMath.Horizontal(ChildAlignment);
        float top = -pad.Top - (innerH - blockH) * (1 - AnchorMath.Vertical(ChildAlignment));
        for (int i = 0; i < n; i++)
        {
            int r = i / cols, c = i % cols;
            Put(items[i], left + c * (cell.X + sp.X), top - r * (cell.Y + sp.Y), cell.X, cell.Y);
        }
    }
}
