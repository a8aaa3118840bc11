/*
 * Names the achievement and leaderboard identifiers as string constants, with no logic or state of
 * its own. Because they are const, the compiler copies a value into the code that uses it, so a
 * separately built assembly keeps the old text until it is rebuilt.
 */
namespace Artillery.Game;

/// <summary>The game-services project's identifiers, as the project exports them. Nothing reads these; the client's settings start from them.</summary>
public static class GPGSIds
{
    public const string achievement_first_login = "ach_first_login";
    public const string achievement_first_blood = "ach_first_blood";
    public const string achievement_first_victory = "ach_first_victory";
    public const string achievement_warmup_complete = "ach_warmup_complete";
    public const string achievement_battlehardened = "ach_battlehardened";
    public const string achievement_tactical_winner = "ach_tactical_winner";
    public const string achievement_tank_hunter = "ach_tank_hunter";
    public const string achievement_steel_rain = "ach_steel_rain";
    /// <summary>
    /// The name says first_artillery but the value carries no "first", so a value can't be worked
    /// out from its member's name; take the string itself.
    /// </summary>
    public const string achievement_first_artillery_mkii = "ach_artillery_mkii";
    public const string achievement_artillery_mkiii = "ach_artillery_mkiii";
    public const string achievement_artillery_mkiv = "ach_artillery_mkiv";
    public const string achievement_artillery_mkv = "ach_artillery_mkv";
    public const string achievement_artillery_mkvi = "ach_artillery_mkvi";
    public const string achievement_artillery_mkvii = "ach_artillery_mkvii";
    public const string achievement_artillery_mkviii = "ach_artillery_mkviii";
    public const string achievement_artillery_mkix = "ach_artillery_mkix";
    public const string achievement_artillery_mkx = "ach_artillery_mkx";
    /// <summary>
    /// The XP names spell the amount out while the values shorten it: 10_000 becomes 10k and
    /// 1_000_000 becomes 1m.
    /// </summary>
    public const string achievement_earn_10_000_xp = "ach_xp_10k";
    public const string achievement_earn_50_000_xp = "ach_xp_50k";
    public const string achievement_earn_100_000_xp = "ach_xp_100k";
    public const string achievement_earn_500_000_xp = "ach_xp_500k";
    public const string achievement_earn_1_000_000_xp = "ach_xp_1m";
    public const string achievement_earn_5_000_000_xp = "ach_xp_5m";
    public const string achievement_earn_10_000_000_xp = "ach_xp_10m";
    /// <summary>
    /// Leaderboard values start with lb_, achievement values with ach_.
    /// </summary>
    public const string leaderboard_total_xp = "lb_total_xp";
    public const string leaderboard_total_damage = "lb_total_damage";
    public const string leaderboard_total_frags = "lb_total_frags";
    public const string leaderboard_total_matches = "lb_total_matches";
}
