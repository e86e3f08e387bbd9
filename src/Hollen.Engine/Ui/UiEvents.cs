/*
 * Flattens a world's canvases into one back-to-front list of elements and uses that list both for
 * drawing and for finding what is under a point. Collect rebuilds the list by walking each
 * canvas's hierarchy; BuildDrawList, ProcessPointer and Raycast refresh it that way, while
 * AboveGuiAt and the gamepad queries read what the last walk left. ProcessPointer compares the
 * current hit with state kept between calls (hovered objects, press, click and drag targets,
 * focus, open drop-down) and passes the resulting events to Send. Pointer and gamepad events share
 * a single PointerEventData.
 */
using System.Numerics;
using Hollen.Engine.Gui;
using Hollen.Engine.Input;

namespace Hollen.Engine.Ui;

/// <summary>
/// The retained UI of a world: its canvases, the pointer events sent to their elements (enter,
/// exit, down, up, click, begin-drag, drag, end-drag, drop, scroll), the focused input field,
/// and the draw list the canvases produce.
/// </summary>
public sealed class UiEvents
{
    private readonly GuiSystem gui;
    private readonly List<Canvas> canvases = new();
    /// <summary>
    /// Canvases in draw order, parents before their children. Drawing reads it forwards and hit
    /// tests read it backwards, so the two agree on what is on top.
    /// </summary>
    private readonly List<Element> elements = new();
    /// <summary>
    /// Objects that were sent an enter and not yet an exit; they may die while listed.
    /// </summary>
    private readonly List<SceneObject> hovered = new();
    /// <summary>
    /// Scratch for ProcessPointer: the hit object first, then its parents up to the root.
    /// </summary>
    private readonly List<SceneObject> chain = new();
    /// <summary>
    /// Reused for each event, so a handler that keeps the reference sees later values in it.
    /// </summary>
    private readonly PointerEventData data = new();
    /// <summary>
    /// Only ever rises, so a canvas that is disabled and enabled again sorts after the others of
    /// its order.
    /// </summary>
    private int registrations;
    /// <summary>
    /// Targets chosen at the press and held until the release. They can be three different objects,
    /// since each is looked up by its own handler kind.
    /// </summary>
    private SceneObject? pressObject, clickObject, dragObject;
    private bool dragging;
    private Dropdown? openDropdown;
    private InputField? focused;

    /// <summary>Pixels the pointer must move with the button held before a drag starts.</summary>
    public float DragThreshold { get; set; } = 5f;

    internal UiEvents(GuiSystem gui)
    {
        this.gui = gui;
    }

    /// <summary>
    /// One graphic as the last walk found it, in pixels from the top-left. Clip comes from the
    /// ancestors; Tint holds group fading and control state but not the graphic's own Color, which
    /// Populate multiplies in.
    /// </summary>
    private struct Element
    {
        public Graphic Graphic;
        public Rect Screen, Clip;
        public Color Tint;
        public bool Raycast;
        public bool Above;
    }

