using System.Numerics;

namespace Gloam.Engine.Ui;

/// <summary>
/// Places the active children one after another (top to bottom, or left to right) with a gap, so lists
/// of buttons need no hand-placed positions. Each child keeps its own size along the stack; across it the
/// child is stretched or aligned. With <see cref="fitContent"/> this rect grows to hold them all, which
/// is what a scroll area's content wants.
/// </summary>
public sealed class StackLayout : Behaviour
{
    public StackDirection direction = StackDirection.Vertical;
    public float spacing = UiStyle.Spacing;
    /// <summary>Left, top, right, bottom.</summary>
    public Vector4 padding;
    /// <summary>Stretch children across the stack; otherwise place them by <see cref="crossAlign"/>.</summary>
    public bool stretchAcross = true;
    /// <summary>0 puts children at the left (or bottom), 1 at the right (or top).</summary>
    public float crossAlign = 0.5f;
    public bool fitContent;

    internal void Arrange(UiRect self)
    {
        bool vertical = direction == StackDirection.Vertical;
        var t = Transform;
        float pos = vertical ? padding.Y : padding.X;
        int placed = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf) continue;
            var r = child.GetComponent<UiRect>();
            if (r == null) continue;
            if (placed++ > 0) pos += spacing;
            if (vertical)
            {
                float h = r.sizeDelta.Y;
                if (stretchAcross)
                {
                    r.anchorMin = new Vector2(0, 1); r.anchorMax = new Vector2(1, 1);
                    r.sizeDelta = new Vector2(-(padding.X + padding.Z), h);
                    r.pivot = new Vector2(0.5f, 1);
                    r.anchoredPosition = new Vector2((padding.X - padding.Z) * 0.5f, -pos);
                }
                else
                {
                    r.anchorMin = r.anchorMax = new Vector2(crossAlign, 1);
                    r.pivot = new Vector2(crossAlign, 1);
                    r.anchoredPosition = new Vector2(padding.X * (1 - crossAlign) - padding.Z * crossAlign, -pos);
                }
                pos += h;
            }
            else
            {
                float w = r.sizeDelta.X;
                if (stretchAcross)
                {
                    r.anchorMin = new Vector2(0, 0); r.anchorMax = new Vector2(0, 1);
                    r.sizeDelta = new Vector2(w, -(padding.Y + padding.W));
                    r.pivot = new Vector2(0, 0.5f);
                    r.anchoredPosition = new Vector2(pos, (padding.W - padding.Y) * 0.5f);
                }
                else
                {
                    r.anchorMin = r.anchorMax = new Vector2(0, crossAlign);
                    r.pivot = new Vector2(0, crossAlign);
                    r.anchoredPosition = new Vector2(pos, padding.W * (1 - crossAlign) - padding.Y * crossAlign);
                }
                pos += w;
            }
        }
        if (!fitContent) return;
        pos += vertical ? padding.W : padding.Z;
        // grow along the stack only; the anchors must not stretch that way for a size to mean anything
        if (vertical && self.anchorMin.Y == self.anchorMax.Y) self.sizeDelta = new Vector2(self.sizeDelta.X, pos);
        if (!vertical && self.anchorMin.X == self.anchorMax.X) self.sizeDelta = new Vector2(pos, self.sizeDelta.Y);
    }
}
