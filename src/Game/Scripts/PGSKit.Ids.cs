using Artillery.Engine.Services;

namespace Artillery.Game;

public sealed partial class PGSKit
{
    /// <summary>The game-services resource identifiers, set per build; an empty one switches its achievement or leaderboard off.</summary>
    public sealed class PGSIds
    {
        /// <summary>
        /// Has no step total in ProjectAchievements, so it is unlocked in one go, as are
        /// ACH_FIRST_BLOOD and ACH_FIRST_WIN.
        /// </summary>
        public string ACH_FIRST_LOGIN = GPGSIds.achievement_first_login;
        public string ACH_FIRST_BLOOD = GPGSIds.achievement_first_blood;
        public string ACH_FIRST_WIN = GPGSIds.achievement_first_victory;
        /// <summary>
        /// Incremental, with a total of 10 in ProjectAchievements against 100 for ACH_MATCHES_100:
        /// ten steps complete this one and make a tenth of the other.
        /// </summary>
        public string ACH_MATCHES_10 = GPGSIds.achievement_warmup_complete;
        public string ACH_MATCHES_100 = GPGSIds.achievement_battlehardened;
        public string ACH_WINS_50 = GPGSIds.achievement_tactical_winner;
        public string ACH_FRAGS_100 = GPGSIds.achievement_tank_hunter;
        /// <summary>
        /// Its total in ProjectAchievements is 500, not 500,000, so progress has to be counted in
        /// those larger steps and not in raw damage points.
        /// </summary>
        public string ACH_DMG_500K = GPGSIds.achievement_steel_rain;
        /// <summary>
        /// The marks start at II and run to X, each a separate one-step achievement with no total
        /// in the list.
        /// </summary>
        public string ACH_ART_MK_II = GPGSIds.achievement_first_artillery_mkii;
        public string ACH_ART_MK_III = GPGSIds.achievement_artillery_mkiii;
        public string ACH_ART_MK_IV = GPGSIds.achievement_artillery_mkiv;
        public string ACH_ART_MK_V = GPGSIds.achievement_artillery_mkv;
        public string ACH_ART_MK_VI = GPGSIds.achievement_artillery_mkvi;
        public string ACH_ART_MK_VII = GPGSIds.achievement_artillery_mkvii;
        public string ACH_ART_MK_VIII = GPGSIds.achievement_artillery_mkviii;
        public string ACH_ART_MK_IX = GPGSIds.achievement_artillery_mkix;
        public string ACH_ART_MK_X = GPGSIds.achievement_artillery_mkx;
        public string ACH_XP_10K = GPGSIds.achievement_earn_10_000_xp;
        public string ACH_XP_50K = GPGSIds.achievement_earn_50_000_xp;
        public string ACH_XP_100K = GPGSIds.achievement_earn_100_000_xp;
        public string ACH_XP_500K = GPGSIds.achievement_earn_500_000_xp;
        public string ACH_XP_1M = GPGSIds.achievement_earn_1_000_000_xp;
        public string ACH_XP_5M = GPGSIds.achievement_earn_5_000_000_xp;
        public string ACH_XP_10M = GPGSIds.achievement_earn_10_000_000_xp;
        /// <summary>
        /// The four boards have rows in ProjectLeaderboards in this same order.
        /// </summary>
        public string LBOARD_TOTAL_XP = GPGSIds.leaderboard_total_xp;
        public string LBOARD_TOTAL_DMG = GPGSIds.leaderboard_total_damage;
        public string LBOARD_TOTAL_FRAGS = GPGSIds.leaderboard_total_frags;
        public string LBOARD_TOTAL_MATCHES = GPGSIds.leaderboard_total_matches;
    }

    /// <summary>The services project behind the identifiers, for the local stand-in: names and the incremental totals.</summary>
    public static IEnumerable<AchievementDefinition> ProjectAchievements() =>
    [
        new(GPGSIds.achievement_first_login, "First login"),
        new(GPGSIds.achievement_first_blood, "First blood"),
        new(GPGSIds.achievement_first_victory, "First victory"),
        new(GPGSIds.achievement_warmup_complete, "Warm-up complete", 10),
        new(GPGSIds.achievement_battlehardened, "Battle-hardened", 100),
        new(GPGSIds.achievement_tactical_winner, "Tactical winner", 50),
        new(GPGSIds.achievement_tank_hunter, "Tank hunter", 100),
        new(GPGSIds.achievement_steel_rain, "Steel rain", 500),
        new(GPGSIds.achievement_first_artillery_mkii, "Artillery Mk II"),
        new(GPGSIds.achievement_artillery_mkiii, "Artillery Mk III"),
        new(GPGSIds.achievement_artillery_mkiv, "Artillery Mk IV"),
        new(GPGSIds.achievement_artillery_mkv, "Artillery Mk V"),
        new(GPGSIds.achievement_artillery_mkvi, "Artillery Mk VI"),
        new(GPGSIds.achievement_artillery_mkvii, "Artillery Mk VII"),
        new(GPGSIds.achievement_artillery_mkviii, "Artillery Mk VIII"),
        new(GPGSIds.achievement_artillery_mkix, "Artillery Mk IX"),
        new(GPGSIds.achievement_artillery_mkx, "Artillery Mk X"),
        new(GPGSIds.achievement_earn_10_000_xp, "10 000 XP"),
        new(GPGSIds.achievement_earn_50_000_xp, "50 000 XP"),
        new(GPGSIds.achievement_earn_100_000_xp, "100 000 XP"),
        new(GPGSIds.achievement_earn_500_000_xp, "500 000 XP"),
        new(GPGSIds.achievement_earn_1_000_000_xp, "1 000 000 XP"),
        new(GPGSIds.achievement_earn_5_000_000_xp, "5 000 000 XP"),
        new(GPGSIds.achievement_earn_10_000_000_xp, "10 000 000 XP"),
    ];

    /// <summary>
    /// Each pair puts the identifier first and the display name second; both are strings, so
    /// swapping them would still compile.
    /// </summary>
    public static IEnumerable<(string Id, string Name)> ProjectLeaderboards() =>
    [
        (GPGSIds.leaderboard_total_xp, "Total XP"),
        (GPGSIds.leaderboard_total_damage, "Total damage"),
        (GPGSIds.leaderboard_total_frags, "Total frags"),
        (GPGSIds.leaderboard_total_matches, "Total matches"),
    ];
}