    /// <summary>
    /// Set by Collect before each canvas is walked and copied by Walk into its elements; it means
    /// nothing outside Collect.
    /// </summary>
    private bool walkingAbove;

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The input field taking typed text, if any.</summary>
    public InputField? FocusedField => focused;

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c))
            return;
        c.registration = ++registrations;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    internal void SetOpenDropdown(Dropdown? d)
    {
        // Only one list stands open at a time: the previous one is closed before the new one is
        // stored.
        if (openDropdown && openDropdown != d)
            openDropdown!.IsOpen = false;
        openDropdown = d;
    }

    /// <summary>Gives the typing focus to a field (null: none); the field losing it ends its edit.</summary>
    public void Focus(InputField? field)
    {
        if (focused == field)
            return;
        // The new holder is stored before EndEdit runs, so code called from there already sees it
        // in FocusedField.
        InputField? old = focused;
        focused = field;
        if (old)
        {
            old!.IsFocused = false;
            old.EndEdit();
        }
        if (field)
            field!.IsFocused = true;
    }

    // ---- layout walk ------------------------------------------------------------------------

    private void Collect()
    {
        elements.Clear();
        canvases.RemoveAll(c => !c);
        // List.Sort is not stable, so the unique registration number has to break ties. Orders 0,
        // 5, 0 registered as 1, 2, 3 come out as 1, 3, 2.
        canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.registration.CompareTo(b.registration));
        World w = gui.World;
        Rect screen = new(0, 0, w.Screen.Width, w.Screen.Height);
        foreach (Canvas c in canvases)
        {
            if (!c.IsActiveAndEnabled)
                continue;
            walkingAbove = c.AboveGui;
            Walk(c.SceneObject, screen, Color.White, true);
        }
    }

    /// <summary>
    /// Depth first, with an object's own graphics added before its children's, so children draw
    /// over it and are hit first. Clip, tint and raycast are passed by value, so a change reaches
    /// only the branch below; an inactive object drops its whole branch.
    /// </summary>
    private void Walk(SceneObject o, Rect clip, Color tint, bool raycast)
    {
        if (!o.ActiveInHierarchy)
            return;
        if (o.GetComponent<CanvasGroup>() is { } g && g.IsActiveAndEnabled)
        {
            // Nested groups multiply: 0.5 inside 0.5 gives 0.25. Blocking works differently: once
            // a group turns raycasts off, no group further down can turn them on again.
            tint = tint.WithAlpha(tint.A * g.Alpha);
            raycast &= g.BlocksRaycasts;
        }
        RectTransform? rt = o.GetComponent<RectTransform>();
        Rect screenRect = rt is not null ? rt.ScreenRect : clip;
        IReadOnlyList<Component> comps = o.Components;
        for (int ci = 0; ci < comps.Count; ci++)
        {
            if (comps[ci] is Graphic gr && gr.IsActiveAndEnabled)
            {
                // A copy, so the control's state colour stays on its target graphic and does not
                // spread to other graphics or to the children.
                Color t = tint;
                if (o.GetComponent<Selectable>() is { } sel && sel.IsActiveAndEnabled && sel.Target == gr)
                    t *= sel.StateTint;
                elements.Add(new Element { Graphic = gr, Screen = screenRect, Clip = clip, Tint = t, Raycast = raycast && gr.RaycastTarget, Above = walkingAbove });
            }
        }
        Rect childClip = clip;
        // The mask narrows only what the children get; this object's own graphics were added with
        // the outer clip. Intersecting keeps nested masks from showing anything an outer one
        // hides.
        if ((o.GetComponent<RectMask>() is { } m && m.IsActiveAndEnabled) || (o.GetComponent<ScrollRect>() is { } sr && sr.IsActiveAndEnabled && sr.ViewRect == rt))
            childClip = screenRect.Intersect(clip);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            Rect cc = childClip;
            // A scroll view's viewport child clips what lies below it.
            Walk(child, cc, tint, raycast);
        }
    }

    /// <summary>The topmost element under a point (pixels from the top-left) that takes pointer events.</summary>
    public Graphic? Raycast(Vector2 p)
    {
        // Walks again so the answer fits the current transforms; this also replaces the list the
        // other queries read.
        Collect();
        return RaycastCollected(p);
    }

    private Graphic? RaycastCollected(Vector2 p)
    {
        // From the end, so the first match is the topmost. The clip is tested too, so a part that
        // is masked or scrolled away cannot be hit.
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            Element e = elements[i];
            if (e.Raycast && e.Screen.Contains(p) && e.Clip.Contains(p))
                return e.Graphic;
        }
        return null;
    }

    // ---- drawing ----------------------------------------------------------------------------

    /// <summary>Whether an element of a canvas drawn above the immediate-mode GUI is under the point (as last laid out).</summary>
    internal bool AboveGuiAt(Vector2 p)
    {
        foreach (Element e in elements)
        {
            // The Raycast flag is not consulted, so plain text on such a canvas counts as well.
            if (e.Above && e.Screen.Contains(p) && e.Clip.Contains(p))
                return true;
        }
        return false;
    }

    /// <summary>The retained UI's items; those of canvases above the immediate-mode GUI go to <paramref name="above"/>.</summary>
    internal void BuildDrawList(GuiDrawList list, GuiDrawList? above = null)
    {
        // Cleared before the early exit, so that removing the last canvas does not leave its old
        // items on screen.
        list.Clear();
        above?.Clear();
        if (canvases.Count == 0)
            return;
        Collect();
        foreach (Element e in elements)
            e.Graphic.Populate(e.Above && above is not null ? above : list, gui.Layouts, e.Screen, e.Clip, e.Tint);
        if (openDropdown && openDropdown!.IsActiveAndEnabled)
        {
            var style = new GuiStyle("dropdown") { FontSize = openDropdown.ItemFontSize, Alignment = TextAnchor.MiddleLeft };
            for (int i = 0; i < openDropdown.Options.Count; i++)
            {
                Rect r = openDropdown.OptionRect(i);
                list.Add(new GuiDrawItem { Kind = GuiDrawKind.FillRect, Rect = r, Clip = r, Background = openDropdown.ListColor });
                string t = openDropdown.Options[i];
                // Text is inset by 8 pixels on each side: a row at x 100, 200 wide, gets text from
                // 108, 184 wide. It is still cut at the row's edge, not at the inset.
                Rect inner = new(r.X + 8, r.Y, r.Width - 16, r.Height);
                list.Add(new GuiDrawItem
                {
                    Kind = GuiDrawKind.Label, Rect = inner, Clip = r, Text = t, TextColor = openDropdown.ItemTextColor,
                    Layout = gui.Layouts.Get(t, style, inner.Width, inner.Height), TextOrigin = inner.Position, TextClip = r,
                });
            }
        }
    }

    // ---- pointer ----------------------------------------------------------------------------

    internal void ProcessPointer()
    {
        InputSystem? input = gui.World.GetSystem<InputSystem>();
        if (input is null)
            return;
        // Done before the exit below, so a field that was switched off gives up the focus even
        // when no canvas is left.
        if (focused && !focused!.IsActiveAndEnabled)
            Focus(null);
        if (canvases.Count == 0 && !focused)
            return;
        int h = gui.World.Screen.Height;
        Vector2 p = input.Pointer;
        data.Reset();
        data.ScreenPosition = p;
        // Turns y from down to up: on a screen 1080 high, a pointer 100 from the top is at 980.
        data.Position = new Vector2(p.X, h - p.Y);
        data.Delta = new Vector2(input.PointerDelta.X, -input.PointerDelta.Y);
        data.Scroll = input.Scroll;
        data.Button = 0;
        bool down = input.GetMouseButtonDown(0), up = input.GetMouseButtonUp(0), held = input.GetMouseButton(0);

        // An open drop-down list takes the next press: an option picks it, anywhere else closes it.
        if (openDropdown && down)
        {
            Dropdown d = openDropdown!;
            for (int i = 0; i < d.Options.Count; i++)
            {
                if (d.OptionRect(i).Contains(p))
                {
                    d.Pick(i);
                    openDropdown = null;
                    // The press is used up here, so nothing beneath the row is pressed as well.
                    return;
                }
            }
            // A press on the drop-down's own box goes on to the normal handling below; elsewhere
            // it only closes the list.
            if (!(d.GetComponent<RectTransform>() is { } drt && drt.ScreenRect.Contains(p)))
            {
                d.IsOpen = false;
                openDropdown = null;
                return;
            }
        }

        Collect();
        Graphic? hit = RaycastCollected(p);
        SceneObject? hitObject = hit ? hit!.SceneObject : null;
        data.PointerEnter = hitObject;

        // Enter and exit along the hierarchy under the pointer.
        chain.Clear();
        // Parents count as hovered too, so moving from a button onto its child label sends the
        // button no exit.
        for (Transform? t = hitObject?.Transform; t is not null; t = t.Parent)
            chain.Add(t.SceneObject);
        // Backwards, because entries are removed on the way. The entry goes before the call, and a
        // dead object is dropped without one.
        for (int i = hovered.Count - 1; i >= 0; i--)
        {
            SceneObject o = hovered[i];
            if (!chain.Contains(o))
            {
                hovered.RemoveAt(i);
                if (o)
                    Send<IPointerExitHandler>(o, static (x, e) => x.OnPointerExit(e));
            }
        }
        // From the root down, so a parent hears of the enter before its child.
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            SceneObject o = chain[i];
            if (!hovered.Contains(o))
            {
                hovered.Add(o);
                Send<IPointerEnterHandler>(o, static (x, e) => x.OnPointerEnter(e));
            }
        }

        if (down)
        {
            data.PressPosition = data.Position;
            dragging = false;
            // Each search climbs from the hit on its own: pressing a button in a draggable panel
            // can click the button or drag the panel.
            pressObject = Find<IPointerDownHandler>(hitObject);
            clickObject = Find<IPointerClickHandler>(hitObject);
            dragObject = Find<IDragHandler>(hitObject) ?? Find<IBeginDragHandler>(hitObject);
            data.PointerPress = pressObject ?? clickObject;
            data.PointerDrag = dragObject;
            if (pressObject)
                Send<IPointerDownHandler>(pressObject!, static (x, e) => x.OnPointerDown(e));
            // A press outside the focused field ends its edit.
            if (focused && (clickObject is null || clickObject != focused!.SceneObject))
                Focus(null);
        }

        if (held && dragObject && !down)
        {
            // Measured in a straight line from the press: with a threshold of 5, a move of 3
            // across and 4 up is exactly enough. The first drag event can follow in the same call.
            if (!dragging && Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold)
            {
                dragging = true;
                data.Dragging = true;
                data.PointerDrag = dragObject;
                Send<IBeginDragHandler>(dragObject!, static (x, e) => x.OnBeginDrag(e));
            }
            if (dragging && data.Delta != Vector2.Zero)
                Send<IDragHandler>(dragObject!, static (x, e) => x.OnDrag(e));
        }

        if (up)
        {
            data.PointerDrag = dragObject;
            if (pressObject)
                Send<IPointerUpHandler>(pressObject!, static (x, e) => x.OnPointerUp(e));
            // The release must lead to the same click receiver as the press, though it may be over
            // another child of it. Without a drag handler dragging stays false, so the distance
            // moved does not cancel the click.
            if (!dragging && clickObject && Find<IPointerClickHandler>(hitObject) == clickObject)
                Send<IPointerClickHandler>(clickObject!, static (x, e) => x.OnPointerClick(e));
            if (dragging)
            {
                // Drop goes out before end-drag, while PointerDrag is still set. A dragged picture
                // under the pointer would itself be the hit unless it takes no raycasts, for
                // example through its CanvasGroup.
                data.Dragging = true;
                SceneObject? drop = Find<IDropHandler>(hitObject);
                if (drop)
                    Send<IDropHandler>(drop!, static (x, e) => x.OnDrop(e));
                if (dragObject)
                    Send<IEndDragHandler>(dragObject!, static (x, e) => x.OnEndDrag(e));
            }
            // Cleared only after the sends above, which still need the targets.
            pressObject = clickObject = dragObject = null;
            dragging = false;
            data.Dragging = false;
            data.PointerDrag = null;
        }

        if (input.Scroll != 0f && Find<IScrollHandler>(hitObject) is { } scrollTarget)
            Send<IScrollHandler>(scrollTarget, static (x, e) => x.OnScroll(e));

        if (focused)
        {
            // Typing comes before the Return check, so input from this frame gets in before the
            // edit ends.
            focused!.Type(input);
            if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
                Focus(null);
        }
    }

    // ---- gamepad --------------------------------------------------------------------------

    /// <summary>The drop-down list standing open, if any.</summary>
    public Dropdown? OpenDropdown => openDropdown && openDropdown!.IsActiveAndEnabled && openDropdown.IsOpen ? openDropdown : null;

    internal void CloseDropdown()
    {
        if (openDropdown)
            openDropdown!.IsOpen = false;
        openDropdown = null;
    }

    internal void PickDropdown(Dropdown d, int i)
    {
        d.Pick(i);
        openDropdown = null;
    }

    /// <summary>
    /// Controls already considered by CollectNavTargets; one with several graphics is judged by its
    /// first raycast element only.
    /// </summary>
    private readonly HashSet<SceneObject> navSeen = new();

    /// <summary>The control an element belongs to: the nearest live control or click receiver at or above it (none when that control is switched off).</summary>
    internal static SceneObject? NavTargetOf(SceneObject? o)
    {
        for (Transform? t = o?.Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (!comps[i].IsActiveAndEnabled)
                    continue;
                // The first live component of either kind decides. A control that is not
                // interactable ends the search with null, so a label in a switched-off button does
                // not pass the focus to a clickable panel around it.
                if (comps[i] is Selectable sel)
                    return sel.Interactable ? t.SceneObject : null;
                if (comps[i] is IPointerClickHandler)
                    return t.SceneObject;
            }
        }
        return null;
    }

    /// <summary>Whether any control of the last layout could take the gamepad's focus (in sight or not).</summary>
    internal bool HasNavTarget()
    {
        for (int i = 0; i < elements.Count; i++)
        {
            if (elements[i].Raycast && NavTargetOf(elements[i].Graphic.SceneObject) is not null)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The retained controls the gamepad's focus can reach, from the layout the draw list was
    /// built from: each shown where it is not covered by something else, or scrolled out of a
    /// scroll view that is itself in sight.
    /// </summary>
    internal void CollectNavTargets(List<GamepadNavigator.NavTarget> into)
    {
        navSeen.Clear();
        for (int i = 0; i < elements.Count; i++)
        {
            Element e = elements[i];
            if (!e.Raycast)
                continue;
            SceneObject? target = NavTargetOf(e.Graphic.SceneObject);
            if (target is null || !navSeen.Add(target))
                continue;
            Rect r = target.GetComponent<RectTransform>() is { } rt ? rt.ScreenRect : e.Screen;
            Rect seen = r.Intersect(e.Clip);
            // Tests the middle of the visible part, not of the whole: a control from x 0 to 100
            // clipped at 60 is probed at 80. The hit must belong to the same control, or something
            // covers it.
            bool inSight = seen.Width >= 1f && seen.Height >= 1f && NavTargetOf(RaycastCollected(seen.Center)?.SceneObject) == target;
            // The | binds tighter than &&, so both size tests form one condition. A control
            // clipped away is kept if the middle of its scroll view hits something inside that
            // view; one that is merely covered is left out.
            if (!inSight && !(ScrollOf(target) is { } sr && sr.ViewRect is { } view && seen.Width < 1f | seen.Height < 1f
                              && RaycastCollected(view.ScreenRect.Center) is { } under && under.Transform.IsChildOf(sr.Transform)))
                continue;
            into.Add(new GamepadNavigator.NavTarget { Rect = r, Object = target, Above = e.Above });
        }
    }

    private static ScrollRect? ScrollOf(SceneObject o)
    {
        // Starts at the parent, so a scroll view is never taken as its own holder.
        for (Transform? t = o.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<ScrollRect>() is { } sr && sr.IsActiveAndEnabled)
                return sr;
        }
        return null;
    }

    /// <summary>Scrolls the scroll view holding the control so that it shows whole.</summary>
    internal void ScrollIntoView(SceneObject target)
    {
        if (ScrollOf(target) is not { } sr || sr.ViewRect is not { } view || target.GetComponent<RectTransform>() is not { } rt)
            return;
        Rect c = rt.CanvasRect, v = view.CanvasRect;
        // The shift that brings the control's edge to the view's, y up. With a view from 100 to
        // 400 and a control from 380 to 430, d.Y is -30. If it sticks out on both sides, the top
        // and left edges win.
        Vector2 d = Vector2.Zero;
        if (c.YMax > v.YMax) d.Y = v.YMax - c.YMax;
        else if (c.Y < v.Y) d.Y = v.Y - c.Y;
        if (c.X < v.X) d.X = v.X - c.X;
        else if (c.XMax > v.XMax) d.X = v.XMax - c.XMax;
        if (d != Vector2.Zero)
            sr.Move(d);
    }

    /// <summary>The gamepad's A on a control: pressed, let go and clicked where it stands, as the mouse would.</summary>
    internal void PadPress(SceneObject target, Vector2 screenPoint)
    {
        if (!target || !target.ActiveInHierarchy)
            return;
        int h = gui.World.Screen.Height;
        data.Reset();
        data.ScreenPosition = screenPoint;
        data.Position = new Vector2(screenPoint.X, h - screenPoint.Y);
        data.PressPosition = data.Position;
        data.PointerEnter = target;
        data.PointerPress = target;
        // A slider takes its value from where it is pressed: the gamepad moves it with left and right instead.
        if (target.GetComponent<Slider>() is not null)
            return;
        // Released before the events go out, so the target's handlers can take the focus
        // themselves.
        if (focused && focused!.SceneObject != target)
            Focus(null);
        Send<IPointerDownHandler>(target, static (x, e) => x.OnPointerDown(e));
        Send<IPointerUpHandler>(target, static (x, e) => x.OnPointerUp(e));
        Send<IPointerClickHandler>(target, static (x, e) => x.OnPointerClick(e));
    }

    /// <summary>The object itself or its nearest parent with a live component of that handler kind.</summary>
    private static SceneObject? Find<T>(SceneObject? o) where T : class
    {
        for (Transform? t = o?.Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T && comps[i].IsActiveAndEnabled)
                    return t.SceneObject;
            }
        }
        return null;
    }

    private void Send<T>(SceneObject o, Action<T, PointerEventData> call) where T : class
    {
        // Works on a copy, as a handler may add or remove components. Each is checked for being
        // live just before its call, and Used does not stop the rest.
        Component[] comps = o.Components.ToArray();
        foreach (Component c in comps)
        {
            if (c is not T handler || !c.IsActiveAndEnabled)
                continue;
            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                // Reported and not rethrown, so a failing handler keeps neither the other
                // components from their call nor ProcessPointer from clearing its press state.
                gui.World.ReportException(c, typeof(T).Name, e);
            }
        }
    }
}
