using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Input;

namespace Artillery.Engine.UI;

/// <summary>
/// Routes the pointer and the touches of this frame's input to the topmost ray-cast target: the
/// canvas drawn last wins, and inside a canvas the graphic drawn last. Touches take over from the
/// pointer's button in a frame that has any, so a mouse that also reports itself as a touch does
/// not click twice. A press that moves further than <see cref="pixelDragThreshold"/> under a drag
/// handler (a scroll view) becomes that handler's drag and clicks nothing; the wheel goes to the
/// scroll handler under the pointer.
/// </summary>
[RunOrder(-400)]
public sealed class EventSystem : Behaviour
{
    /// <summary>The id the pointer's button presses under.</summary>
    public const int PointerId = -1;

    /// <summary>How far a press moves, in screen pixels, before it turns into a drag.</summary>
    public float pixelDragThreshold = 10f;

    private readonly List<UiItem> _items = new();
    private readonly Dictionary<int, PressState> _pressed = new();
    private readonly List<int> _ended = new();
    private IPointerHandler? _hovered;
    private bool _pointerOverUi;
    private bool _collected;
    private Vector2? _lastPointer;

    /// <summary>The world's live event system.</summary>
    public static EventSystem? current
    {
        get => World.Current.Service<Slot>().Value;
        private set => World.Current.Service<Slot>().Value = value;
    }

    protected override void OnEnable() => current ??= this;

    protected override void OnDisable()
    {
        if (current == this)
            current = null;
    }

    /// <summary>True when the pointer (or the given touch) is over a ray-cast target this frame.</summary>
    public bool IsPointerOverGameObject(int id = PointerId)
    {
        if (id == PointerId)
            return _pointerOverUi;
        var input = World.Current.Input;
        foreach (var t in input.Touches)
        {
            if (t.fingerId == id)
                return Raycast(t.position, out _) is not null;
        }
        return false;
    }

    protected override void OnUpdate() => Process(World.Current.Input);

    internal void Process(InputSnapshot input)
    {
        // The interface is walked for hit-testing only in a frame with something to test: a pointer that moved
        // or has its button down or let go, or a touch. Otherwise the pointer is over what it was over before.
        _collected = false;
        var touches = input.Touches;
        var pointerEvent = touches.Count > 0 || input.Pointer != _lastPointer
            || input.GetButton(PointerButton.Left) || input.GetButtonDown(PointerButton.Left) || input.GetButtonUp(PointerButton.Left)
            || _hovered is Behaviour { isActiveAndEnabled: false };
        _lastPointer = input.Pointer;

        var over = _hovered;
        if (input.Pointer is not { } p)
        {
            over = null;
            _pointerOverUi = false;
        }
        else if (pointerEvent)
        {
            over = Raycast(p, out var hit);
            _pointerOverUi = hit;
        }
        if (over != _hovered)
        {
            _hovered?.OnPointerExit();
            _hovered = over;
            over?.OnPointerEnter();
        }

        if (input.ScrollDelta != 0f && input.Pointer is { } wheelAt)
        {
            Raycast(wheelAt, out _, out var under);
            if (FirstOf<IScrollHandler>(under) is { } scroll)
                scroll.OnScroll(input.ScrollDelta);
        }

        if (touches.Count > 0)
        {
            for (var i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                // The desktop's wheel and right-drag zoom as a two-finger pinch: a gesture, never a press.
                if (t.fingerId is MouseTouches.PinchFingerA or MouseTouches.PinchFingerB)
                    continue;
                switch (t.phase)
                {
                    case TouchPhase.Began:
                        Press(t.fingerId, t.position);
                        break;
                    case TouchPhase.Moved:
                    case TouchPhase.Stationary:
                        Drag(t.fingerId, t.position);
                        break;
                    default:
                        Release(t.fingerId, t.position, t.phase == TouchPhase.Ended);
                        break;
                }
            }
            // A finger that vanished without an end is let go without a click.
            _ended.Clear();
            foreach (var id in _pressed.Keys)
            {
                if (id != PointerId && !HasTouch(touches, id))
                    _ended.Add(id);
            }
            foreach (var id in _ended)
                Release(id, Vector2.Zero, false);
            _ended.Clear();
            return;
        }
        foreach (var id in _pressed.Keys)
        {
            if (id != PointerId)
                _ended.Add(id);
        }
        foreach (var id in _ended)
            Release(id, Vector2.Zero, false);
        _ended.Clear();
        if (input.Pointer is not { } at)
            return;
        if (input.GetButtonDown(PointerButton.Left))
            Press(PointerId, at);
        else if (input.GetButton(PointerButton.Left))
            Drag(PointerId, at);
        else if (input.GetButtonUp(PointerButton.Left))
            Release(PointerId, at, true);
    }

