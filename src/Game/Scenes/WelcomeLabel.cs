using Artillery.Engine.Core;
using Artillery.Engine.Localization;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Game;

/// <summary>The greeting in the player's language, top left, with the language code under it.</summary>
public sealed class WelcomeLabel : Behaviour
{
    public const string Term = "Menu/Welcome";

    private string _code = "";
    private string _codeShown = "";

    protected override void OnGui()
    {
        var text = Loc.Get(Term) ?? Term;
        Shadowed(new RectF(28, 22, Screen.width - 56, 40), text, 34f, Palette.Text);
        var code = Loc.CurrentLanguageCode;
        if (!ReferenceEquals(code, _code))
        {
            _code = code;
            _codeShown = code.ToUpperInvariant();
        }
        if (_codeShown.Length > 0)
            Shadowed(new RectF(30, 64, 200, 24), _codeShown, 20f, Palette.SubText);
    }

    // A soft drop shadow keeps light text readable over the bright ground.
    private static void Shadowed(RectF rect, string text, float size, Color color)
    {
        Gui.Label(new RectF(rect.x + 2, rect.y + 2, rect.width, rect.height), text, size, Palette.Shadow);
        Gui.Label(rect, text, size, color);
    }
}
