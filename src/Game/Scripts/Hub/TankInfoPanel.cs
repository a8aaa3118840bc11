/*
 * Drives a tank card through its life: Show stores the tank, picks the donor whose experience pays
 * for research, and fades in; Close fades out and destroys the object. RefreshUI is the centre: it
 * reads the profile and decides which blocks are visible, what they say and which buttons work.
 * Profile events, language changes and the button actions all lead back to it, so the state on
 * screen is derived afresh each time. DoPurchase also calls ReportPurchase, a partial method
 * implemented in the class's other part.
 */
using System.Collections;
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Localization;
using Artillery.Engine.Mathematics;
using Artillery.Engine.UI;

namespace Artillery.Game;

/// <summary>
/// The tank card over the research tree: the tank, its stat bars, and the block that moves it on —
/// research while it is locked, purchase while it is researched but not owned, and the next tank
/// while it is researched. Follows the profile while open; fades in on show, out on close.
/// </summary>
public sealed partial class TankInfoPanel : Behaviour
{
    /// <summary>
    /// Stands in for a missing tank name, and for the needed amount when there is no next tank.
    /// </summary>
    internal const string NoName = "—";
    private const string BackgroundName = "Background";

    // ---- Data ----
    internal TankDB? db;

    // ---- Top ----
    internal Image? icon;
    internal UiText? nameText;
    internal UiText? tierText;
    internal Button? closeButton;
    internal RectTransform? card;
    internal CanvasGroup? cg;

    // ---- Research Block (this tank is NOT researched yet) ----
    internal SceneObject? researchRoot;
    internal Image? researchDonorIcon;
    internal UiText? researchProgress;
    internal Button? researchButton;

    // ---- Purchase Block (researched but NOT owned) ----
    internal SceneObject? purchaseRoot;
    internal UiText? purchaseHeader;
    internal UiText? purchaseProgress;
    internal Button? purchaseButton;

    // ---- Next Tank Progress (this tank is researched) ----
    internal SceneObject? nextRoot;
    internal Image? nextTankIcon;
    internal UiText? currentXpText;
    internal SceneObject? nextNeedRoot;
    internal UiText? nextNeedText;
    internal Slider? nextProgress;
    internal Button? nextResearchButton;

    // ---- Next Progress Colors ----
    internal Color nextProgressColorNormal = new(1f, 0.75f, 0.15f, 1f);
    internal Color nextProgressColorComplete = new(0.15f, 0.85f, 0.2f, 1f);

    // ---- Button visuals ----
    internal Color disabledBgColor = new(1f / 3f, 1f / 3f, 1f / 3f, 100f / 255f);
    internal TankStatsSummary? stats;

    private ArtilleryGunConfig? cfg;
    /// <summary>
    /// The tank whose experience pays for researching the shown one; empty when there is none. Set
    /// in Show and not changed by a later selection in the profile.
    /// </summary>
    private string donorTankId = "";
    /// <summary>
    /// True while the profile listeners are attached, so repeated HookEvents calls neither add nor
    /// remove them twice.
    /// </summary>
    private bool hooked;
    /// <summary>
    /// The background colours the buttons had at creation, used to undo disabledBgColor. Null when
    /// a button has no background image.
    /// </summary>
    private Color? _researchBtnBgBase;
    private Color? _purchaseBtnBgBase;
    private Color? _nextBtnBgBase;

    private Action<string, long>? _onXp;
    private Action<long>? _onCredits;
    private Action<string>? _onFlag;
    private Action? _onLanguage;

    internal ArtilleryGunConfig? Shown => cfg;

    internal string DonorTankId => donorTankId;

    private static PlayerManager? Profile => Alive(PlayerManager.Instance) ? PlayerManager.Instance : null;

    protected override void OnCreate()
    {
        if (!Alive(cg))
            cg = sceneObject.GetComponent<CanvasGroup>() ?? sceneObject.AddComponent<CanvasGroup>();
        if (Alive(closeButton))
            closeButton!.onClick.AddListener(Close);
        // Starts invisible and lets clicks through; FadeIn turns both around.
        cg!.alpha = 0f;
        cg.blocksRaycasts = false;
        cg.interactable = false;
        SetShown(researchRoot, false);
        SetShown(purchaseRoot, false);
        SetShown(nextRoot, false);
        // Has to run before the first SetButtonState, which may paint the disabled colour over the
        // original.
        CacheButtonBaseBg(researchButton, ref _researchBtnBgBase);
        CacheButtonBaseBg(purchaseButton, ref _purchaseBtnBgBase);
        CacheButtonBaseBg(nextResearchButton, ref _nextBtnBgBase);
    }

