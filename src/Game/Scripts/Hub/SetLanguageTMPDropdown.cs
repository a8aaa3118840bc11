/*
 * Fills a dropdown with the language names and passes the player's choice to Loc. The list is
 * rebuilt on each enable, after loading the translations if none are present yet. The listener is
 * detached while the list and value are set, then attached again, so only later changes reach
 * OnValueChanged. The option texts double as the language names given to Loc.SetLanguage.
 */
using Artillery.Engine.Core;
using Artillery.Engine.Localization;
using Artillery.Engine.UI;

namespace Artillery.Game;

/// <summary>The hub's language picker: a dropdown of the loaded languages; a choice switches the interface language.</summary>
public sealed class SetLanguageTMPDropdown : Behaviour
{
    private Dropdown? _dropdown;
    private Action<int>? _onValue;

    protected override void OnCreate() => _dropdown = sceneObject.GetComponent<Dropdown>();

    protected override void OnEnable()
    {
        if (!Alive(_dropdown))
            _dropdown = sceneObject.GetComponent<Dropdown>();
        if (Loc.Languages.Count == 0)
            LoadSources();
        if (!Alive(_dropdown))
            return;
        var current = Loc.CurrentLanguage;
        var names = Loc.Languages;
        _onValue ??= OnValueChanged;
        // Must come before the options and value are touched; otherwise filling the list could be
        // taken for a choice and switch the language.
        _dropdown!.onValueChanged.RemoveListener(_onValue);
        _dropdown.ClearOptions();
        _dropdown.AddOptions(names);
        var index = -1;
        // Stops at the first exact match. If the current language is not listed, index stays -1
        // and Math.Max shows entry 0, without changing the language itself.
        for (var i = 0; i < names.Count && index < 0; i++)
        {
            if (string.Equals(names[i], current, StringComparison.Ordinal))
                index = i;
        }
        _dropdown.value = Math.Max(0, index);
        _dropdown.RefreshShownValue();
        _dropdown.onValueChanged.AddListener(_onValue);
    }

    protected override void OnDisable()
    {
        if (Alive(_dropdown) && _onValue is not null)
            _dropdown!.onValueChanged.RemoveListener(_onValue);
    }

    private static void LoadSources()
    {
        // A GameDataException is logged and goes no further, so the picker still opens, with
        // whatever languages Loc holds.
        try
        {
            GameStartup.LoadTranslations();
        }
        catch (GameDataException e)
        {
            Log.Error($"SetLanguageTMPDropdown: {e.Message}");
        }
    }

    private void OnValueChanged(int index)
    {
        if (!Alive(_dropdown))
            return;
        // A negative index means no entry is chosen; it is turned into the first one.
        if (index < 0)
        {
            _dropdown!.value = 0;
            _dropdown.RefreshShownValue();
            index = 0;
        }
        // The bound check covers an empty list, where even index 0 has no option.
        if (index < _dropdown!.options.Count)
            Loc.SetLanguage(_dropdown.options[index].text);
    }
}
