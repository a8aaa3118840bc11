using System.Globalization;

namespace Artillery.Game;

/// <summary>Whole numbers with digits grouped by spaces: "#,0" in the current culture, commas turned into spaces.</summary>
internal static class SpacedDigits
{
    public static string Of(long v) => v.ToString("#,0", CultureInfo.CurrentCulture).Replace(',', ' ');
}