    protected override void OnEnable()
    {
        HookEvents(true);
        _onLanguage ??= OnLanguageChanged;
        Loc.LanguageChanged += _onLanguage;
    }

    protected override void OnDisable()
    {
        HookEvents(false);
        if (_onLanguage is not null)
            Loc.LanguageChanged -= _onLanguage;
    }

    public void Show(ArtilleryGunConfig? c)
    {
        cfg = c;
        donorTankId = PickDonorTankId(c);
        FillTop();
        if (Alive(stats) && c is not null)
            stats!.Bind(c);
        sceneObject.SetActive(true);
        // Also stops a closing fade that is still running, which would otherwise go on to destroy
        // the panel just shown.
        StopAllRoutines();
        StartRoutine(FadeIn());
        RefreshUI();
    }

    public void Close()
    {
        // Ends a running FadeIn first, so two routines do not write alpha and scale against each
        // other.
        StopAllRoutines();
        StartRoutine(FadeOutAndDestroy());
    }

    private void FillTop()
    {
        var c = cfg;
        if (c is null)
            return;
        if (Alive(icon))
            icon!.sprite = c.icon;
        if (Alive(nameText))
            nameText!.text = TankName(c.tankId);
        if (Alive(tierText))
            tierText!.text = HudTerms.WithN("Vehicle/LevelN", c.tier);
    }

    /// <summary>The translated name of a tank; a term missing from the table shows as its own name.</summary>
    internal static string TankName(string? tankId) => HudTerms.Plain("Vehicles/" + tankId + "/Name");

    private void OnLanguageChanged()
    {
        FillTop();
        RefreshUI();
    }

    /// <summary>
    /// Takes the first parent alone: with parents A and B, A pays. A tank without parents, or whose
    /// first parent is not alive, falls back to the tank selected in the profile, and to an empty
    /// id without a profile.
    /// </summary>
    private string PickDonorTankId(ArtilleryGunConfig? c)
    {
        if (Alive(c) && c!.parents is { Length: > 0 } parents && Alive(parents[0]))
            return parents[0]!.tankId ?? "";
        return Profile?.SelectedTankId ?? "";
    }

    private void RefreshUI()
    {
        var pm = Profile;
        if (!Alive(cfg) || pm is null)
            return;
        // Must come before the flags are read, so a tank unlocked for free goes straight to its
        // purchase block.
        EnsureFreeUnlockIfNeeded(pm);
        var unlocked = pm.IsUnlocked(cfg);
        var owned = pm.IsOwned(cfg);
        // Depends on the unlock alone, so it is refreshed before the early returns and also shows
        // for owned tanks.
        RefreshNextBlock(pm, unlocked);
        if (owned)
        {
            SetShown(researchRoot, false);
            SetShown(purchaseRoot, false);
            return;
        }
        if (unlocked)
        {
            SetShown(researchRoot, false);
            int price = cfg!.purchaseCredits;
            long balance = pm.CreditsBalance;
            long need = Math.Max(0, price);
            if (Alive(purchaseHeader))
                purchaseHeader!.text = HudTerms.Plain("Currency/Credits");
            if (Alive(purchaseProgress))
                purchaseProgress!.text = Fmt(balance) + " / " + Fmt(need);
            if (Alive(purchaseButton))
            {
                // RefreshUI runs many times while the card is open; without this a single press
                // would start several purchases.
                purchaseButton!.onClick.RemoveAllListeners();
                purchaseButton.onClick.AddListener(DoPurchase);
                // With a balance of 5000 and a price of 4500 the button works. A price of 0 gives
                // need 0, which any balance of 0 or more covers, so the separate price test is
                // what keeps the button disabled.
                SetButtonState(purchaseButton, balance >= need && price > 0, _purchaseBtnBgBase);
            }
            SetShown(purchaseRoot, true);
            return;
        }

        SetShown(purchaseRoot, false);
        long needXp = Math.Max(0, cfg!.researchXP);
        var hasDonor = !string.IsNullOrEmpty(donorTankId);
        var have = hasDonor ? pm.TankXpBalance(donorTankId) : 0;
        if (Alive(researchDonorIcon))
        {
            var donor = hasDonor ? pm.GetConfig(donorTankId) : null;
            researchDonorIcon!.sprite = donor?.icon;
            // Hides the whole icon object when the donor has no config or no picture, rather than
            // showing an empty image.
            researchDonorIcon.sceneObject.SetActive(donor is not null && donor.icon is not null);
        }
        if (Alive(researchProgress))
        {
            var donorName = hasDonor ? TankName(donorTankId) : NoName;
            // The translated text carries the three markers, so each language can place them in
            // its own order. A marker the text lacks is simply not filled in.
            researchProgress!.text = HudTerms.Plain("Vehicle/ResearchProgress")
                .Replace("{[NAME]}", donorName, StringComparison.Ordinal)
                .Replace("{[HAVE]}", Fmt(have), StringComparison.Ordinal)
                .Replace("{[NEED]}", Fmt(needXp), StringComparison.Ordinal);
        }
        if (Alive(researchButton))
        {
            researchButton!.onClick.RemoveAllListeners();
            researchButton.onClick.AddListener(DoResearch);
            // Enough experience is not sufficient: there must be a donor, the profile must report
            // the tank as available, and the cost must be positive. Tanks that cost nothing are
            // handled by EnsureFreeUnlockIfNeeded instead.
            SetButtonState(researchButton, hasDonor && have >= needXp && pm.IsAvailable(cfg) && cfg.researchXP > 0, _researchBtnBgBase);
        }
        SetShown(researchRoot, true);
    }

