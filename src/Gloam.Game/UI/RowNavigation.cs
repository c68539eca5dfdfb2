using Gloam.Engine;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>
/// Keys and pad move through a page row by row, in the order the rows are made: up and down go to the row before
/// or after (to the widget nearest across), left and right along the row. The nearest-position choice
/// of the interface skips rows whose widgets sit far to the side (a slider's knob at the right, a toggle's whole
/// width), so a settings page lays its rows out as children of <see cref="rows"/> and carries one of these.
/// Past the first row up goes to <see cref="above"/>, past the last down to <see cref="below"/>.
/// </summary>
public class RowNavigation : Behaviour
{
    /// <summary>The object whose children are the rows; this object when unset.</summary>
    public SceneObject? rows;
    public Selectable? above;
    public Selectable? below;
    /// <summary>Another widget under the page (the footer's second button): its up goes to the last row too.</summary>
    public Selectable? alsoBelow;

    private readonly List<List<Selectable>> _rows = new();
    private readonly List<Selectable> _found = new();

    protected override void OnLateFrame()
    {
        var selected = Engine.Ui.Selected;
        // a button listening for a key holds the focus where it is
        // linked again every frame: the places rows are laid out at change (a page just shown has none yet, a list scrolls)
        if (selected == null || Engine.Ui.ModalScope != null) return;
        var root = (rows ?? SceneObject).Transform;
        bool footer = selected == below || selected == alsoBelow;
        if (!footer && selected != above && !Under(selected.Transform, root)) return;
        Collect(root);
        if (_rows.Count == 0) return;
        if (footer || selected == above)
        {
            // the widgets around the page keep their own ways sideways; into the page they go by row
            selected.navigation = NavigationMode.Automatic;
            var (left, right, up, down) = (selected.FindSelectable(MoveDirection.Left), selected.FindSelectable(MoveDirection.Right),
                selected.FindSelectable(MoveDirection.Up), selected.FindSelectable(MoveDirection.Down));
            selected.navigation = NavigationMode.Explicit;
            (selected.selectOnLeft, selected.selectOnRight) = (left, right);
            (selected.selectOnUp, selected.selectOnDown) = footer ? (Across(_rows[^1], selected), down) : (up, _rows[0][0]);
            return;
        }
        int r = -1, c = -1;
        for (int i = 0; i < _rows.Count && r < 0; i++)
        {
            int k = _rows[i].IndexOf(selected);
            if (k >= 0) (r, c) = (i, k);
        }
        if (r < 0) return;
        var row = _rows[r];
        selected.navigation = NavigationMode.Explicit;
        selected.selectOnUp = r > 0 ? Across(_rows[r - 1], selected) : above;
        selected.selectOnDown = r + 1 < _rows.Count ? Across(_rows[r + 1], selected) : below;
        // from a row of one (a slider, a toggle) into a row of several: its first, where a row is read from
        if (row.Count == 1)
        {
            if (r > 0) selected.selectOnUp = _rows[r - 1][0];
            if (r + 1 < _rows.Count) selected.selectOnDown = _rows[r + 1][0];
        }
        selected.selectOnLeft = c > 0 ? row[c - 1] : null;
        selected.selectOnRight = c + 1 < row.Count ? row[c + 1] : null;
    }

    private void Collect(Transform root)
    {
        int used = 0;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i).SceneObject;
            if (!child.ActiveInHierarchy) continue;
            _found.Clear();
            child.GetComponentsInChildren(_found);
            if (used == _rows.Count) _rows.Add(new List<Selectable>());
            var list = _rows[used];
            list.Clear();
            foreach (var s in _found)
                if (s.IsInteractable() && s.navigation != NavigationMode.None) list.Add(s);
            if (list.Count > 0) used++;
        }
        _rows.RemoveRange(used, _rows.Count - used);
    }

    private static bool Under(Transform? t, Transform root)
    {
        for (; t != null; t = t.Parent)
            if (t == root) return true;
        return false;
    }

    // the widget of a row nearest across from the one left
    private static Selectable Across(List<Selectable> row, Selectable from)
    {
        float x = from.WindowRect.Center.X;
        var best = row[0];
        float bestD = float.PositiveInfinity;
        foreach (var s in row)
        {
            float d = MathF.Abs(s.WindowRect.Center.X - x);
            if (d < bestD) { bestD = d; best = s; }
        }
        return best;
    }
}
