using System.Numerics;
using Zelvano.Engine.Input;
using Zelvano.Engine.Physics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.UI;

/// <summary>
/// Pointer routing and input focus for the UI widgets of a world, and taps on colliders. The frame routes the input
/// once, right after the start-up work of what became active since the last frame, so a click's listeners run in
/// the frame in which the click arrives and find what their start-up set.
/// </summary>
/// <remarks>
/// <para>The pointer: a press goes to the topmost raycast target under it (canvases with a higher sorting order
/// first; within a canvas, later in hierarchy order is drawn on top), then up the hierarchy to the nearest enabled
/// selectable. Only an active, interactable selectable takes the press; anything else swallows it, so a covering
/// image or a disabled button lets nothing under it react. Releasing over the same selectable clicks it. A graphic
/// with <c>raycastTarget</c> off is transparent; an object with a selectable and no graphic is hit by its rectangle.</para>
/// <para>The focus: a press takes the focus away from whatever had it unless it lands on that very widget; clicking an
/// input field focuses it. Submit presses the focused button, flips the focused toggle and starts or ends an
/// input field's edit. Arrows, the d-pad and the Vertical and Horizontal axes (on the edge of a push) move the
/// focus to the nearest widget that way on the same canvas that the pointer could press there (so never to one
/// behind an open panel), the nearest row or column first; Left and Right move a focused slider instead. Nothing
/// has the focus until a click on an input field, a menu (<see cref="SetSelected"/>) or the host gives it, and a
/// clicked button does not keep it: steering keys and Submit in a run must never reach an on-screen button.</para>
/// <para>Where the focus goes back: a menu that takes the focus remembers the widget that had it (or that had just
/// lost it, or the one whose click opened the menu) as its opener. When the focused widget is hidden or removed,
/// the focus returns to the latest opener that can have it, after the frame's routing (so a panel shown in the
/// same frame may take it first); when it only stops being interactable, it moves on as Right would (then Down,
/// Left, Up). A menu asking for a widget that is shown but not interactable gets the same move on. A press of the
/// pointer elsewhere or a menu clearing the focus forgets the openers.</para>
/// <para>A modal canvas (<see cref="Canvas.modal"/>) up holds all of it: what lies behind it can be neither pressed,
/// hovered nor focused, a focus behind it is dropped as it opens, and a menu behind it asking for the focus is refused.</para>
/// </remarks>
public sealed class UISystem : ISubsystem
{
    // A stick counts as pushed past this (keys give 1).
    private const float NavigationThreshold = 0.5f;

    // A widget must start this far (canvas units) past the focused one's middle to count as lying that way.
    private const float SameLine = 1f;

    private readonly EngineContext context;
    private readonly InputState input;
    private readonly PhysicsWorld physics;
    private readonly List<Component> tapReceivers = new();
    private readonly List<Canvas> canvases = new();
    private readonly List<Selectable> selectables = new();
    private readonly List<Text> texts = new();
    private ITextLocalizer? localizer;
    private List<SceneObject> clickQueue = new();
    private List<SceneObject> clickBatch = new();
    private Canvas[] rootCanvases = new Canvas[4];
    private int rootCount;
    // Widgets that had the focus when a menu took it, the latest last.
    private const int MaxOpeners = 8;

    private static readonly Vector2[] MoveOnOrder = [new(1f, 0f), new(0f, -1f), new(-1f, 0f), new(0f, 1f)];

    private readonly List<Selectable> openers = new();
    private Selectable? selected;
    private Selectable? lostFocus;
    private Selectable? clicking;
    private bool rootsCollected;
    private Selectable? pressed;
    private Selectable? hovered;
    private Draggable? carried;
    private PointerDrag? drag;
    private DropTarget? hoverTarget;
    private int lastAxisX;
    private int lastAxisY;

    internal UISystem(EngineContext context, InputState input, PhysicsWorld physics)
    {
        this.context = context;
        this.input = input;
        this.physics = physics;
    }

    /// <summary>
    /// What puts labels into the player's language (none: every label shows what it was given). Setting it shows
    /// every live label through it at once.
    /// </summary>
    public ITextLocalizer? Localizer
    {
        get => localizer;
        set
        {
            localizer = value;
            Relocalize();
        }
    }

    /// <summary>Shows every live label through the localizer again: its language has changed.</summary>
    public void Relocalize()
    {
        for (var i = 0; i < texts.Count; i++)
        {
            texts[i].Relocalize();
        }
    }