    /// <summary>
    /// Opening the card can change and save the profile: a locked tank with no research cost, or of
    /// tier 1 whatever its cost, is unlocked here without spending experience.
    /// </summary>
    private void EnsureFreeUnlockIfNeeded(PlayerManager pm)
    {
        if (Alive(cfg) && !pm.IsUnlocked(cfg) && (cfg!.researchXP <= 0 || cfg.tier == 1))
            pm.UnlockTankDirect(cfg.tankId, saveNow: true);
    }

    /// <summary>
    /// Has four outcomes: hidden while this tank is locked; progress towards a locked child; a full
    /// bar for a child already unlocked; and a dash with an empty bar when there is no child.
    /// Progress counts the shown tank's own experience, not the donor's.
    /// </summary>
    private void RefreshNextBlock(PlayerManager pm, bool thisUnlocked)
    {
        if (!Alive(nextRoot))
            return;
        if (!thisUnlocked)
        {
            nextRoot!.SetActive(false);
            return;
        }
        var next = FindNextChild(cfg);
        nextRoot!.SetActive(true);
        var xp = pm.TankXpBalance(cfg!.tankId);
        if (next is not null)
        {
            if (Alive(nextTankIcon))
            {
                nextTankIcon!.enabled = true;
                nextTankIcon.sprite = next.icon;
            }
            if (Alive(currentXpText))
                currentXpText!.text = Fmt(xp);
            long need = Math.Max(0, next.researchXP);
            // 300 of 1200 gives 0.25, and 1500 of 1200 is held at 1. The test for a cost of 0 or
            // less avoids dividing by zero and counts as full.
            var fill = next.researchXP <= 0 ? 1f : Math.Clamp((float)xp / need, 0f, 1f);
            if (!pm.IsUnlocked(next))
            {
                SetNextProgress(fill, false);
                var possible = xp >= need && pm.IsAvailable(next) && next.researchXP > 0;
                // The needed amount shows only while experience is short. If there is enough but
                // the child is not available, both this label and the button are hidden.
                SetShown(nextNeedRoot, xp < need);
                if (Alive(nextNeedRoot) && nextNeedRoot!.activeSelf && Alive(nextNeedText))
                    nextNeedText!.text = Fmt(need);
                if (Alive(nextResearchButton))
                {
                    nextResearchButton!.onClick.RemoveAllListeners();
                    nextResearchButton.sceneObject.SetActive(possible);
                    if (possible)
                    {
                        // Copied to a local so that the listener pays from the tank shown when it
                        // was attached, even if cfg is replaced later.
                        var from = cfg.tankId;
                        nextResearchButton.onClick.AddListener(() =>
                        {
                            if (Alive(pm))
                                pm.TryResearch(next, from, saveNow: true);
                            // Runs whether or not the research went through, so the block shows
                            // the profile's actual state.
                            RefreshUI();
                        });
                        SetButtonState(nextResearchButton, true, _nextBtnBgBase);
                    }
                }
                return;
            }
            // The child is already researched: the bar is full in the completed colour whatever
            // the experience, and nothing is left to press.
            SetShown(nextNeedRoot, false);
            SetNextProgress(1f, true);
            HideButton(nextResearchButton);
            return;
        }

        if (Alive(nextTankIcon))
        {
            nextTankIcon!.enabled = false;
            nextTankIcon.sprite = null;
        }
        if (Alive(currentXpText))
            currentXpText!.text = Fmt(xp);
        // The label for the needed amount is reused here to show the dash.
        SetShown(nextNeedRoot, true);
        if (Alive(nextNeedText))
            nextNeedText!.text = NoName;
        SetNextProgress(0f, false);
        HideButton(nextResearchButton);
    }

