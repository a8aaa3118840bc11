/*
 * Presents the profile's selected tank and keeps it current. OnCreate indexes the catalogue by
 * tank id; OnEnable subscribes to language, selection and experience changes and does a first
 * fill. All of these end in UpdateAll, which rewrites the whole view from the given id and the
 * live profile, so no partial state has to be kept in step. OnDisable undoes the subscriptions.
 */
using Artillery.Engine.Core;
using Artillery.Engine.Localization;
using Artillery.Engine.UI;

namespace Artillery.Game;

/// <summary>
/// The tank chosen for the next battle: name, icon, experience and the locked and owned badges.
/// Names and icons come from its own list of records, apart from the catalogue.
/// </summary>
public sealed class SelectedTankXpView : Behaviour
{
    // ---- Catalog (для имени/иконки) ----
    public List<ArtilleryGunConfig?>? catalog;

    // ---- UI ----
    public UiText? tankName;
    public Image? tankIcon;
    public UiText? xpText;
    public SceneObject? lockedBadge;
    public SceneObject? ownedBadge;

    /// <summary>
    /// Tank id to record, compared by exact characters. Filled once in OnCreate, so later changes
    /// to the catalog list are not picked up.
    /// </summary>
    private Dictionary<string, ArtilleryGunConfig> map = new(StringComparer.Ordinal);
    private Action<string>? _onSelected;
    private Action<string, long>? _onXp;
    private Action? _onLanguage;

    private static PlayerManager? Profile => Alive(PlayerManager.I) ? PlayerManager.I : null;

    protected override void OnCreate()
    {
        map = new Dictionary<string, ArtilleryGunConfig>(StringComparer.Ordinal);
        if (catalog is null)
            return;
        foreach (var r in catalog)
        {
            // Empty slots and destroyed records are skipped. With duplicate ids the first record
            // in the list wins, as TryAdd does not overwrite; a null id is stored under the empty
            // string.
            if (Alive(r))
                map.TryAdd(r!.tankId ?? "", r);
        }
    }

    protected override void OnEnable()
    {
        _onLanguage ??= OnLanguageChanged;
        // Subscribed before the profile check, because the language event does not depend on a
        // profile; OnDisable likewise removes it on its own.
        Loc.LanguageChanged += _onLanguage;
        // The profile must already be alive at this point for the two subscriptions and the first
        // fill to happen.
        if (Profile is not { } pm)
            return;
        _onSelected ??= OnSelected;
        _onXp ??= OnTankXpChanged;
        pm.onSelectedTankChanged.AddListener(_onSelected);
        pm.onTankXpChanged.AddListener(_onXp);
        UpdateAll(pm.SelectedTankId);
    }

    protected override void OnDisable()
    {
        if (_onLanguage is not null)
            Loc.LanguageChanged -= _onLanguage;
        // _onSelected is still null if no profile was found at any enable, and then there is
        // nothing to remove. _onXp is created right after it, so one test covers both.
        if (Profile is { } pm && _onSelected is not null)
        {
            pm.onSelectedTankChanged.RemoveListener(_onSelected);
            pm.onTankXpChanged.RemoveListener(_onXp!);
        }
    }

    private void OnLanguageChanged()
    {
        if (Profile is { } pm)
            UpdateAll(pm.SelectedTankId);
    }

    private void OnSelected(string tankId) => UpdateAll(tankId);

    private void OnTankXpChanged(string tankId, long _)
    {
        // Experience can change for a tank other than the selected one; such events must not
        // replace what is shown.
        if (Profile is { } pm && string.Equals(tankId, pm.SelectedTankId, StringComparison.Ordinal))
            UpdateAll(tankId);
    }

    private void UpdateAll(string? tankId)
    {
        var pm = Profile;
        // An empty id or a missing profile counts as 0 experience. The number is written before
        // the catalogue lookup, so a tank absent from the catalogue still shows its experience.
        var xp = string.IsNullOrEmpty(tankId) || pm is null ? 0 : pm.TankXpBalance(tankId);
        if (Alive(xpText))
            xpText!.text = SpacedDigits.Of(xp);
        if (map.TryGetValue(tankId ?? "", out var record))
        {
            if (Alive(tankName))
                tankName!.text = TankInfoPanel.TankName(record.tankId);
            if (Alive(tankIcon))
                tankIcon!.sprite = record.icon;
            // Without a profile the tank counts as locked and not owned.
            if (Alive(lockedBadge))
                lockedBadge!.SetActive(pm is null || !pm.IsUnlocked(record));
            if (Alive(ownedBadge))
                ownedBadge!.SetActive(pm is not null && pm.IsOwned(record));
            return;
        }
        // For an id not in the catalogue, the name becomes a dash, the icon is cleared and both
        // badges are hidden, so nothing of the previous tank remains.
        if (Alive(tankName))
            tankName!.text = TankInfoPanel.NoName;
        if (Alive(tankIcon))
            tankIcon!.sprite = null;
        if (Alive(lockedBadge))
            lockedBadge!.SetActive(false);
        if (Alive(ownedBadge))
            ownedBadge!.SetActive(false);
    }
}
