using System.Globalization;
using Artillery.Engine.Localization;

namespace Artillery.Game;

/// <summary>Interface texts with a number in them; a term missing from the table shows as its own name.</summary>
internal static class HudTerms
{
    public const string EnemiesLeft = "HUD/EnemiesLeft";
    public const string MissionN = "HUD/MissionN";

    public static string WithN(string term, long n) =>
        (Loc.Get(term) ?? term).Replace("{[N]}", n.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    public static string Plain(string term) => Loc.Get(term) ?? term;
}
