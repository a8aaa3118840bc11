/*
 * Damages one valid snapshot in many ways and loads each result through the same signed-in client.
 * ResetLocal puts the stored totals, stamp and profile back before each run, so a run is judged
 * against known values and not against what the previous one left. After the load, the totals, the
 * profile record and the new log lines are checked. Failure messages carry the snapshot as Base64,
 * so a failing input can be replayed alone.
 */
using System.Globalization;
using System.Text;
using Artillery.Engine.Core;
using Artillery.Engine.Storage;
using Xunit;

namespace Artillery.Game.Tests.Online;

/// <summary>
/// Random and damaged snapshots through the whole load: none lets an exception out of the client, none
/// lowers a stored total, and the profile changes only to a valid record the cloud carried.
/// ARTILLERY_FUZZ_RUNS sets how many (a few thousand by default, to keep the run short).
/// </summary>
public sealed class CloudFuzzTests : OnlineTest
{
    private const string Record = "pm.save.v2";
    private const string Stamp = "pm.savedAtUnix";

    /// <summary>
    /// Baseline pairs with this list by index, so both must keep the same order and length. Mutate
    /// also uses these strings as the JSON property names to look for.
    /// </summary>
    private static readonly string[] Keys =
    [
        MissionManager.TOT_SHOTS, MissionManager.TOT_HITS, MissionManager.TOT_FRAGS, MissionManager.TOT_DMG,
        MissionManager.TOT_WINS, MissionManager.TOT_MATCHES, MissionManager.TOT_XP,
    ];

    /// <summary>
    /// Set on both sides of the valid snapshot: hits 40 and wins 6 exceed its 30 and 3, while the
    /// other five are lower. An undamaged load therefore has to keep some totals and raise others.
    /// </summary>
    private static readonly string[] Baseline = ["120", "40", "17", "23456.75", "6", "11", "9000"];

    /// <summary>
    /// Pasted into the JSON as raw text. Some are not JSON at all, such as NaN, 0x10 and +5; others
    /// have the wrong type or lie outside the range of a long, such as -9223372036854775809, one
    /// below its minimum.
    /// </summary>
    private static readonly string[] OddValues =
    [
        "\"12\"", "1e400", "NaN", "-9223372036854775809", "99999999999999999999", "true", "null", "[1]", "{}", "-1",
        "1.5", "\"\\ud800\"", "0x10", "+5", "9223372036854775807",
    ];

    private static string Profile(int level) =>
        $"{{\"levelIndex\":{level},\"credits\":{{\"earned\":5,\"spent\":0}},\"tanks\":[{{\"tankId\":\"t1\",\"unlocked\":true,\"owned\":true}}],\"selectedTankId\":\"t1\"}}";