    private void SetNextProgress(float value01, bool completedGreen)
    {
        if (!Alive(nextProgress))
            return;
        nextProgress!.minValue = 0f;
        nextProgress.maxValue = 1f;
        nextProgress.value = Math.Clamp(value01, 0f, 1f);
        // The colour is set on the slider's fill image; a slider without a live fill still gets
        // its value.
        if (nextProgress.fillRect is { IsDestroyed: false } fill && fill.sceneObject.GetComponent<Image>() is { } img)
            img.color = completedGreen ? nextProgressColorComplete : nextProgressColorNormal;
    }

    /// <summary>The child of <paramref name="current"/> that comes first: lowest tier, then lowest cost, then catalogue order.</summary>
    private ArtilleryGunConfig? FindNextChild(ArtilleryGunConfig? current)
    {
        if (!Alive(db) || !Alive(current))
            return null;
        ArtilleryGunConfig? best = null;
        // Candidates of tier 5 at 900, tier 4 at 1200 and tier 4 at 1000 replace one another in
        // that order, and the last one wins. A full tie keeps the earlier record, as the
        // comparisons are strict, and negative costs count as 0. Whether a child is already
        // unlocked plays no part here.
        foreach (var r in db!.all)
        {
            if (!Alive(r) || r == current || r!.parents is null || Array.IndexOf(r.parents, current) < 0)
                continue;
            if (best is null || r.tier < best.tier || (r.tier == best.tier && Math.Max(0, r.researchXP) < Math.Max(0, best.researchXP)))
                best = r;
        }
        return best;
    }

    private void DoResearch()
    {
        var pm = Profile;
        if (!Alive(cfg) || pm is null)
            return;
        // The result is not read; RefreshUI shows the outcome from the profile.
        pm.TryResearch(cfg, donorTankId, saveNow: true);
        RefreshUI();
    }

    private void DoPurchase()
    {
        var pm = Profile;
        if (!Alive(cfg) || pm is null)
            return;
        pm.TryPurchase(cfg, saveNow: true);
        RefreshUI();
        // Ownership is asked of the profile after the attempt, so a purchase that left the tank
        // unowned is not reported.
        if (pm.IsOwned(cfg))
            ReportPurchase(cfg!.tier);
    }

    // The game-services client's file of this class reports the purchase for the tier achievements; without one, nothing is reported.
    static partial void ReportPurchase(int tier);

    /// <summary>
    /// Does nothing without a live profile. The delegates are created once and kept in fields, so
    /// removal passes the same ones that were added.
    /// </summary>
    private void HookEvents(bool on)
    {
        var pm = Profile;
        if (pm is null)
            return;
        _onXp ??= OnTankXpChanged;
        _onCredits ??= OnCreditsChanged;
        _onFlag ??= OnAnyTankFlagChanged;
        if (on && !hooked)
        {
            pm.onTankXpChanged.AddListener(_onXp);
            pm.onCreditsChanged.AddListener(_onCredits);
            pm.onTankUnlocked.AddListener(_onFlag);
            pm.onTankOwned.AddListener(_onFlag);
            hooked = true;
        }
        else if (!on && hooked)
        {
            pm.onTankXpChanged.RemoveListener(_onXp);
            pm.onCreditsChanged.RemoveListener(_onCredits);
            pm.onTankUnlocked.RemoveListener(_onFlag);
            pm.onTankOwned.RemoveListener(_onFlag);
            hooked = false;
        }
    }

