using Artillery.Engine.Core;
using Artillery.Engine.Input;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Game;

/// <summary>
/// The on-screen fire control: a button in the bottom right corner; the Space key presses the same control.
/// What a press does is authored: the battle binds it to the gun's <see cref="ArtilleryGun.FireButton"/>.
/// </summary>
public sealed class FireControl : Behaviour
{
    /// <summary>The control's label, with the key that presses it.</summary>
    public const string Term = "HUD/Fire";

    public GameEvent onClick = new();

    /// <summary>The control grows and shrinks with the window as the screen canvases do.</summary>
    public static float Scale => UiKit.ScaleFor(Screen.width, Screen.height);

    /// <summary>The button, in pixels from the top left.</summary>
    public static RectF ButtonRect
    {
        get
        {
            var s = Scale;
            return new(Screen.width - 220f * s, Screen.height - 104f * s, 196f * s, 76f * s);
        }
    }

    /// <summary>Pixels from the button's top to the top of the reload bar drawn above it.</summary>
    public static float ReloadBarGap => 18f * Scale;

    /// <summary>The reload bar's height in pixels.</summary>
    public static float ReloadBarHeight => 10f * Scale;

    public int Presses { get; private set; }

    /// <summary>Presses the control, as a click or the key does.</summary>
    public void Press()
    {
        Presses++;
        onClick.Invoke();
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Space))
            Press();
    }

    protected override void OnGui()
    {
        if (Gui.Button(ButtonRect, HudTerms.Plain(Term), Gui.DefaultTextSize * Scale))
            Press();
    }
}
