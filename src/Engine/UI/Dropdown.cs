using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Input;
using Artillery.Engine.Mathematics;

namespace Artillery.Engine.UI;

/// <summary>
/// A choice of one text option. A click opens the list of options over everything else on the screen;
/// a click on an option makes it the value and closes the list, a click anywhere else (or Escape) closes
/// it and changes nothing. The caption shows the chosen option's text.
/// </summary>
public sealed class Dropdown : Selectable
{
    public sealed class OptionData
    {
        public string text;

        public OptionData(string text) => this.text = text;
    }

    /// <summary>Sort order of the open list's canvas: above any screen canvas the game makes.</summary>
    public const int ListSortingOrder = 30000;

    public List<OptionData> options = new();

    /// <summary>Shows the chosen option's text.</summary>
    public UiText? captionText;

    public GameEvent<int> onValueChanged = new();

    /// <summary>Height of one option in the open list, in interface units; its text takes the caption's size.</summary>
    public float itemHeight = 40f;

    public Color listColor = new(0.08f, 0.1f, 0.13f, 0.98f);
    public Color itemColor = new(0.16f, 0.19f, 0.24f, 1f);
    public Color chosenItemColor = new(0.25f, 0.42f, 0.62f, 1f);
    public Color itemTextColor = Color.White;

    private int _value;
    private SceneObject? _list;

    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>Whether the list of options is open.</summary>
    public bool IsExpanded => _list is { IsDestroyed: false };

    /// <summary>The open list's object (its own canvas), while the list is open.</summary>
    public SceneObject? OpenList => IsExpanded ? _list : null;

    public void SetValueWithoutNotify(int v) => Set(v, false);

    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts)
            options.Add(new OptionData(t));
        RefreshShownValue();
    }

    /// <summary>Shows the current option's text in the caption.</summary>
    public void RefreshShownValue()
    {
        if (captionText is { IsDestroyed: false } c)
            c.text = _value >= 0 && _value < options.Count ? options[_value].text : "";
    }

    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (v == _value)
            return;
        _value = v;
        RefreshShownValue();
        if (notify)
            onValueChanged.Invoke(v);
    }

    public override void OnPointerClick()
    {
        if (!IsInteractable())
            return;
        if (IsExpanded)
            Hide();
        else
            Show();
    }

    protected override void OnUpdate()
    {
        if (IsExpanded && World.Current.Input.GetKeyDown(Key.Escape))
            Hide();
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected override void OnDestroy() => Hide();

    public void Hide()
    {
        if (_list is { IsDestroyed: false } l)
            Destroy(l);
        _list = null;
    }

    /// <summary>Opens the list of options below the control (above it when the screen ends first).</summary>
    public void Show()
    {
        if (IsExpanded || sceneObject.GetComponentInParent<Canvas>() is not { } canvas)
            return;
        var root = canvas.rootCanvas.rectTransform;
        var layer = UiObjects.Create("Dropdown List", root);
        layer.Stretch();
        var own = layer.sceneObject.AddComponent<Canvas>();
        own.overrideSorting = true;
        own.sortingOrder = ListSortingOrder;
        _list = layer.sceneObject;

        // Anything outside the list closes it.
        var blocker = UiObjects.Create("Blocker", layer);
        blocker.Stretch();
        blocker.sceneObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0f);
        blocker.sceneObject.AddComponent<Button>().onClick.AddListener(Hide);

        var self = sceneObject.Rect();
        Span<Vector3> corners = stackalloc Vector3[4];
        self.GetWorldCorners(corners);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(layer, new Vector2(corners[0].X, corners[0].Y), null, out var bottomLeft);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(layer, new Vector2(corners[2].X, corners[2].Y), null, out var topRight);
        const float pad = 4f;
        var width = MathF.Max(topRight.X - bottomLeft.X, 1f);
        var height = options.Count * itemHeight + 2f * pad;
        var bounds = layer.rect;
        var below = bottomLeft.Y - height >= bounds.yMin || topRight.Y + height > bounds.yMax;
        var panel = UiObjects.Create("Options", layer);
        panel.anchorMin = panel.anchorMax = new Vector2(0.5f, 0.5f);
        panel.pivot = below ? new Vector2(0f, 1f) : Vector2.Zero;
        panel.sizeDelta = new Vector2(width, height);
        var x = Math.Clamp(bottomLeft.X, bounds.xMin, MathF.Max(bounds.xMin, bounds.xMax - width));
        var y = below ? MathF.Max(bottomLeft.Y, bounds.yMin + height) : topRight.Y;
        panel.anchoredPosition = new Vector2(x, y);
        panel.sceneObject.AddComponent<Image>().color = listColor;

        var fontSize = captionText is { IsDestroyed: false } cap ? cap.fontSize : itemHeight * 0.55f;
        for (var i = 0; i < options.Count; i++)
        {
            var item = UiObjects.Create("Item " + i, panel);
            item.anchorMin = new Vector2(0f, 1f);
            item.anchorMax = new Vector2(1f, 1f);
            item.pivot = new Vector2(0.5f, 1f);
            item.anchoredPosition = new Vector2(0f, -pad - i * itemHeight);
            item.sizeDelta = new Vector2(-2f * pad, itemHeight - 2f);
            item.sceneObject.AddComponent<Image>().color = i == _value ? chosenItemColor : itemColor;
            var index = i;
            item.sceneObject.AddComponent<Button>().onClick.AddListener(() => Choose(index));

            var label = UiObjects.Create("Label", item);
            label.Stretch();
            label.sizeDelta = new Vector2(-24f, 0f);
            var text = label.sceneObject.AddComponent<UiText>();
            text.raycastTarget = false;
            text.text = options[i].text;
            text.fontSize = fontSize;
            text.color = itemTextColor;
            text.alignment = TextAnchor.MiddleLeft;
            text.wordWrap = false;
        }
    }

    private void Choose(int index)
    {
        Hide();
        value = index;
    }
}