    [Fact]
    public void RandomAndDamagedSnapshotsNeverEscapeLowerATotalOrChangeTheProfileToAnInvalidRecord()
    {
        // NumberStyles.None takes bare digits, so "-5", " 10" and "2,000" fall back to 2000, as do
        // 0 and a number too large for an int.
        var runs = int.TryParse(Environment.GetEnvironmentVariable("ARTILLERY_FUZZ_RUNS"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 2000;
        UseServices();
        var kit = SpawnKit(k => k.autoSignInOnStart = false);
        SpawnProfile(Catalogue(Tank("t1")), "t1");
        Frames(1);
        kit.SignIn();
        Frames(4);
        // The fixed seed repeats the same inputs on the same runtime, and a higher run count
        // extends that sequence instead of changing it.
        var rng = new Random(1234);
        var valid = Encoding.UTF8.GetString(CloudBytes(new PGSKit.GameState
        {
            tot_shots = 200,
            tot_hits = 30,
            tot_frags = 25,
            tot_dmg = 40000,
            tot_wins = 3,
            tot_matches = 12,
            tot_xp = 15000,
            version = "1",
            savedAtUnix = 700,
            pm_json = Profile(5),
        }));
        // Counts the runs in which the profile record changed. More than a twentieth must do so,
        // over 100 of the default 2000; otherwise the inputs would mostly be testing the parser.
        var applied = 0;
        var seen = 0;
        using var log = Log.Capture();
        for (var i = 0; i < runs; i++)
        {
            ResetLocal();
            var bytes = Mutate(rng, valid);
            var before = Keys.Select(Read).ToArray();
            var recordBefore = Prefs.GetString(Record);
            PutSnapshot(bytes);
            kit.CloudLoad();
            Frames(2);

            var why = $"run {i}: {Convert.ToBase64String(bytes)}";
            Assert.True(kit.CloudSyncComplete, why);
            for (var k = 0; k < Keys.Length; k++)
                Assert.True(Read(Keys[k]) >= before[k], $"{why}: {Keys[k]} went from {before[k]} to {Prefs.GetString(Keys[k])}");
            var recordAfter = Prefs.GetString(Record);
            if (recordAfter != recordBefore)
            {
                Assert.Equal(PGSKit.CloudState.Applied, kit.CloudStatus);
                Assert.True(Json.TryRead<PGSKit.GameState>(Encoding.UTF8.GetString(bytes), out var cloud, out _), why);
                // Only a record the profile accepts replaces it: a JSON object carried by the cloud.
                Assert.False(string.IsNullOrEmpty(cloud.pm_json), why);
                using var doc = System.Text.Json.JsonDocument.Parse(cloud.pm_json);
                Assert.Equal(System.Text.Json.JsonValueKind.Object, doc.RootElement.ValueKind);
                applied++;
            }
            // The index carries over between runs, so a log line is examined once and blamed on
            // the run that wrote it. The single error allowed is the reported parse or merge
            // failure.
            for (; seen < log.Lines.Count; seen++)
            {
                var line = log.Lines[seen];
                Assert.False(line.Level == LogLevel.Error && !line.Text.StartsWith("[PGS] Parse/merge cloud JSON failed: ", StringComparison.Ordinal), $"{why}: {line.Text}");
            }
        }
        // The mutations reach the apply, not only the parse failure.
        Assert.True(applied > runs / 20, $"{applied} of {runs} applied");
    }

    private static void ResetLocal()
    {
        for (var k = 0; k < Keys.Length; k++)
            Prefs.SetString(Keys[k], Baseline[k]);
        Prefs.SetString(Stamp, "500");
        Prefs.SetString(Record, Profile(2));
        PlayerManager.I!.LoadAll();
        // The record as the profile writes it, so a reload of the same record changes nothing.
        PlayerManager.I.SaveAll();
        // SaveAll stamps the record with the clock, so 500 is written again. Otherwise the local
        // side would look newer than the snapshot's 700 and the cloud record would not be chosen.
        Prefs.SetString(Stamp, "500");
    }

    /// <summary>
    /// An unreadable total becomes NaN, which fails every &gt;= comparison, so a total damaged in
    /// storage fails the run just as a lowered one does.
    /// </summary>
    private static double Read(string key) => PGSKit.TryReadDecimal(Prefs.GetString(key), out var v) ? v : double.NaN;

    private static byte[] Mutate(Random rng, string valid)
    {
        switch (rng.Next(9))
        {
            case 0:
                var junk = new byte[rng.Next(0, 64)];
                rng.NextBytes(junk);
                return junk;
            case 1:
                // The upper bound is exclusive, so the cut leaves anything from no text to all but
                // the last character.
                return Encoding.UTF8.GetBytes(valid[..rng.Next(0, valid.Length)]);
            case 2:
                var flipped = Encoding.UTF8.GetBytes(valid);
                for (var f = rng.Next(1, 6); f > 0; f--)
                    flipped[rng.Next(flipped.Length)] = (byte)rng.Next(256);
                return flipped;
            case 3:
                var key = Keys[rng.Next(Keys.Length)];
                // The 3 covers two quotes and the colon: for tot_xp the value starts 6 + 3 = 9
                // characters after the match. This needs JSON without spaces and a further
                // property after the total, since the value is taken to end at the next comma.
                var at = valid.IndexOf($"\"{key}\":", StringComparison.Ordinal) + key.Length + 3;
                var end = valid.IndexOf(',', at);
                return Encoding.UTF8.GetBytes(valid[..at] + OddValues[rng.Next(OddValues.Length)] + valid[end..]);
            case 4:
                var depth = rng.Next(1, 200);
                return Encoding.UTF8.GetBytes("{\"tot_xp\":" + new string('[', depth) + new string(']', depth) + ",\"tot_wins\":" + rng.Next(100) + "}");
            case 5:
                var text = Encoding.UTF8.GetBytes(valid).ToList();
                // Both insertions break UTF-8: 0xC3 opens a two-byte sequence that 0x28 cannot
                // continue, and 0xFF does not occur in UTF-8.
                text.InsertRange(rng.Next(text.Count), rng.Next(2) == 0 ? [0xC3, 0x28] : [0xFF]);
                return text.ToArray();
            case 6:
                string[] players = [Profile(rng.Next(-5, 50)), "", "[]", "{\"levelIndex\":\"x\"}", "{", "null", "{\"tanks\":[null,{}]}"];
                return CloudBytes(new PGSKit.GameState { tot_wins = rng.Next(20), savedAtUnix = rng.Next(1000), pm_json = players[rng.Next(players.Length)] });
            case 7:
                // Whichever duplicate the reader keeps, 1 or -4, it is below the baseline of 6
                // wins, so the stored total must not move.
                return Encoding.UTF8.GetBytes("{\"tot_wins\":1,\"tot_wins\":-4,\"unknown\":{\"a\":[1,2]},\"savedAtUnix\":" + rng.Next(1000) + "}");
            default:
                // A quarter of the draws are zero or negative, a quarter are long.MaxValue and
                // half lie below a million. NextInt64 returns no negative number, so the negation
                // cannot overflow.
                long Any() => rng.Next(4) switch
                {
                    0 => -rng.NextInt64(),
                    1 => long.MaxValue,
                    _ => rng.NextInt64(0, 1_000_000),
                };
                return CloudBytes(new PGSKit.GameState
                {
                    tot_shots = Any(),
                    tot_hits = Any(),
                    tot_frags = Any(),
                    tot_dmg = Any(),
                    tot_wins = Any(),
                    tot_matches = Any(),
                    tot_xp = Any(),
                    savedAtUnix = Any(),
                    pm_json = Profile(rng.Next(0, 18)),
                });
        }
    }
}
