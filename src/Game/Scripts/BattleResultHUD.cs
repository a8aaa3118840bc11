using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Tweening;
using Artillery.Engine.UI;

namespace Artillery.Game;

/// <summary>
/// The panel that closes a battle: victory or defeat on a coloured background, the mission, the tank
/// that fought and the rewards, typed in after a delay; later missions may offer an advert.
/// </summary>
public sealed class BattleResultHUD : Behaviour
{
    private const string NoTank = "—";

    // ---- Background ----
    public Image? resultBackground;

    // ---- Texts & Icons ----
    public UiText? resultText;
    public UiText? missionText;
    public UiText? xpText;
    public UiText? crText;
    public Image? tankIcon;
    public UiText? tankName;
    public UiText? tankTier;

    // ---- Colors ----
    public Color winColor = new(0.1f, 0.85f, 0.2f, 1f);
    public Color loseColor = new(0.95f, 0.2f, 0.2f, 1f);

    // ---- Anim — RESULT SCALE ----
    public float resultScaleDelay = 2.5f;
    public float resultScaleDuration = 0.5f;
    public Ease resultScaleEase = Ease.OutQuad;
    public float resultScaleFrom = 0.9f;
    public float resultScaleTo = 1f;

    // ---- Anim — result text ----
    public float resultTextDelay = 2.5f;
    public float resultTextDuration = 0.5f;
    public Ease resultTextEase = Ease.OutQuad;
    public ScrambleMode resultTextScramble = ScrambleMode.Uppercase;

    // ---- Anim — experience ----
    public float xpDelay = 2.5f;
    public float xpDuration = 0.7f;
    public Ease xpEase = Ease.OutQuad;
    public ScrambleMode xpScramble = ScrambleMode.Uppercase;

    // ---- Anim — credits ----
    public float crDelay = 2.5f;
    public float crDuration = 0.7f;
    public Ease crEase = Ease.OutQuad;
    public ScrambleMode crScramble = ScrambleMode.Uppercase;

    private int _lastMissionNumber;

    // What was last presented, for the panel's own controls and for tests.
    internal int MissionNumber => _lastMissionNumber;

    internal bool Win { get; private set; }

    internal int Xp { get; private set; }

    internal int Cr { get; private set; }

    internal ArtilleryGunConfig? Tank { get; private set; }

    internal int PresentCount { get; private set; }

    public void Present(bool win, int xp, int cr, ArtilleryGunConfig? tank)
    {
        var pm = PlayerManager.Instance;
        var n = Alive(pm) ? pm!.LevelIndex + 1 : 1;
        _lastMissionNumber = n;
        Present(win, xp, cr, tank, n);
    }

    public void Present(bool win, int xp, int cr, ArtilleryGunConfig? tank, int missionNumber)
    {
        _lastMissionNumber = missionNumber;
        (Win, Xp, Cr, Tank) = (win, xp, cr, tank);
        PresentCount++;
        if (Alive(resultBackground))
            resultBackground!.color = win ? winColor : loseColor;

        TypeTitle(resultText, HudTerms.Plain(win ? "BattleResult/Victory" : "BattleResult/Defeat"));
        TypeTitle(missionText, HudTerms.WithN(HudTerms.MissionN, missionNumber));

        if (Alive(tankIcon))
        {
            if (tank?.icon is { } icon)
            {
                tankIcon!.sprite = icon;
                tankIcon.enabled = true;
            }
            else
            {
                tankIcon!.enabled = false;
            }
        }
        if (Alive(tankName))
            tankName!.text = tank is null ? NoTank : tank.displayName ?? "";
        if (Alive(tankTier))
            tankTier!.text = tank is null ? "" : HudTerms.WithN("Vehicle/LevelN", tank.tier);

        TypeAmount(xpText, xp, xpDelay, xpDuration, xpEase, xpScramble);
        TypeAmount(crText, cr, crDelay, crDuration, crEase, crScramble);
    }

    private void TypeTitle(UiText? text, string final)
    {
        if (!Alive(text))
            return;
        var rt = text!.rectTransform;
        Tweens.Kill(text);
        Tweens.Kill(rt);
        text.text = "";
        text.TypeIn(final, resultTextDuration, resultTextScramble).SetDelay(resultTextDelay).SetEase(resultTextEase);
        rt.localScale = new Vector3(resultScaleFrom);
        rt.Scale(resultScaleTo, resultScaleDuration).SetDelay(resultScaleDelay).SetEase(resultScaleEase);
    }

    private static void TypeAmount(UiText? text, long amount, float delay, float duration, Ease ease, ScrambleMode scramble)
    {
        if (!Alive(text))
            return;
        // The amount's own rectangle may be animated by its template; only the text's tweens stop.
        Tweens.Kill(text!);
        text!.text = "";
        text.TypeIn("+" + Fmt(amount), duration, scramble).SetDelay(delay).SetEase(ease);
    }

    /// <summary>Missions above 10 that are a multiple of 4 may ask for an advert.</summary>
    internal static bool OffersAdvert(int missionNumber) => missionNumber > 10 && missionNumber % 4 == 0;

    /// <summary>Asks for an interstitial after the missions that offer one.</summary>
    public void ShowInterstitial()
    {
        var n = _lastMissionNumber;
        if (n <= 0)
        {
            var pm = PlayerManager.Instance;
            if (!Alive(pm))
                return;
            n = pm!.LevelIndex + 1;
        }
        if (n <= 10 || n % 4 != 0)
            return;
        var ads = AdsManager.Instance;
        if (Alive(ads))
            _ = ads!.ShowInterstitial();
    }

    private static string Fmt(long v) => NumberFmt.Fmt(v);
}
