/*
 * Assembles widgets as small trees of scene objects and keeps no state of its own. A widget starts
 * as a child object from CreateRect, gains its images and labels, and then receives the control
 * component, which is handed references to the parts it drives. Child parts are laid out relative
 * to their parent through SetStretch, Place or direct anchor values, so resizing the root carries
 * the stretched parts along. Parents must already belong to a scene, because new objects are
 * created in the parent's scene.
 */
using System.Numerics;

namespace Gloam.Engine.Ui;

/// <summary>
/// Builds styled widgets in code: menus made at run time (the dropdown list), tests and tools. Every
/// widget gets a centred 100x100 rect; place it through the returned component's UiRect.
/// </summary>
public static class UiFactory
{
    /// <summary>
    /// Adds a UiRect only when the object has none, so repeated calls return the same one and leave
    /// its layout values alone.
    /// </summary>
    public static UiRect RectOf(Component c) => c.GetComponent<UiRect>() ?? c.SceneObject.AddComponent<UiRect>();

    /// <summary>
    /// The Canvas is added before the UiRect because UiRect.ComputeNow, run from OnCreate, looks
    /// for a Canvas on its own object first and then takes the canvas size instead of searching the
    /// ancestors.
    /// </summary>
    public static Canvas CreateCanvas(Scene scene, string name, int sortOrder = 0)
    {
        var o = scene.CreateObject(name);
        var c = o.AddComponent<Canvas>();
        c.sortOrder = sortOrder;
        o.AddComponent<UiRect>();
        return c;
    }

    /// <summary>
    /// The object is parented as it is created, before the UiRect is added, so the layout done in
    /// OnCreate can already find the parent's rect.
    /// </summary>
    public static UiRect CreateRect(Transform parent, string name)
    {
        var o = parent.SceneObject.Scene.CreateObject(name, parent);
        return o.AddComponent<UiRect>();
    }

    /// <summary>Anchors a rect at a point of its parent (0..1 each way) with the same pivot, offset and size.</summary>
    public static UiRect Place(this UiRect r, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // Equal anchors leave no reference area, so sizeDelta is the exact size. With anchor (1,
        // 0.5) and position (-28, 0), the rect's right edge sits 28 units inside the parent's
        // right edge, centred vertically.
        r.anchorMin = r.anchorMax = anchor;
        r.pivot = anchor;
        r.anchoredPosition = position;
        r.sizeDelta = size;
        return r;
    }

    public static Image CreatePanel(Transform parent, string name)
    {
        var r = CreateRect(parent, name);
        var img = r.SceneObject.AddComponent<Image>();
        UiStyle.ApplyPanel(img);
        return img;
    }

    public static Image CreateImage(Transform parent, string name, Vector4 color)
    {
        var r = CreateRect(parent, name);
        var img = r.SceneObject.AddComponent<Image>();
        img.color = color;
        return img;
    }

    /// <summary>
    /// Text and alignment are assigned after the style, so the arguments win over anything it sets.
    /// </summary>
    public static Text CreateText(Transform parent, string name, string text, float size = UiStyle.FontBody,
        TextAlign align = TextAlign.MiddleLeft, bool serif = false)
    {
        var r = CreateRect(parent, name);
        var t = r.SceneObject.AddComponent<Text>();
        UiStyle.ApplyText(t, size, serif);
        t.text = text;
        t.alignment = align;
        return t;
    }

    /// <summary>
    /// Fills the parent's full height between the side insets; with the defaults a parent 300 wide
    /// gives a label 252 wide.
    /// </summary>
    private static Text Label(Transform parent, string text, TextAlign align, float left = 24, float right = 24)
    {
        var t = CreateText(parent, "Label", text, UiStyle.FontBody, align);
        // SetStretch takes left, bottom, right, top, so the two insets are the first and third
        // arguments.
        RectOf(t).SetStretch(left, 0, right, 0);
        return t;
    }

    public static Button CreateButton(Transform parent, string name, string label)
    {
        var r = CreateRect(parent, name);
        r.sizeDelta = new Vector2(UiStyle.ButtonWidth, UiStyle.ButtonHeight);
        var img = r.SceneObject.AddComponent<Image>();
        UiStyle.ApplySurface(img);
        var b = r.SceneObject.AddComponent<Button>();
        // The background image doubles as the graphic that the button's state colours apply to.
        b.targetGraphic = img;
        b.colors = UiStyle.ButtonTints();
        Label(r.Transform, label, TextAlign.MiddleCenter);
        return b;
    }