    /// <summary>The object whose widget has the input focus.</summary>
    public SceneObject? Selected => selected?.SceneObject;

    /// <summary>The widget with the input focus.</summary>
    public Selectable? SelectedWidget => selected;

    /// <summary>The element being dragged by the pointer or carried by the keys, if any.</summary>
    public Draggable? Carried => drag?.Item ?? carried;

    /// <summary>Whether this frame's Cancel was taken by the UI (it put a carried element back): screens leave it alone.</summary>
    public bool CancelTaken { get; private set; }

    /// <summary>The widget the pointer went down on and has not been released yet.</summary>
    public Selectable? PressedWidget => pressed;

    /// <summary>The outermost active canvases in the order the host draws them: lowest sorting order first, the top one last.</summary>
    public void GetCanvasesInDrawOrder(List<Canvas> results)
    {
        CollectRootCanvases();
        for (var i = rootCount - 1; i >= 0; i--)
        {
            results.Add(rootCanvases[i]);
        }

        Array.Clear(rootCanvases, 0, rootCount);
    }

    /// <summary>
    /// Gives the input focus to <paramref name="target"/>'s selectable (an input field starts an edit), or takes it
    /// away with null. Logs and returns false when the object has no active, interactable selectable.
    /// </summary>
    /// <remarks>A widget that is shown but not interactable passes the focus on to its neighbour (see the class notes).</remarks>
    public bool SetSelected(SceneObject? target)
    {
        if (target == null)
        {
            ForgetOpeners();
            ChangeFocus(null, edit: false);
            return true;
        }

        var sel = target.IsDestroyed ? null : target.GetComponent<Selectable>();
        if (sel != null && !AcceptsInput(sel.SceneObject))
        {
            // A menu behind an open modal panel does not get the focus back until the panel closes.
            return false;
        }

        if (sel != null && !Usable(sel) && sel.SceneObject.ActiveInHierarchy)
        {
            var next = WithRoots(sel, static (ui, s) => ui.MoveOnFrom(s));
            if (next != null)
            {
                TakeFocusForMenu(next);
                return true;
            }
        }

        if (sel != null && Usable(sel))
        {
            TakeFocusForMenu(sel);
            return true;
        }

        return TryFocus(target, "UI focus");
    }

    // ---- the host's scripted actions -------------------------------------------------------------

    /// <summary>A press and release at the centre of <paramref name="target"/>'s rectangle, routed like the pointer, in the next frame.</summary>
    public bool Click(SceneObject target)
    {
        if (!IsLive(target, "UI click"))
        {
            return false;
        }

        UILayout.CanvasRectOf(target, input.ScreenWidth, input.ScreenHeight, out var root);
        if (root == null)
        {
            context.Log.Error($"UI click: '{target.Name}' is not on a canvas.");
            return false;
        }

        clickQueue.Add(target);
        return true;
    }

    /// <summary>Sets a slider's value (with its change listeners), as a script would: interactable or not.</summary>
    public bool Slide(SceneObject target, float value)
    {
        var slider = IsLive(target, "UI slide") ? target.GetComponent<Slider>() : null;
        if (slider == null)
        {
            LogMissing(target, "UI slide", "slider");
            return false;
        }

        SetSlider(slider, value);
        return true;
    }

    /// <summary>Flips a toggle (with its change listeners), as a script would: interactable or not.</summary>
    public bool Toggle(SceneObject target)
    {
        var toggle = IsLive(target, "UI toggle") ? target.GetComponent<Toggle>() : null;
        if (toggle == null)
        {
            LogMissing(target, "UI toggle", "toggle");
            return false;
        }

        Flip(toggle);
        return true;
    }

    /// <summary>Gives the input focus to <paramref name="target"/>'s selectable.</summary>
    public bool Focus(SceneObject target) => IsLive(target, "UI focus") && TryFocus(target, "UI focus");

    /// <summary>Types text into the input field being edited, as far as its character limit allows.</summary>
    public bool Type(string text)
    {
        if (selected is not InputField { editing: true } field)
        {
            context.Log.Error("UI type: no input field is being edited.");
            return false;
        }

        Append(field, text ?? string.Empty);
        return true;
    }

    // ---- the world's hooks ----------------------------------------------------------------------------

    void ISubsystem.ComponentAdded(Component component) => Register(component);

    void ISubsystem.ComponentRemoved(Component component) => Unregister(component);

    void ISubsystem.RouteInput()
    {
        ProcessInput();
        ProcessTaps();
    }

