using System.Numerics;

namespace Varnhold.Platform;

/// <summary>
/// Routes touches and the mouse to the canvases right after input is applied, and hands the
/// renderer a draw list. Hit tests take the topmost element under the finger: canvases by
/// <see cref="Canvas.SortOrder"/>, then hierarchy order (later siblings and children on top).
/// The left mouse button is pointer 0 unless a finger 0 is on the screen (the desktop may feed the
/// mouse as finger 0 instead). A finger that went down on a raycast target is over the UI until
/// it lifts, so game controls can leave it alone.
/// </summary>
public sealed class UISystem : EngineSystem
{
    sealed class Pointer
    {
        public int Id;
        public bool Down, OverUI, Inside, FromMouse;
        public UISelectable? Target;
    }

    readonly record struct Hit(UIElement Element, Rect ScreenRect);

    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _sorted = new();
    readonly List<Pointer> _pointers = new();
    // Lifted pointers wait here for the next finger: a touch must not cost an object.
    readonly Stack<Pointer> _freePointers = new();
    readonly List<Hit> _hits = new();
    bool _hitsValid;
    int _activations;

    // Right after input.
    public override int Order => -900;

    /// <summary>Active canvases in draw order, bottom first.</summary>
    public IReadOnlyList<Canvas> Canvases { get { Sort(); return _sorted; } }

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.ActivationOrder = ++_activations;
        _canvases.Add(c);
        _hitsValid = false;
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        _hitsValid = false;
    }

    void Sort()
    {
        _sorted.Clear();
        foreach (var c in _canvases) if (c.IsActiveAndEnabled) _sorted.Add(c);
        _sorted.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.ActivationOrder.CompareTo(b.ActivationOrder));
    }

    // ---- queries ----

    /// <summary>The finger (or pointer 0 for the mouse) went down on a UI element and has not lifted before this frame.</summary>
    public bool IsPointerOverUI(int fingerId)
    {
        foreach (var p in _pointers) if (p.Id == fingerId && p.OverUI) return true;
        return false;
    }

    /// <summary>The topmost raycast target at a touch or mouse position (origin bottom-left), or null.</summary>
    public UIElement? RaycastAt(Vector2 touchPosition)
    {
        _hitsValid = false;
        return HitTest(Engine.Screen.BottomLeftToTopLeft(touchPosition));
    }

    internal bool IsPressedInside(UISelectable s)
    {
        foreach (var p in _pointers) if (p.Down && p.Inside && p.Target == s) return true;
        return false;
    }

    internal void CancelPresses(UISelectable s)
    {
        foreach (var p in _pointers) if (p.Target == s) p.Target = null;
    }

    // ---- routing ----

    protected internal override void BeforeFrame()
    {
        var input = Engine.FindSystem<InputSystem>()?.State;
        if (input == null) return;
        for (int i = _pointers.Count - 1; i >= 0; i--)
        {
            var lifted = _pointers[i];
            if (lifted.Down) continue;
            _pointers.RemoveAt(i);
            lifted.Target = null;
            _freePointers.Push(lifted);
        }
        _hitsValid = false;

        bool finger0 = false;
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.FingerId == 0) finger0 = true;
            Route(t.FingerId, t.Phase, t.Position, false);
        }
        if (finger0) return;
        var mouse = Find(0);
        if (input.GetMouseButtonDown(0)) Route(0, TouchPhase.Began, input.MousePosition, true);
        else if (mouse is { FromMouse: true } && input.GetMouseButtonUp(0)) Route(0, TouchPhase.Ended, input.MousePosition, true);
        else if (mouse is { FromMouse: true } && input.GetMouseButton(0))
            Route(0, input.MouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary, input.MousePosition, true);
    }

    Pointer? Find(int id)
    {
        foreach (var p in _pointers) if (p.Id == id) return p;
        return null;
    }

    void Route(int id, TouchPhase phase, Vector2 touchPosition, bool fromMouse)
    {
        var screenPoint = Engine.Screen.BottomLeftToTopLeft(touchPosition);
        var p = Find(id);
        if (phase == TouchPhase.Began)
        {
            if (p == null)
            {
                p = _freePointers.Count > 0 ? _freePointers.Pop() : new Pointer();
                p.Id = id;
                _pointers.Add(p);
            }
            var hit = HitTest(screenPoint);
            var handler = HandlerOf(hit);
            p.Down = true;
            p.FromMouse = fromMouse;
            p.OverUI = hit != null;
            p.Target = handler is { Interactable: true } ? handler : null;
            p.Inside = true;
            if (p.Target != null) Call(p.Target, PointerCall.Down, screenPoint);
            return;
        }
        if (p == null || !p.Down) return; // went down before the UI was listening
        var target = p.Target;
        if (target == null)
        {
            if (phase is TouchPhase.Ended or TouchPhase.Canceled) p.Down = false;
            return;
        }
        p.Inside = HandlerOf(HitTest(screenPoint)) == target;
        switch (phase)
        {
            case TouchPhase.Moved:
                Call(target, PointerCall.Drag, screenPoint);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                p.Down = false;
                p.Target = null;
                bool click = phase == TouchPhase.Ended && p.Inside && target.IsActiveAndEnabled && target.Interactable;
                Call(target, click ? PointerCall.Click : PointerCall.Up, screenPoint);
                break;
        }
    }

    enum PointerCall { Down, Drag, Up, Click }

    /// <summary>Hands the widget the point in its canvas' units; no delegate, as a held finger is routed every frame.</summary>
    void Call(UISelectable target, PointerCall call, Vector2 screenPoint)
    {
        var canvas = target.Canvas;
        if (canvas == null) return;
        try
        {
            var point = canvas.ScreenToCanvas(screenPoint);
            switch (call)
            {
                case PointerCall.Down: target.PointerDown(point); break;
                case PointerCall.Drag: target.PointerDrag(point); break;
                default: target.PointerUp(point, call == PointerCall.Click); break;
            }
        }
        catch (Exception e) { Engine.Log.Error($"{target} failed handling a touch: {e}"); }
        _hitsValid = false; // handlers may open or close panels
    }

    /// <summary>The first active, enabled selectable on the hit element's object or above it, up to its canvas.</summary>
    static UISelectable? HandlerOf(UIElement? hit)
    {
        if (hit == null) return null;
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UISelectable s && s.IsActiveAndEnabled) return s;
            if (UILayout.IsRoot(t.SceneObject, out _)) break;
        }
        return null;
    }

    UIElement? HitTest(Vector2 screenPoint)
    {
        if (!_hitsValid)
        {
            _hits.Clear();
            Walk(null, _hits);
            _hitsValid = true;
        }
        for (int i = _hits.Count - 1; i >= 0; i--)
            if (_hits[i].ScreenRect.Contains(screenPoint)) return _hits[i].Element;
        return null;
    }

    // ---- drawing ----

    /// <summary>Fills <paramref name="into"/> (cleared first) with everything the canvases show, bottom first.</summary>
    public void CollectDrawList(List<UIDrawItem> into)
    {
        into.Clear();
        Walk(into, null);
    }

    void Walk(List<UIDrawItem>? draw, List<Hit>? hits)
    {
        Sort();
        foreach (var canvas in _sorted)
        {
            var xf = canvas.ScreenTransform;
            Visit(canvas.SceneObject, UILayout.Root(canvas), canvas, xf, draw, hits);
        }
    }

    static void Visit(SceneObject o, in UINode node, Canvas canvas, in CanvasScreenTransform xf, List<UIDrawItem>? draw, List<Hit>? hits)
    {
        var comps = o.Components;
        Rect screen = default;
        bool placed = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UIElement e || !e.IsActiveAndEnabled) continue;
            if (!placed) { screen = xf.ToScreen(node.CanvasRect); placed = true; }
            if (draw != null) e.Emit(draw, new UIPlacement(screen, node.Scale * xf.Scale, canvas.SortOrder));
            if (hits != null && e.RaycastTarget) hits.Add(new Hit(e, screen));
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveInHierarchy || child.IsDestroyed) continue;
            if (UILayout.IsRoot(child, out _)) continue; // a nested canvas draws as its own root
            Visit(child, UILayout.Child(node, child), canvas, xf, draw, hits);
        }
    }

    // ---- building ----

    /// <summary>A canvas on a new root object.</summary>
    public Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = Engine.CreateObject(name);
        return o.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
    }

    /// <summary>A UI object with a <see cref="UIRect"/> under <paramref name="parent"/>.</summary>
    public UIRect CreateObject(string name, SceneObject parent, Action<UIRect>? layout = null)
    {
        var o = Engine.CreateObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o.AddComponent<UIRect>(r => layout?.Invoke(r));
    }
}