    public static Toggle CreateToggle(Transform parent, string name, string label, bool isOn = false)
    {
        var r = CreateRect(parent, name);
        r.sizeDelta = new Vector2(UiStyle.ButtonWidth, UiStyle.RowHeight);
        // the whole row is the hit area; only the box shows state tints
        var hit = r.SceneObject.AddComponent<Image>();
        hit.color = new Vector4(0, 0, 0, 0);
        var box = CreateImage(r.Transform, "Box", Vector4.One);
        UiStyle.ApplySurface(box);
        box.raycastTarget = false;
        // Puts the box's left edge 8 units in from the row's left edge, centred vertically.
        RectOf(box).Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(UiStyle.ToggleBox, UiStyle.ToggleBox));
        var check = CreateImage(box.Transform, "Checkmark", UiStyle.AccentBright);
        check.cornerRadius = 3;
        check.raycastTarget = false;
        // An inset of 11 on each side makes the mark ToggleBox - 22 units square.
        RectOf(check).SetStretch(11, 11, 11, 11);
        var t = r.SceneObject.AddComponent<Toggle>();
        t.targetGraphic = box;
        t.colors = UiStyle.ButtonTints();
        t.graphic = check;
        // Writing the field directly skips SetIsOn, so onValueChanged does not run during
        // construction; OnLateFrame later shows or hides the mark to match.
        t.isOn = isOn;
        // The box ends at 8 + ToggleBox, so this left inset leaves a gap of 24 before the label.
        Label(r.Transform, label, TextAlign.MiddleLeft, UiStyle.ToggleBox + 32, 8);
        return t;
    }

    public static Slider CreateSlider(Transform parent, string name, float min = 0, float max = 1, float value = 0)
    {
        var r = CreateRect(parent, name);
        r.sizeDelta = new Vector2(UiStyle.ButtonWidth, UiStyle.RowHeight);
        // a transparent row-high hit area makes the thin track easy to grab with a finger
        var hit = r.SceneObject.AddComponent<Image>();
        hit.color = new Vector4(0, 0, 0, 0);
        var track = CreateImage(r.Transform, "Track", UiStyle.Track);
        track.cornerRadius = UiStyle.TrackHeight * 0.5f;
        track.raycastTarget = false;
        var tr = RectOf(track);
        tr.anchorMin = new Vector2(0, 0.5f); tr.anchorMax = new Vector2(1, 0.5f);
        // The anchors span the row's width, so the negative width insets the centred track by half
        // a handle at each end.
        tr.sizeDelta = new Vector2(-UiStyle.HandleSize, UiStyle.TrackHeight);
        var fill = CreateImage(track.Transform, "Fill", UiStyle.Accent);
        fill.cornerRadius = UiStyle.TrackHeight * 0.5f;
        fill.raycastTarget = false;
        var fr = RectOf(fill);
        fr.SetStretch();
        var handleArea = CreateRect(r.Transform, "Handle Slide Area");
        // Matches the track's horizontal span at full row height, so a handle centred on either
        // end still lies within the row.
        handleArea.SetStretch(UiStyle.HandleSize * 0.5f, 0, UiStyle.HandleSize * 0.5f, 0);
        var handle = CreateImage(handleArea.Transform, "Handle", Vector4.One);
        handle.cornerRadius = UiStyle.HandleSize * 0.5f;
        handle.outlineWidth = 3;
        handle.outlineColor = new Vector4(0, 0, 0, 0.5f);
        var hr = RectOf(handle);
        // The height is relative to anchors that span the area's height: RowHeight - (RowHeight -
        // HandleSize) = HandleSize. That makes the handle square, and the half-size corner radius
        // makes it round.
        hr.sizeDelta = new Vector2(UiStyle.HandleSize, -(UiStyle.RowHeight - UiStyle.HandleSize));
        var s = r.SceneObject.AddComponent<Slider>();
        s.targetGraphic = handle;
        s.colors = new ColorTints
        {
            normalColor = UiStyle.Handle,
            highlightedColor = Vector4.One,
            pressedColor = UiStyle.AccentBright,
            selectedColor = UiStyle.Focus,
            disabledColor = new Vector4(0.4f, 0.4f, 0.4f, 0.5f),
        };
        s.fillRect = fr;
        s.handleRect = hr;
        // The range is set before the value, so the value is applied with the caller's limits in
        // place.
        s.minValue = min; s.maxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static Scrollbar CreateScrollbar(Transform parent, string name, bool vertical)
    {
        var r = CreateRect(parent, name);
        // The length of 400 is only a starting size; CreateScrollView replaces it by stretching
        // the bar along an edge.
        r.sizeDelta = vertical ? new Vector2(UiStyle.ScrollbarWidth, 400) : new Vector2(400, UiStyle.ScrollbarWidth);
        var bg = r.SceneObject.AddComponent<Image>();
        bg.color = UiStyle.Track;
        bg.cornerRadius = UiStyle.ScrollbarWidth * 0.5f;
        var area = CreateRect(r.Transform, "Sliding Area");
        area.SetStretch();
        var handle = CreateImage(area.Transform, "Handle", Vector4.One);
        handle.cornerRadius = UiStyle.ScrollbarWidth * 0.5f;
        var hr = RectOf(handle);
        hr.SetStretch();
        var sb = r.SceneObject.AddComponent<Scrollbar>();
        sb.direction = vertical ? SliderDirection.BottomToTop : SliderDirection.LeftToRight;
        sb.handleRect = hr;
        sb.targetGraphic = handle;
        sb.colors = new ColorTints
        {
            normalColor = new Vector4(0.45f, 0.43f, 0.40f, 1f),
            highlightedColor = UiStyle.Handle,
            pressedColor = UiStyle.AccentBright,
            selectedColor = UiStyle.Focus,
            disabledColor = new Vector4(0.3f, 0.3f, 0.3f, 0.5f),
        };
        return sb;
    }

    /// <summary>A clipped viewport with a content rect (anchored to the top-left) and an optional scrollbar.</summary>
    public static ScrollRect CreateScrollView(Transform parent, string name, bool vertical = true, bool horizontal = false, bool scrollbar = true)
    {
        var r = CreateRect(parent, name);
        r.sizeDelta = new Vector2(600, 400);
        var hit = r.SceneObject.AddComponent<Image>();
        hit.color = new Vector4(0, 0, 0, 0);
        var view = CreateRect(r.Transform, "Viewport");
        // The extra 10 units are the gap between the viewport and the bar.
        float inset = scrollbar ? UiStyle.ScrollbarWidth + 10 : 0;
        // Space is reserved at the bottom for horizontal-only views and on the right whenever
        // vertical is set, matching the single bar built below.
        view.SetStretch(0, horizontal && !vertical ? inset : 0, vertical ? inset : 0, 0);
        // The mask sits on the viewport, not the root, so it clips the content while the
        // scrollbar, a sibling, stays outside it.
        view.SceneObject.AddComponent<RectMask>();
        var content = CreateRect(view.Transform, "Content");
        // Vertical-only content follows the viewport's width. With both axes on, the anchors
        // collapse to the top-left corner and the size starts at 1200 by 0. The Y anchors are
        // equal either way, which lets a vertical StackLayout with fitContent set the height.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(vertical && !horizontal ? 1 : 0, 1);
        content.pivot = new Vector2(0, 1);
        content.sizeDelta = vertical && !horizontal ? new Vector2(0, 800) : new Vector2(1200, 0);
        // Replaces the values above for views that don't scroll vertically: the content spans the
        // viewport's height, and its equal X anchors let a horizontal StackLayout with fitContent
        // set the width.
        if (!vertical) { content.anchorMin = Vector2.Zero; content.anchorMax = new Vector2(0, 1); content.pivot = new Vector2(0, 0.5f); content.sizeDelta = new Vector2(1200, 0); }
        var sr = r.SceneObject.AddComponent<ScrollRect>();
        sr.content = content;
        sr.viewport = view;
        sr.vertical = vertical;
        sr.horizontal = horizontal;
        if (scrollbar)
        {
            // Only one bar is made, and vertical wins when both axes are on.
            var sb = CreateScrollbar(r.Transform, "Scrollbar", vertical);
            var sbr = RectOf(sb);
            if (vertical)
            {
                sbr.anchorMin = new Vector2(1, 0); sbr.anchorMax = Vector2.One; sbr.pivot = new Vector2(1, 0.5f);
                // With Y anchors 0 and 1, a zero height delta makes the bar as tall as the view.
                sbr.sizeDelta = new Vector2(UiStyle.ScrollbarWidth, 0);
                sr.verticalScrollbar = sb;
            }
            else
            {
                sbr.anchorMin = Vector2.Zero; sbr.anchorMax = new Vector2(1, 0); sbr.pivot = new Vector2(0.5f, 0);
                sbr.sizeDelta = new Vector2(0, UiStyle.ScrollbarWidth);
                sr.horizontalScrollbar = sb;
            }
        }
        return sr;
    }

    public static Dropdown CreateDropdown(Transform parent, string name, IEnumerable<string> options, int value = 0)
    {
        var r = CreateRect(parent, name);
        r.sizeDelta = new Vector2(UiStyle.ButtonWidth, UiStyle.ButtonHeight);
        var img = r.SceneObject.AddComponent<Image>();
        UiStyle.ApplySurface(img);
        var d = r.SceneObject.AddComponent<Dropdown>();
        d.targetGraphic = img;
        d.colors = UiStyle.ButtonTints();
        d.options.AddRange(options);
        // The right inset of 72 clears the arrow, which covers 28 to 56 units from the right edge,
        // and leaves a gap of 16.
        d.captionText = Label(r.Transform, "", TextAlign.MiddleLeft, 28, 72);
        // a chevron made of three shrinking bars: no icon texture or special glyph needed
        var arrow = CreateRect(r.Transform, "Arrow").Place(new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(28, 18));
        for (int i = 0; i < 3; i++)
        {
            var bar = CreateImage(arrow.Transform, "Bar", UiStyle.TextDimColor);
            bar.raycastTarget = false;
            // The bars are 28, 17 and 6 wide at offsets 0, -6 and -12, so their 6-unit heights
            // exactly fill the arrow's 18.
            RectOf(bar).Place(new Vector2(0.5f, 1), new Vector2(0, -i * 6), new Vector2(28 - i * 11, 6));
        }
        // Comes after the options and caption are assigned, so both are available when the initial
        // value is applied.
        d.SetValueWithoutNotify(value);
        return d;
    }
}
