using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.UI;

namespace Artillery.Game;

/// <summary>Small builders for interface objects, so templates read as layouts.</summary>
public static class UiKit
{
    /// <summary>The interface's layout resolution; the scaler matches width and height half and half.</summary>
    public static readonly Vector2 Reference = new(1280f, 720f);

    /// <summary>How much of the scale follows the height rather than the width.</summary>
    private const float MatchHeight = 0.5f;

    /// <summary>The screen canvases' scale for a window of this size, for what is drawn beside them in pixels.</summary>
    public static float ScaleFor(float screenWidth, float screenHeight)
    {
        var w = MathF.Log2(screenWidth / Reference.X);
        var h = MathF.Log2(screenHeight / Reference.Y);
        return MathF.Pow(2f, w + (h - w) * MatchHeight);
    }

    public static Canvas ScreenCanvas(SceneObject root, int sortingOrder)
    {
        root.Rect();
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = Reference;
        scaler.matchWidthOrHeight = MatchHeight;
        return canvas;
    }

    /// <summary>A rectangle hung from one anchor point: pivot and anchor are the same point of parent and child.</summary>
    public static RectTransform Box(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = UiObjects.Create(name, parent);
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle covering its parent but for the given margins.</summary>
    public static RectTransform Fill(string name, RectTransform parent, float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        var rt = UiObjects.Create(name, parent);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        rt.sizeDelta = new Vector2(-(left + right), -(bottom + top));
        return rt;
    }

    public static Image Panel(RectTransform rt, Color color, bool blocks = false)
    {
        var img = rt.sceneObject.AddComponent<Image>();
        img.sprite = UiSprites.Rounded;
        img.type = ImageType.Sliced;
        img.border = new Vector4(UiSprites.RoundedBorder);
        img.color = color;
        img.raycastTarget = blocks;
        return img;
    }

    public static UiText Label(RectTransform rt, string text, float size, Color color, TextAnchor align, float minSize = 10f)
    {
        var t = rt.sceneObject.AddComponent<UiText>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.raycastTarget = false;
        t.wordWrap = false;
        // Long translations shrink instead of running out of their box.
        t.autoSize = true;
        t.fontSizeMax = size;
        t.fontSizeMin = Math.Min(size, minSize);
        return t;
    }

    /// <summary>A bar: a dark track and a fill stretched over the value's share.</summary>
    public static Slider Bar(RectTransform rt, Color track, Color fill)
    {
        Panel(rt, track);
        var area = Fill("Fill Area", rt, 3f, 3f, 3f, 3f);
        var f = Fill("Fill", area);
        var img = Panel(f, fill);
        img.border = new Vector4(4f);
        var s = rt.sceneObject.AddComponent<Slider>();
        s.interactable = false;
        s.fillRect = f;
        s.targetGraphic = null;
        return s;
    }

    public static Button TextButton(RectTransform rt, string text, Color fill, Color textColor)
    {
        var img = Panel(rt, fill, blocks: true);
        var b = rt.sceneObject.AddComponent<Button>();
        b.targetGraphic = img;
        Label(Fill("Label", rt, 10f, 4f, 10f, 4f), text, 24f, textColor, TextAnchor.MiddleCenter);
        return b;
    }
}
