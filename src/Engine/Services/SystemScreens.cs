using Artillery.Engine.Core;
using Artillery.Engine.Localization;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Engine.Services;

/// <summary>
/// The services' own screens (achievements, leaderboards, sign-in, a full-screen advert), drawn over the
/// game until the player closes them. While one is up the game gets no pointer or key input; an advert
/// also stops game time.
/// </summary>
[RunOrder(10000)]
public sealed class SystemScreens : Behaviour
{
    /// <summary>What a screen shows.</summary>
    public enum Kind
    {
        Achievements,
        Leaderboards,
        Leaderboard,
        SignIn,
        Advert,
    }

    private sealed record Shown(Kind Kind, string Title, IReadOnlyList<string> Rows, Action<bool>? Closed);

    private readonly List<Shown> _stack = new();
    private float _timeScaleBefore = 1f;

    static SystemScreens() => StaticState.Register(() => Current = null);

    /// <summary>The host of the screens, made on first use and kept across scene loads.</summary>
    public static SystemScreens Get()
    {
        if (Alive(Current))
            return Current!;
        var host = new SceneObject("SystemScreens");
        host.KeepAcrossScenes();
        Current = host.AddComponent<SystemScreens>();
        host.AddComponent<InputShield>().screens = Current;
        return Current;
    }

    internal static SystemScreens? Current { get; private set; }

    /// <summary>The screen on top, or null.</summary>
    public Kind? Top => _stack.Count > 0 ? _stack[^1].Kind : null;

    public string TopTitle => _stack.Count > 0 ? _stack[^1].Title : "";

    public IReadOnlyList<string> TopRows => _stack.Count > 0 ? _stack[^1].Rows : [];

    public int Count => _stack.Count;

    /// <summary>Shows a screen; <paramref name="closed"/> hears true when the player confirmed (the sign-in screen), false when closed.</summary>
    public void Show(Kind kind, string title, IReadOnlyList<string> rows, Action<bool>? closed = null)
    {
        if (kind == Kind.Advert && !_stack.Exists(static s => s.Kind == Kind.Advert))
        {
            _timeScaleBefore = Time.timeScale;
            Time.timeScale = 0f;
        }
        _stack.Add(new Shown(kind, title, rows, closed));
    }

    /// <summary>Closes the top screen, as its close control does.</summary>
    public void Close() => CloseTop(false);

    /// <summary>Confirms the top screen (the sign-in screen's sign-in control).</summary>
    public void Confirm() => CloseTop(true);

    private void CloseTop(bool confirmed)
    {
        if (_stack.Count == 0)
            return;
        var top = _stack[^1];
        _stack.RemoveAt(_stack.Count - 1);
        if (top.Kind == Kind.Advert && !_stack.Exists(static s => s.Kind == Kind.Advert))
            Time.timeScale = _timeScaleBefore;
        top.Closed?.Invoke(confirmed);
    }

    protected override void OnGui()
    {
        if (_stack.Count == 0)
            return;
        var top = _stack[^1];
        float w = Screen.width, h = Screen.height;
        if (top.Kind == Kind.Advert)
        {
            DrawAdvert(top, w, h);
            return;
        }
        Gui.Fill(new RectF(0f, 0f, w, h), new Color(0f, 0f, 0f, 0.55f));
        // Rows that do not fit under each other go on in further columns.
        const float rowH = 30f, columnW = 360f;
        var fit = Math.Max(1, (int)((h - 200f) / rowH));
        var columns = Math.Max(1, (top.Rows.Count + fit - 1) / fit);
        var perColumn = Math.Min(top.Rows.Count, fit);
        var boxW = MathF.Min(MathF.Max(560f, columns * columnW + 40f), w - 20f);
        var boxH = 110f + perColumn * rowH + (top.Kind == Kind.SignIn ? 40f : 0f);
        var box = new RectF((w - boxW) * 0.5f, MathF.Max(10f, (h - boxH) * 0.5f), boxW, boxH);
        Gui.Box(box, top.Title);
        var colW = (boxW - 40f) / columns;
        for (var i = 0; i < top.Rows.Count; i++)
            Gui.Label(new RectF(box.x + 20f + i / fit * colW, box.y + 44f + i % fit * rowH, colW, rowH), top.Rows[i]);
        var buttonsY = box.y + boxH - 46f;
        if (top.Kind == Kind.SignIn)
        {
            var half = (boxW - 60f) * 0.5f;
            if (Gui.Button(new RectF(box.x + 20f, buttonsY, half, 32f), Text("Services/SignIn", "Sign in")))
                Confirm();
            else if (Gui.Button(new RectF(box.x + 40f + half, buttonsY, half, 32f), Text("Services/Cancel", "Cancel")))
                Close();
            return;
        }
        if (Gui.Button(new RectF(box.x + boxW - 160f, buttonsY, 140f, 32f), Text("Services/Close", "Close")))
            Close();
    }

    private void DrawAdvert(Shown top, float w, float h)
    {
        Gui.Fill(new RectF(0f, 0f, w, h), new Color(0.12f, 0.2f, 0.42f, 1f));
        Gui.Fill(new RectF(w * 0.1f, h * 0.2f, w * 0.8f, h * 0.6f), new Color(0.95f, 0.75f, 0.2f, 1f));
        var title = top.Title;
        var size = Gui.MeasureText(title, 40f);
        Gui.Label(new RectF((w - size.X) * 0.5f, h * 0.45f, size.X, 40f), title, 40f, new Color(0.1f, 0.1f, 0.15f));
        for (var i = 0; i < top.Rows.Count; i++)
        {
            var s = Gui.MeasureText(top.Rows[i], 22f);
            Gui.Label(new RectF((w - s.X) * 0.5f, h * 0.45f + 56f + i * 28f, s.X, 22f), top.Rows[i], 22f, new Color(0.1f, 0.1f, 0.15f));
        }
        if (Gui.Button(new RectF(w - 64f, 16f, 48f, 48f), "X"))
            Close();
    }

    internal static string Text(string term, string english) => Loc.Get(term) is { Length: > 0 } t ? t : english;
}

/// <summary>
/// Takes this frame's input away from the game while a screen is up; runs before everything else, the
/// screens draw after. The pointer's buttons stay as they are, so the next frame still sees a release
/// (the screens' own controls are clicked with it).
/// </summary>
[RunOrder(-10000)]
internal sealed class InputShield : Behaviour
{
    private static readonly Input.Key[] Keys = Enum.GetValues<Input.Key>();

    internal SystemScreens? screens;

    protected override void OnUpdate()
    {
        if (screens is null || screens.Count == 0)
            return;
        var input = World.Current.Input;
        // Drops the touches and the wheel; without a pointer the event system routes nothing.
        input.BeginFrame();
        input.SetPointer(null);
        foreach (var k in Keys)
            input.SetKey(k, false);
    }
}
