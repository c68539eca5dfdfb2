using System.Numerics;

namespace Gloam.Engine.Ui;

/// <summary>
/// Rectangle layout of an interface object, relative to the parent's rect (or the canvas). Canvas units,
/// y up: anchors (0,0) are the parent's bottom-left corner and (1,1) its top-right. The anchors give a
/// reference area inside the parent; <see cref="sizeDelta"/> is added to its size and
/// <see cref="anchoredPosition"/> moves the <see cref="pivot"/> from the anchors' pivot point.
/// The object's Transform local scale scales it (and its children) about the pivot; its local position is
/// kept equal to the pivot's offset from the parent rect's centre, and moving it moves the rect.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class UiRect : Behaviour
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    private Vector3 _writtenLocal;
    private bool _synced;

    /// <summary>The rect in its parent's layout space.</summary>
    internal UiRectF LayoutRect;
    /// <summary>Maps this object's layout space to canvas units: canvas = MapOffset + MapScale * p.</summary>
    internal Vector2 MapOffset, MapScale = Vector2.One;
    internal Vector2 ParentMapScale = Vector2.One;
    internal long LayoutFrame;

    /// <summary>The rect in canvas units (y up) as of the last layout.</summary>
    public UiRectF WorldRect { get; private set; }

    /// <summary>Computes the rect from the current values of this object and its ancestors.</summary>
    public UiRectF GetWorldRect()
    {
        ComputeNow();
        return WorldRect;
    }

    /// <summary>The rect's size in its own units (before scale).</summary>
    public Vector2 Size
    {
        get { ComputeNow(); return LayoutRect.Size; }
    }

    public void SetStretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One;
        pivot = new(0.5f, 0.5f);
        sizeDelta = new(-(left + right), -(bottom + top));
        anchoredPosition = new((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    protected override void OnCreate() => ComputeNow();

    internal void ComputeNow()
    {
        var own = SceneObject.GetComponent<Canvas>();
        if (own != null)
        {
            var size = own.Size;
            Compute(new UiRectF(0, 0, size.X, size.Y), Vector2.Zero, Vector2.One, fillsCanvas: true);
            return;
        }
        FindParent(out var parentRect, out _, out var pOffset, out var pScale);
        Compute(parentRect, pOffset, pScale, fillsCanvas: false);
    }

    private void FindParent(out UiRectF rect, out UiRect? parentUi, out Vector2 offset, out Vector2 scale)
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            var c = o.GetComponent<Canvas>();
            if (c != null)
            {
                var s = c.Size;
                rect = new UiRectF(0, 0, s.X, s.Y);
                parentUi = null; offset = Vector2.Zero; scale = Vector2.One;
                return;
            }
            var r = o.GetComponent<UiRect>();
            if (r != null)
            {
                r.ComputeNow();
                rect = r.LayoutRect;
                parentUi = r; offset = r.MapOffset; scale = r.MapScale;
                return;
            }
        }
        // no canvas above: lay out against the window at the default scale
        var w = Engine.Window;
        float sc = MathF.Sqrt(MathF.Max(1, w.Width) / 1920f * (MathF.Max(1, w.Height) / 1080f));
        rect = new UiRectF(0, 0, MathF.Max(1, w.Width) / sc, MathF.Max(1, w.Height) / sc);
        parentUi = null; offset = Vector2.Zero; scale = Vector2.One;
    }

    /// <summary>Lays this rect out inside a parent rect given in the same layout space.</summary>
    internal void Compute(in UiRectF parent, Vector2 parentOffset, Vector2 parentScale, bool fillsCanvas)
    {
        if (fillsCanvas && SceneObject.GetComponent<Canvas>() != null)
        {
            // a canvas's own rect is the whole canvas
            LayoutRect = parent;
            MapOffset = parentOffset; MapScale = parentScale; ParentMapScale = parentScale;
            WorldRect = parent;
            LayoutFrame = SceneObject.Scene.Engine.Time.FrameCount;
            return;
        }

        var lp = Transform.LocalPosition;
        if (_synced && (lp.X != _writtenLocal.X || lp.Y != _writtenLocal.Y))
            anchoredPosition += new Vector2(lp.X - _writtenLocal.X, lp.Y - _writtenLocal.Y);

        var pMin = parent.Min;
        var pSize = parent.Size;
        var aMin = pMin + anchorMin * pSize;
        var aMax = pMin + anchorMax * pSize;
        var size = aMax - aMin + sizeDelta;
        var pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition;
        var min = pivotPos - size * pivot;
        LayoutRect = new UiRectF(min.X, min.Y, size.X, size.Y);

        var s3 = Transform.LocalScale;
        var s = new Vector2(s3.X, s3.Y);
        ParentMapScale = parentScale;
        MapOffset = parentOffset + parentScale * pivotPos * (Vector2.One - s);
        MapScale = parentScale * s;
        var wMin = MapOffset + MapScale * min;
        var wSize = MapScale * size;
        // a negative scale flips the rect; keep width and height positive
        if (wSize.X < 0) { wMin.X += wSize.X; wSize.X = -wSize.X; }
        if (wSize.Y < 0) { wMin.Y += wSize.Y; wSize.Y = -wSize.Y; }
        WorldRect = new UiRectF(wMin.X, wMin.Y, wSize.X, wSize.Y);
        LayoutFrame = SceneObject.Scene.Engine.Time.FrameCount;

        var parentPivot = parent.Min + parent.Size * 0.5f;
        var local = pivotPos - parentPivot;
        if (local.X != lp.X || local.Y != lp.Y) Transform.LocalPosition = new Vector3(local, lp.Z);
        _writtenLocal = new Vector3(local, lp.Z);
        _synced = true;
    }
}