    private void OnTankXpChanged(string tankId, long _)
    {
        // Two tanks matter: the donor's experience feeds the research block, and the shown tank's
        // own feeds the progress towards the next one.
        if (Alive(cfg) && (string.Equals(tankId, donorTankId, StringComparison.Ordinal) || string.Equals(tankId, cfg!.tankId, StringComparison.Ordinal)))
            RefreshUI();
    }

    private void OnCreditsChanged(long _) => RefreshUI();

    private void OnAnyTankFlagChanged(string _) => RefreshUI();

    private IEnumerator FadeIn()
    {
        // Input is accepted from the start of the fade, not after it.
        cg!.blocksRaycasts = true;
        cg.interactable = true;
        var t = 0f;
        const float duration = 0.15f;
        var a = Alive(card) ? new Vector3(0.95f, 0.95f, 1f) : Vector3.One;
        if (Alive(card))
            card!.localScale = a;
        while (t < duration)
        {
            t += Time.deltaTime;
            // Clamped, so a long frame that overshoots the duration still ends at exactly 1.
            // Halfway, k is 0.5: alpha is 0.5 and the card's scale 0.95 + 0.05 × 0.5 = 0.975.
            var k = Math.Clamp(t / duration, 0f, 1f);
            cg.alpha = k;
            if (Alive(card))
                card!.localScale = a + (Vector3.One - a) * k;
            yield return null;
        }
        cg.alpha = 1f;
    }

    private IEnumerator FadeOutAndDestroy()
    {
        // Switched off before the first step, so no button of the card can be pressed while it
        // fades.
        cg!.blocksRaycasts = false;
        cg.interactable = false;
        var t = 0f;
        const float duration = 0.12f;
        var b = Alive(card) ? new Vector3(0.95f, 0.95f, 1f) : Vector3.One;
        while (t < duration)
        {
            t += Time.deltaTime;
            var k = Math.Clamp(t / duration, 0f, 1f);
            cg.alpha = 1f - k;
            if (Alive(card))
                card!.localScale = Vector3.One + (b - Vector3.One) * k;
            yield return null;
        }
        // The object is gone after this, so a finished close cannot be followed by another Show on
        // the same panel.
        Destroy(sceneObject);
    }

    private static void CacheButtonBaseBg(Button? b, ref Color? cache)
    {
        if (Alive(b) && FindBackground(b!) is { } bg)
            cache = bg.color;
    }

    private void SetButtonState(Button? b, bool interactable, Color? baseColor)
    {
        if (!Alive(b))
            return;
        b!.interactable = interactable;
        if (FindBackground(b) is not { } bg)
            return;
        // The disabled colour is applied in any case; going back needs a cached base colour, and
        // without one the background keeps the colour it has.
        if (!interactable)
            bg.color = disabledBgColor;
        else if (baseColor is { } c)
            bg.color = c;
    }

    /// <summary>The button's image named "Background": a direct child first, else the first one at or below it.</summary>
    internal static Image? FindBackground(Button b)
    {
        var t = b.transform;
        // Direct children are checked first, so a deeper image of the same name inside an earlier
        // child does not win over the button's own background.
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).sceneObject;
            if (child.name == BackgroundName && child.GetComponent<Image>() is { } direct)
                return direct;
        }
        return FirstNamed(t);
    }

    /// <summary>
    /// Searches depth first, the node itself before its children, and returns null if nothing fits.
    /// An object with the right name but no Image is passed over, though its children are still
    /// searched.
    /// </summary>
    private static Image? FirstNamed(Transform t)
    {
        if (t.sceneObject.name == BackgroundName && t.sceneObject.GetComponent<Image>() is { } img)
            return img;
        for (var i = 0; i < t.childCount; i++)
        {
            if (FirstNamed(t.GetChild(i)) is { } found)
                return found;
        }
        return null;
    }

    private static void HideButton(Button? b)
    {
        if (Alive(b))
            b!.sceneObject.SetActive(false);
    }

    private static void SetShown(SceneObject? o, bool on)
    {
        if (Alive(o))
            o!.SetActive(on);
    }

    private static string Fmt(long v) => NumberFmt.Fmt(v);
}