    /// <summary>When the pointer went down this frame, the collider under it (through the main camera) is tapped.</summary>
    private void ProcessTaps()
    {
        if (!input.GetMouseButtonDown(0) || !physics.HasColliders)
        {
            return;
        }

        var cam = context.Hierarchy.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>();
        if (cam == null)
        {
            return;
        }

        var ray = cam.ScreenPointToRay(input.PointerPosition, input.ScreenWidth, input.ScreenHeight);
        if (!physics.Raycast(ray, out var hit, cam.farClipPlane))
        {
            return;
        }

        var obj = hit.Collider.SceneObject;
        tapReceivers.Clear();
        tapReceivers.AddRange(obj.components);
        for (var i = 0; i < tapReceivers.Count; i++)
        {
            var c = tapReceivers[i];
            if (c.awoken && c.enableNotified && !c.destroyed && c is ITapReceiver receiver
                && CallbackInfo.Overrides(c.GetType(), nameof(ITapReceiver.OnTap), System.Type.EmptyTypes))
            {
                try
                {
                    receiver.OnTap();
                }
                catch (Exception ex)
                {
                    context.ReportException(c, nameof(ITapReceiver.OnTap), ex);
                }
            }
        }

        tapReceivers.Clear();
    }

    internal void Register(Component c)
    {
        if (c is Canvas canvas)
        {
            canvases.Add(canvas);
        }
        else if (c is Selectable s)
        {
            selectables.Add(s);
        }
        else if (c is Text t)
        {
            // A label that comes to life (loaded, cloned, added at run time) is shown in the player's language.
            texts.Add(t);
            t.Relocalize();
        }
    }

    internal void Unregister(Component c)
    {
        if (c is Canvas canvas)
        {
            canvases.Remove(canvas);
            return;
        }

        if (c is Text t)
        {
            texts.Remove(t);
            return;
        }

        if (c is not Selectable s)
        {
            return;
        }

        selectables.Remove(s);
        if (selected == s)
        {
            selected = null;
            lostFocus = s;
        }

        openers.Remove(s);
        if (lostFocus == s)
        {
            lostFocus = null;
        }

        if (pressed == s)
        {
            pressed = null;
        }

        if (hovered == s)
        {
            hovered = null;
        }
    }

    internal void OnSelectableDisabled(Selectable s)
    {
        if (selected == s)
        {
            ChangeFocus(null, edit: false);
            lostFocus = s;
        }

        if (pressed == s)
        {
            SetPressed(null);
        }

        if (hovered == s)
        {
            s.pointerInside = false;
            hovered = null;
        }
    }

    internal void ProcessInput()
    {
        // A scene without UI pays one comparison.
        if (canvases.Count == 0 && selectables.Count == 0 && clickQueue.Count == 0)
        {
            return;
        }

        CancelTaken = false;
        if (pressed != null && !Usable(pressed))
        {
            SetPressed(null);
        }

        if (drag is { } d && !Usable(d.Item))
        {
            EndPointerDrag();
        }

        if (carried != null && (carried.IsDestroyed || !Usable(carried)))
        {
            EndCarry();
        }

        CollectRootCanvases();
        rootsCollected = true;
        try
        {
            SettleFocus();
            RunScriptedClicks();
            RoutePointer();
            UpdateHover();
            RouteKeys();
            UpdateCarryHover();

            // What the frame's clicks hid or showed: the per-frame work after this sees where the focus went.
            CollectRootCanvases();
            SettleFocus();
        }
        finally
        {
            rootsCollected = false;
            Array.Clear(rootCanvases, 0, rootCount);
        }
    }

    /// <summary>A focused widget that cannot keep the focus passes it on; a lost focus goes back to its opener.</summary>
    private void SettleFocus()
    {
        if (selected != null && !Usable(selected))
        {
            var from = selected;
            // A widget in a group that takes no input (a closing panel) counts as hidden: the focus goes back to its opener.
            var next = from.IsActiveAndEnabled && CanvasGroup.AllowsInput(from.SceneObject) ? MoveOnFrom(from) : null;
            ChangeFocus(next, edit: false);
            if (next == null)
            {
                lostFocus = from;
            }
        }

        if (selected != null || lostFocus == null)
        {
            return;
        }

        lostFocus = null;
        for (var i = openers.Count - 1; i >= 0; i--)
        {
            var opener = openers[i];
            openers.RemoveAt(i);
            if (!opener.IsDestroyed && Usable(opener))
            {
                ChangeFocus(opener, edit: false);
                return;
            }
        }
    }

