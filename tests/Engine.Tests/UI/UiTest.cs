using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Input;
using Artillery.Engine.Rendering;
using Artillery.Engine.UI;

namespace Artillery.Engine.Tests.UI;

/// <summary>A clean runtime with a screen of a known size, and helpers to build interface trees.</summary>
public abstract class UiTest
{
    protected UiTest()
    {
        StaticState.ResetAll();
        Log.ToConsole = false;
        Screen.SetSize(1280, 720);
    }

    protected static Canvas ScreenCanvas(string name = "Canvas", int order = 0, Vector2? reference = null, float match = 0f)
    {
        var o = new SceneObject(name);
        o.Rect();
        var c = o.AddComponent<Canvas>();
        c.sortingOrder = order;
        if (reference is { } r)
        {
            var s = o.AddComponent<CanvasScaler>();
            s.referenceResolution = r;
            s.matchWidthOrHeight = match;
        }
        return c;
    }

    protected static RectTransform Rect(string name, RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = UiObjects.Create(name, parent);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    protected static Button ButtonAt(string name, RectTransform parent, Vector2 centre, Vector2 size, List<string> clicks)
    {
        var rt = Rect(name, parent, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), centre, size);
        rt.sceneObject.AddComponent<Image>();
        var b = rt.sceneObject.AddComponent<Button>();
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    protected static Vector2 BottomLeft(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2(c[0].X, c[0].Y);
    }

    protected static Vector2 TopRight(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2(c[2].X, c[2].Y);
    }

    /// <summary>One frame with the pointer at <paramref name="at"/> (pixels from the bottom left) and the button as given.</summary>
    protected static void Pointer(Vector2 at, bool down)
    {
        var input = World.Current.Input;
        input.BeginFrame();
        input.SetPointer(at);
        input.SetButton(PointerButton.Left, down);
        World.Current.Step(1f / 60f);
    }

    protected static void Click(Vector2 at)
    {
        Pointer(at, true);
        Pointer(at, false);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames and lets go there.</summary>
    protected static void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Pointer(from, true);
        for (var i = 1; i <= steps; i++)
            Pointer(Vector2.Lerp(from, to, i / (float)steps), true);
        Pointer(to, false);
    }

    /// <summary>One frame with the pointer at <paramref name="at"/> and the wheel rolled by <paramref name="steps"/>.</summary>
    protected static void Wheel(Vector2 at, float steps)
    {
        var input = World.Current.Input;
        input.BeginFrame();
        input.SetPointer(at);
        input.SetButton(PointerButton.Left, false);
        input.SetScroll(steps);
        World.Current.Step(1f / 60f);
    }

    /// <summary>The centre of a rectangle on the screen, in pixels from the bottom left.</summary>
    protected static Vector2 CentreOf(RectTransform rt) => (BottomLeft(rt) + TopRight(rt)) * 0.5f;
}