    private static bool HasTouch(IReadOnlyList<Touch> touches, int id)
    {
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].fingerId == id)
                return true;
        }
        return false;
    }

    private void Press(int id, Vector2 at)
    {
        var h = Raycast(at, out _, out var g);
        // A control that follows the pointer itself keeps its drag; anything else hands it to the view around it.
        var drag = h is Selectable { KeepsDrag: true } ? null : FirstOf<IDragHandler>(g);
        _pressed[id] = new PressState(h, drag, at, at, false);
        h?.OnPointerDown(at);
    }

    private void Drag(int id, Vector2 at)
    {
        if (!_pressed.TryGetValue(id, out var s))
            return;
        if (!s.Dragging && s.Drag is not null && Vector2.Distance(at, s.Start) >= pixelDragThreshold)
        {
            // The press becomes a drag: the control under it lets go without a click.
            s.Handler?.OnPointerUp();
            s = s with { Handler = null, Dragging = true };
            s.Drag.OnBeginDrag(s.Start);
        }
        _pressed[id] = s with { Last = at };
        if (s.Dragging)
            s.Drag!.OnDrag(at);
        else
            s.Handler?.OnPointerDrag(at);
    }

    private void Release(int id, Vector2 at, bool mayClick)
    {
        if (!_pressed.Remove(id, out var s))
            return;
        if (s.Dragging)
        {
            s.Drag!.OnEndDrag(mayClick ? at : s.Last);
            return;
        }
        if (s.Handler is not { } h)
            return;
        h.OnPointerUp();
        if (mayClick && Raycast(at, out _) == h)
            h.OnPointerClick();
    }

    /// <summary>The handler of the topmost target under the point; <paramref name="hit"/> says whether any target was hit.</summary>
    public IPointerHandler? Raycast(Vector2 screenPoint, out bool hit) => Raycast(screenPoint, out hit, out _);

    private IPointerHandler? Raycast(Vector2 screenPoint, out bool hit, out Graphic? graphic)
    {
        hit = false;
        graphic = null;
        if (!_collected)
        {
            UiWalk.Collect(World.Current, _items);
            _collected = true;
        }
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            var g = it.Graphic;
            if (!g.raycastTarget || !it.BlocksRaycasts || g.IsDestroyed)
                continue;
            if (it.Clip is { } clip && !RectTransformUtility.Contains(clip, screenPoint))
                continue;
            var cam = it.Camera;
            if (it.Canvas.rootCanvas.renderMode == RenderMode.WorldSpace && cam is null)
                continue;
            if (!RectTransformUtility.ScreenToLocal(it.ToWorld, screenPoint, cam, out var local) || !RectTransformUtility.Contains(it.Rect, local))
                continue;
            hit = true;
            graphic = g;
            return FirstOf<IPointerHandler>(g);
        }
        return null;
    }

    /// <summary>The first live handler of the kind on the graphic's object or above it, up to its root canvas.</summary>
    private static T? FirstOf<T>(Graphic? g) where T : class
    {
        for (var t = g?.transform; t is not null; t = t.parent)
        {
            var comps = t.sceneObject.Components;
            for (var k = 0; k < comps.Count; k++)
            {
                if (comps[k] is T h && comps[k] is Behaviour { isActiveAndEnabled: true })
                    return h;
            }
            if (t.sceneObject.GetComponent<Canvas>() is { isRootCanvas: true })
                break;
        }
        return null;
    }

    private readonly record struct PressState(IPointerHandler? Handler, IDragHandler? Drag, Vector2 Start, Vector2 Last, bool Dragging);

    private sealed class Slot
    {
        public EventSystem? Value;
    }
}