    /// <summary>A menu gives the focus to <paramref name="next"/>: what had it, or had just lost it, or was being clicked, opened the menu.</summary>
    private void TakeFocusForMenu(Selectable next)
    {
        var opener = selected ?? lostFocus ?? clicking;
        if (opener != null && opener != next)
        {
            openers.Remove(opener);
            if (openers.Count == MaxOpeners)
            {
                openers.RemoveAt(0);
            }

            openers.Add(opener);
        }

        lostFocus = null;
        ChangeFocus(next, edit: true);
    }

    private void ForgetOpeners()
    {
        openers.Clear();
        lostFocus = null;
    }

    /// <summary>Runs <paramref name="find"/> with the root canvases collected, as the raycasts need them.</summary>
    private Selectable? WithRoots(Selectable from, Func<UISystem, Selectable, Selectable?> find)
    {
        if (rootsCollected)
        {
            return find(this, from);
        }

        CollectRootCanvases();
        try
        {
            return find(this, from);
        }
        finally
        {
            Array.Clear(rootCanvases, 0, rootCount);
        }
    }

    // ---- the pointer ----------------------------------------------------------------------------------

    private void RunScriptedClicks()
    {
        if (clickQueue.Count == 0)
        {
            return;
        }

        // A listener may queue another click: it waits for the next frame.
        (clickQueue, clickBatch) = (clickBatch, clickQueue);
        for (var i = 0; i < clickBatch.Count; i++)
        {
            var target = clickBatch[i];
            if (target.IsDestroyed)
            {
                context.Log.Error($"UI click: '{target.Name}' was removed before the click.");
                continue;
            }

            var at = UILayout.ScreenRectOf(target, input.ScreenWidth, input.ScreenHeight).Center;
            var sel = Press(at);
            if (sel != null)
            {
                Release(sel, at);
            }
        }

        clickBatch.Clear();
    }

    private void RoutePointer()
    {
        var at = input.PointerPosition;
        if (input.GetMouseButtonDown(0))
        {
            SetPressed(Press(at));
            if (pressed is Draggable item)
            {
                var rt = item.SceneObject.GetComponent<RectTransform>();
                drag = new PointerDrag { Item = item, StartPointer = at, HomePosition = rt?.anchoredPosition ?? Vector2.Zero };
            }
        }

        if (pressed is ColorPad pad && (input.GetMouseButton(0) || input.GetMouseButtonUp(0)))
        {
            pad.PointAt(UILayout.ScreenRectOf(pad.SceneObject, input.ScreenWidth, input.ScreenHeight), at);
        }

        if (drag is { } moving && (input.GetMouseButton(0) || input.GetMouseButtonUp(0)))
        {
            FollowPointer(moving, at);
            SetHoverTarget(DropTargetAt(at, moving.Item), moving.Item);
            if (input.GetMouseButtonUp(0))
            {
                var target = hoverTarget;
                var moved = Vector2.DistanceSquared(at, moving.StartPointer) > 16f;
                EndPointerDrag();
                if (target != null && moved)
                {
                    // Dropped: the release is the drop's, not a click.
                    SetPressed(null);
                    EndCarry();
                    target.Drop(moving.Item);
                    return;
                }
            }
        }

        // The release frame counts too: the pointer may have moved before it let go.
        if (pressed is Slider slider && (input.GetMouseButton(0) || input.GetMouseButtonUp(0)))
        {
            SlideTo(slider, at);
        }

        if (input.GetMouseButtonUp(0) && pressed != null)
        {
            var sel = pressed;
            SetPressed(null);
            Release(sel, at);
        }
    }

    /// <summary>The selectable a press at <paramref name="at"/> goes to, after the focus rules of a press; null when the press is swallowed.</summary>
    private Selectable? Press(Vector2 at)
    {
        var sel = UsableAt(at);

        // A press on anything but a drop target or the carried element puts the carried element back.
        if (carried != null && sel is not DropTarget && sel != carried)
        {
            EndCarry();
        }

        // The pointer takes the focus away from whatever had it, unless it pressed that very widget.
        if (selected != null && sel != selected)
        {
            ForgetOpeners();
            ChangeFocus(null, edit: false);
        }

        if (sel is Slider slider)
        {
            SlideTo(slider, at);
        }

        if (sel is ColorPad pad)
        {
            pad.PointAt(UILayout.ScreenRectOf(pad.SceneObject, input.ScreenWidth, input.ScreenHeight), at);
        }

        return sel;
    }

