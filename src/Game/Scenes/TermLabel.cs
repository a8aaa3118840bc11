/*
 * Keeps a UiText showing the HudTerms text for one term: On attaches and fills it, OnEnable
 * subscribes to language changes, and OnDisable unsubscribes.
 */
using Artillery.Engine.Core;
using Artillery.Engine.Localization;
using Artillery.Engine.UI;

namespace Artillery.Game;

/// <summary>A fixed label in the player's language, shown again whenever the language changes.</summary>
public sealed class TermLabel : Behaviour
{
    public string term = "";
    public UiText? label;

    private Action? _onLanguage;

    protected override void OnEnable()
    {
        _onLanguage ??= Refresh;
        Loc.LanguageChanged += _onLanguage;
        // The language may have changed while the label was disabled and not subscribed.
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_onLanguage is not null)
            Loc.LanguageChanged -= _onLanguage;
    }

    private void Refresh()
    {
        label ??= sceneObject.GetComponent<UiText>();
        if (Alive(label))
            label!.text = HudTerms.Plain(term);
    }

    /// <summary>Makes <paramref name="text"/> show <paramref name="termName"/>.</summary>
    public static UiText On(UiText text, string termName)
    {
        var t = text.sceneObject.AddComponent<TermLabel>();
        t.term = termName;
        t.label = text;
        // Set here too, since a Refresh during AddComponent would still have seen the empty term.
        text.text = HudTerms.Plain(termName);
        return text;
    }
}
