/*
 * Connects a balance label to the profile's change events. OnCreate sets the width once; OnEnable
 * calls TryHook, which writes the current balance and then subscribes, or starts WaitAndHook to
 * retry frame by frame until a live profile exists. From then on OnCredits and OnGold both receive
 * their events, and the type field decides which of them may write the text. OnDisable cancels a
 * pending wait and removes the listeners, so enabling and disabling have to stay paired.
 */
using System.Collections;
using System.Globalization;
using Artillery.Engine.Core;
using Artillery.Engine.Text;
using Artillery.Engine.UI;

namespace Artillery.Game;

/// <summary>
/// One balance label, credits or gold, following the profile. It has its own short format with fixed
/// K/M/B in the process's number culture, and a width fixed from a sample so the label never jumps.
/// It waits for a profile that comes to life after it.
/// </summary>
public sealed class CurrencyView : Behaviour
{
    public enum Type
    {
        Credits = 0,
        Gold = 1,
    }

    // ---- Bind ----
    public Type type = Type.Credits;
    public Image? icon;
    public UiText? valueText;
    public LayoutElement? widthKeeper;
    public string widthSample = "99 999 999";

    // ---- Format ----
    public bool useAbbrev = true;
    public bool useGrouping = true;

    /// <summary>
    /// Set while WaitAndHook may still be running; OnDisable uses it to cancel the wait.
    /// </summary>
    private Routine? waitCo;
    private Action<long>? _onCredits;
    private Action<long>? _onGold;

    protected override void OnCreate()
    {
        if (!Alive(widthKeeper) || !Alive(valueText) || string.IsNullOrEmpty(widthSample))
            return;
        // Measured at the label's own font size and rounded up to a whole unit, so the sample is
        // not cut by a fraction. Minimum and preferred width get the same value.
        var w = MathF.Ceiling(UiFont.Current.Measure(widthSample, valueText!.fontSize));
        widthKeeper!.minWidth = w;
        widthKeeper.preferredWidth = w;
    }

    protected override void OnEnable()
    {
        if (!TryHook())
            waitCo = StartRoutine(WaitAndHook());
    }

    protected override void OnDisable()
    {
        // A wait left running could subscribe a label that is already disabled.
        if (waitCo is not null)
        {
            StopRoutine(waitCo);
            waitCo = null;
        }
        if (Profile is { } pm)
        {
            pm.onCreditsChanged.RemoveListener(_onCredits!);
            pm.onGoldChanged.RemoveListener(_onGold!);
        }
    }

    /// <summary>
    /// Turns a destroyed manager into null, so callers need just one null test.
    /// </summary>
    private static PlayerManager? Profile => Alive(PlayerManager.I) ? PlayerManager.I : null;

    private bool TryHook()
    {
        if (Profile is not { } pm)
            return false;
        // The events report changes, so the present balance is written here first; otherwise the
        // label would keep its old text until the next change.
        PushNow(pm);
        // The delegates are created once and kept, because OnDisable must pass RemoveListener the
        // same ones that were added.
        _onCredits ??= OnCredits;
        _onGold ??= OnGold;
        pm.onCreditsChanged.AddListener(_onCredits);
        pm.onGoldChanged.AddListener(_onGold);
        return true;
    }

    private IEnumerator WaitAndHook()
    {
        while (Profile is null)
            yield return null;
        TryHook();
    }

    private void PushNow(PlayerManager pm)
    {
        if (Alive(valueText))
            valueText!.text = Format(type == Type.Credits ? pm.CreditsBalance : pm.GoldBalance);
    }

    private void OnCredits(long v)
    {
        if (type == Type.Credits && Alive(valueText))
            valueText!.text = Format(v);
    }

    private void OnGold(long v)
    {
        if (type == Type.Gold && Alive(valueText))
            valueText!.text = Format(v);
    }

    internal string Format(long v)
    {
        var culture = CultureInfo.CurrentCulture;
        if (useAbbrev)
        {
            // The largest unit is tested first, since a billion also passes the lower limits. With
            // two optional decimals, 1,234,567 becomes "1.23M" and 2,000,000 becomes "2M" where
            // the culture's decimal sign is a point. Negative values pass none of the limits and
            // are written in full below.
            if (v >= 1_000_000_000)
                return (v / 1_000_000_000d).ToString("0.##", culture) + "B";
            if (v >= 1_000_000)
                return (v / 1_000_000d).ToString("0.##", culture) + "M";
            if (v >= 1_000)
                return (v / 1_000d).ToString("0.##", culture) + "K";
        }
        return useGrouping ? SpacedDigits.Of(v) : v.ToString(CultureInfo.InvariantCulture);
    }
}