    private void Release(Selectable sel, Vector2 at)
    {
        if (UsableAt(at) != sel)
        {
            return;
        }

        // A release on the pressed widget acts as Submit does on a focused one; a slider follows the pointer.
        if (sel is Slider slider)
        {
            SlideTo(slider, at);
            return;
        }

        if (sel is ColorPad)
        {
            return;
        }

        clicking = sel;
        try
        {
            Submit(sel);
        }
        finally
        {
            clicking = null;
        }
    }

    private void UpdateHover()
    {
        var over = selectables.Count > 0 ? UsableAt(input.PointerPosition) : null;
        if (over == hovered)
        {
            return;
        }

        if (hovered != null)
        {
            hovered.pointerInside = false;
        }

        hovered = over;
        if (over != null)
        {
            over.pointerInside = true;
        }
    }

    private void SetPressed(Selectable? sel)
    {
        if (pressed != null)
        {
            pressed.pointerDown = false;
        }

        pressed = sel;
        if (sel != null)
        {
            sel.pointerDown = true;
        }
    }

    private void SlideTo(Slider slider, Vector2 at)
    {
        var r = UILayout.ScreenRectOf(slider.SceneObject, input.ScreenWidth, input.ScreenHeight);
        if (r.Width <= 0f)
        {
            return;
        }

        var t = Math.Clamp((at.X - r.X) / r.Width, 0f, 1f);
        SetSlider(slider, slider.minValue + ((slider.maxValue - slider.minValue) * t));
    }

    /// <summary>The usable selectable that the topmost raycast target at <paramref name="at"/> (window pixels) belongs to.</summary>
    private Selectable? UsableAt(Vector2 at)
    {
        var hit = Raycast(at);
        var sel = hit == null ? null : NearestSelectable(hit);
        return sel != null && Usable(sel) ? sel : null;
    }

    private SceneObject? Raycast(Vector2 screenPoint)
    {
        int w = input.ScreenWidth, h = input.ScreenHeight;
        for (var i = 0; i < rootCount; i++)
        {
            var canvas = rootCanvases[i];
            var point = UILayout.ToCanvas(screenPoint, canvas.GetScaleFactor(w, h), h);
            SceneObject? hit = null;
            RaycastNode(canvas.SceneObject, canvas.GetFullRect(w, h), point, isRoot: true, ref hit);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>Depth first in hierarchy order, so the last object hit is the one drawn on top.</summary>
    private static void RaycastNode(SceneObject obj, in Rect parentRect, Vector2 point, bool isRoot, ref SceneObject? hit)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var rect = parentRect;
        var laidOut = isRoot;
        var target = false;
        var graphic = false;
        var selectable = false;
        var groupScale = 1f;
        var comps = obj.components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            switch (c)
            {
                case RectTransform rt when !laidOut:
                    rect = rt.Layout(parentRect);
                    laidOut = true;
                    break;
                case CanvasGroup cg when cg.Enabled:
                    // A group that takes no input lets the pointer through to what lies under it (a panel on its way out).
                    if (!cg.interactable)
                    {
                        return;
                    }

                    groupScale = cg.scale;
                    break;
                case Graphic g when g.Enabled:
                    graphic = true;
                    target |= g.raycastTarget;
                    break;
                case Selectable s when s.Enabled:
                    selectable = true;
                    break;
            }
        }

        // A scaled group: take the point back into the subtree's own layout instead of scaling every rectangle.
        if (groupScale != 1f)
        {
            if (!(groupScale > 0f))
            {
                return;
            }

            point = rect.Center + ((point - rect.Center) / groupScale);
        }

        if ((target || (selectable && !graphic)) && rect.Contains(point))
        {
            hit = obj;
        }

        for (var i = 0; i < obj.ChildCount; i++)
        {
            RaycastNode(obj.GetChild(i), rect, point, isRoot: false, ref hit);
        }
    }

    private static Selectable? NearestSelectable(SceneObject hit)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            var comps = o.components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Selectable s && !s.IsDestroyed && s.Enabled)
                {
                    return s;
                }
            }
        }

        return null;
    }

    private void CollectRootCanvases()
    {
        rootCount = 0;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || HasCanvasAbove(c.SceneObject))
            {
                continue;
            }

            if (rootCount == rootCanvases.Length)
            {
                Array.Resize(ref rootCanvases, rootCount * 2);
            }

            // Highest order first; of equal ones the later canvas is drawn over the earlier, so it comes first.
            var at = 0;
            while (at < rootCount && rootCanvases[at].sortingOrder > c.sortingOrder)
            {
                at++;
            }

            Array.Copy(rootCanvases, at, rootCanvases, at + 1, rootCount - at);
            rootCanvases[at] = c;
            rootCount++;
        }
    }

    private static bool HasCanvasAbove(SceneObject obj)
    {
        for (var o = obj.Parent; o != null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() != null)
            {
                return true;
            }
        }

        return false;
    }

    // ---- keys and the focus ------------------------------------------------------------------------

    private void RouteKeys()
    {
        var axisX = AxisDirection(input.GetAxisRaw(InputState.Horizontal));
        var axisY = AxisDirection(input.GetAxisRaw(InputState.Vertical));
        var moveX = axisX != lastAxisX ? axisX : 0;
        var moveY = axisY != lastAxisY ? axisY : 0;
        lastAxisX = axisX;
        lastAxisY = axisY;

        // A key tapped within one frame never shows in the axis: take its press as well.
        if (moveX == 0)
        {
            moveX = Pressed(input, Key.Right, PadButton.DpadRight) ? 1 : Pressed(input, Key.Left, PadButton.DpadLeft) ? -1 : 0;
        }

        if (moveY == 0)
        {
            moveY = Pressed(input, Key.Up, PadButton.DpadUp) ? 1 : Pressed(input, Key.Down, PadButton.DpadDown) ? -1 : 0;
        }

        if (selected is InputField { editing: true } field)
        {
            // While editing, letters that also steer (A, D, W, S) and Space are text, not navigation or Submit.
            if (input.GetKeyDown(Key.Backspace))
            {
                Erase(field);
            }

            Append(field, input.TypedText);
            if (field.editing && SubmitWithoutSpace(input))
            {
                EndEdit(field);
            }

            return;
        }

        if (carried != null && input.GetButtonDown(InputState.Cancel))
        {
            EndCarry();
            CancelTaken = true;
        }

        if (selected == null)
        {
            return;
        }

        if (input.GetButtonDown(InputState.Submit))
        {
            Submit(selected);
            if (selected is null or InputField { editing: true })
            {
                return;
            }
        }

        if (selected is ColorPad pad && (moveX != 0 || moveY != 0))
        {
            var step = moveY != 0 ? new Vector2(0f, moveY) : new Vector2(moveX, 0f);
            if (!pad.Step(step))
            {
                Navigate(step);
            }
        }
        else if (moveY != 0)
        {
            Navigate(new Vector2(0f, moveY));
        }
        else if (moveX != 0)
        {
            if (selected is Slider slider)
            {
                SetSlider(slider, slider.value + (moveX * slider.KeyStep));
            }
            else
            {
                Navigate(new Vector2(moveX, 0f));
            }
        }
    }

    private static int AxisDirection(float raw) => raw >= NavigationThreshold ? 1 : raw <= -NavigationThreshold ? -1 : 0;

    private static bool Pressed(InputState input, Key key, int padButton) => input.GetKeyDown(key) || input.GetPadButtonDown(padButton);

    private static bool SubmitWithoutSpace(InputState input) =>
        input.GetButtonDown(InputState.Submit)
        && (!input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter));

    private void Submit(Selectable sel)
    {
        if (carried != null && sel is not DropTarget && sel != carried)
        {
            EndCarry();
        }

        switch (sel)
        {
            case Draggable item:
                if (carried == item)
                {
                    EndCarry();
                }
                else
                {
                    carried = item;
                    item.IsCarried = true;
                }

                break;
            case DropTarget target when carried != null:
                var what = carried;
                EndCarry();
                target.Drop(what);
                break;
            case Button button:
                InvokeClick(button);
                break;
            case Toggle toggle:
                Flip(toggle);
                break;
            case InputField field:
                ChangeFocus(field, edit: true);
                break;
        }
    }

    /// <summary>Moves the focus to the nearest widget along <paramref name="direction"/> (canvas units, y up); see <see cref="Nearest"/>.</summary>
    private void Navigate(Vector2 direction)
    {
        var best = Nearest(selected!, direction);
        if (best != null)
        {
            ChangeFocus(best, edit: false);
        }
    }

    /// <summary>The first widget found from <paramref name="from"/> to the right, then down, left and up.</summary>
    private Selectable? MoveOnFrom(Selectable from)
    {
        for (var i = 0; i < MoveOnOrder.Length; i++)
        {
            var next = Nearest(from, MoveOnOrder[i]);
            if (next != null)
            {
                return next;
            }
        }

        return null;
    }

    /// <summary>
    /// The usable widget on <paramref name="from"/>'s canvas that lies beyond it along <paramref name="direction"/>
    /// and that the pointer could press at its centre (nothing covers it). On-screen order: the gap along the way
    /// counts once and the offset across it twice, so the next row (or column) wins over a nearer widget off to
    /// the side.
    /// </summary>
    private Selectable? Nearest(Selectable from, Vector2 direction)
    {
        int w = input.ScreenWidth, h = input.ScreenHeight;
        var rect = UILayout.CanvasRectOf(from.SceneObject, w, h, out var canvas);
        var origin = rect.Center;
        var across = new Vector2(-direction.Y, direction.X);
        var halfAlong = MathF.Abs(Vector2.Dot(rect.Size, direction)) * 0.5f;
        Selectable? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            if (s == from || !Usable(s))
            {
                continue;
            }

            var r = UILayout.CanvasRectOf(s.SceneObject, w, h, out var root);
            if (root != canvas)
            {
                continue;
            }

            var v = r.Center - origin;
            // Only what starts past the middle of the focused widget lies that way: the next row, not a neighbour in this one.
            var along = Vector2.Dot(v, direction);
            var candidateHalf = MathF.Abs(Vector2.Dot(r.Size, direction)) * 0.5f;
            if (along - candidateHalf <= SameLine)
            {
                continue;
            }

            var gap = MathF.Max(0f, along - halfAlong - candidateHalf);
            var score = gap + (2f * MathF.Abs(Vector2.Dot(v, across)));
            if (score < bestScore && UsableAt(UILayout.ScreenRectOf(s.SceneObject, w, h).Center) == s)
            {
                bestScore = score;
                best = s;
            }
        }

        return best;
    }

    private bool TryFocus(SceneObject target, string action)
    {
        var sel = target.GetComponent<Selectable>();
        if (sel == null)
        {
            LogMissing(target, action, "selectable");
            return false;
        }

        if (!Usable(sel))
        {
            context.Log.Error($"{action}: '{target.Name}' is inactive or not interactable.");
            return false;
        }

        ChangeFocus(sel, edit: true);
        return true;
    }

    private void ChangeFocus(Selectable? next, bool edit)
    {
        if (next == selected)
        {
            if (next is InputField field && edit)
            {
                field.editing = true;
            }

            return;
        }

        var old = selected;
        selected = next;
        var endEdit = old is InputField { editing: true } f ? f : null;
        if (old != null)
        {
            old.hasFocus = false;
        }

        if (endEdit != null)
        {
            endEdit.editing = false;
        }

        if (next != null)
        {
            next.hasFocus = true;
            if (edit && next is InputField field)
            {
                field.editing = true;
            }
        }

        // Last, so a listener that moves the focus again sees the new state.
        if (endEdit != null)
        {
            NotifyEndEdit(endEdit);
        }
    }

    private void EndEdit(InputField field)
    {
        field.editing = false;
        NotifyEndEdit(field);
    }

    /// <summary>While the keys carry an element, the focused drop target shows whether it would take it.</summary>
    private void UpdateCarryHover()
    {
        if (drag == null)
        {
            SetHoverTarget(carried != null ? selected as DropTarget : null, carried);
        }
    }

    private void SetHoverTarget(DropTarget? target, Draggable? item)
    {
        if (hoverTarget != null && hoverTarget != target)
        {
            hoverTarget.SetHover(DropHover.None);
        }

        hoverTarget = target;
        if (target != null && item != null)
        {
            target.SetHover(target.Accepts(item) ? DropHover.Accepting : DropHover.Refusing);
        }
    }

    private void EndCarry()
    {
        if (carried != null)
        {
            carried.IsCarried = false;
            carried = null;
        }

        if (drag == null)
        {
            SetHoverTarget(null, null);
        }
    }

    private void EndPointerDrag()
    {
        if (drag is not { } d)
        {
            return;
        }

        drag = null;
        var rt = d.Item.IsDestroyed ? null : d.Item.SceneObject.GetComponent<RectTransform>();
        if (rt != null)
        {
            rt.anchoredPosition = d.HomePosition;
        }

        SetHoverTarget(null, null);
    }

    /// <summary>The dragged element's rectangle moves with the pointer (window pixels to canvas units, y up).</summary>
    private void FollowPointer(PointerDrag d, Vector2 at)
    {
        var rt = d.Item.SceneObject.GetComponent<RectTransform>();
        var canvas = rt?.RootCanvas;
        if (rt == null || canvas == null)
        {
            return;
        }

        var scale = canvas.GetScaleFactor(input.ScreenWidth, input.ScreenHeight);
        if (scale <= 0f)
        {
            return;
        }

        var delta = (at - d.StartPointer) / scale;
        rt.anchoredPosition = d.HomePosition + new Vector2(delta.X, -delta.Y);
    }

    /// <summary>The usable drop target under the pointer, the dragged element itself left out.</summary>
    private DropTarget? DropTargetAt(Vector2 at, Draggable item)
    {
        DropTarget? found = null;
        for (var i = 0; i < selectables.Count; i++)
        {
            if (selectables[i] is DropTarget t && t.SceneObject != item.SceneObject && Usable(t)
                && UILayout.ScreenRectOf(t.SceneObject, input.ScreenWidth, input.ScreenHeight).Contains(at))
            {
                found = t;
            }
        }

        return found;
    }

    private bool Usable(Selectable s) => s.interactable && s.IsActiveAndEnabled && CanvasGroup.AllowsInput(s.SceneObject) && !BehindModal(s.SceneObject, ModalCanvas);

    /// <summary>The topmost active modal canvas, or null when none is up.</summary>
    public Canvas? ModalCanvas
    {
        get
        {
            Canvas? top = null;
            for (var i = 0; i < canvases.Count; i++)
            {
                var c = canvases[i];
                if (c.modal && c.IsActiveAndEnabled && !HasCanvasAbove(c.SceneObject) && (top == null || c.sortingOrder >= top.sortingOrder))
                {
                    top = c;
                }
            }

            return top;
        }
    }

    /// <summary>
    /// Whether <paramref name="obj"/> may act on the player's input: always, unless a modal canvas is up and the
    /// object is neither on it nor on a canvas drawn above it. Objects outside any canvas (a game controller) count
    /// as behind.
    /// </summary>
    public bool AcceptsInput(SceneObject obj) => !BehindModal(obj, ModalCanvas);

    private static bool BehindModal(SceneObject obj, Canvas? modal)
    {
        if (modal == null)
        {
            return false;
        }

        Canvas? root = null;
        for (var o = obj; o != null; o = o.Parent)
        {
            var c = o.GetComponent<Canvas>();
            if (c != null)
            {
                root = c;
            }
        }

        return root != modal && (root == null || root.sortingOrder <= modal.sortingOrder);
    }

    private bool IsLive(SceneObject? target, string action)
    {
        if (target == null)
        {
            context.Log.Error($"{action}: no object was given.");
            return false;
        }

        if (target.IsDestroyed)
        {
            context.Log.Error($"{action}: '{target.Name}' has been removed.");
            return false;
        }

        return true;
    }

    private void LogMissing(SceneObject? target, string action, string widget)
    {
        if (target != null && !target.IsDestroyed)
        {
            context.Log.Error($"{action}: '{target.Name}' has no {widget}.");
        }
    }

    // ---- listeners: a throwing listener is reported like any callback and the frame goes on --------------

    private void InvokeClick(Button button)
    {
        try
        {
            button.onClick.Invoke();
        }
        catch (Exception ex) when (ex is not CallbackException)
        {
            context.ReportException(button, nameof(Button.onClick), ex);
        }
    }

    private void Flip(Toggle toggle)
    {
        try
        {
            toggle.isOn = !toggle.isOn;
        }
        catch (Exception ex) when (ex is not CallbackException)
        {
            context.ReportException(toggle, nameof(UI.Toggle.onValueChanged), ex);
        }
    }

    private void SetSlider(Slider slider, float value)
    {
        try
        {
            slider.value = value;
        }
        catch (Exception ex) when (ex is not CallbackException)
        {
            context.ReportException(slider, nameof(Slider.onValueChanged), ex);
        }
    }

    private void Append(InputField field, string text)
    {
        try
        {
            field.Append(text);
        }
        catch (Exception ex) when (ex is not CallbackException)
        {
            context.ReportException(field, nameof(InputField.onValueChanged), ex);
        }
    }

    private void Erase(InputField field)
    {
        try
        {
            field.Backspace();
        }
        catch (Exception ex) when (ex is not CallbackException)
        {
            context.ReportException(field, nameof(InputField.onValueChanged), ex);
        }
    }

    private void NotifyEndEdit(InputField field)
    {
        try
        {
            field.onEndEdit.Invoke(field.text);
        }
        catch (Exception ex) when (ex is not CallbackException)
        {
            context.ReportException(field, nameof(InputField.onEndEdit), ex);
        }
    }
}
