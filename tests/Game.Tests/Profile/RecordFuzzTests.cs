/*
 * Damages a good player record in many seeded ways and checks that PlayerManager.ReadStored does
 * not lose a value silently. A case passes in one of two ways: the exact text is found in the
 * store under a damaged-copy key and was flushed, or JsonFuzz.Lost finds nothing missing when the
 * text is compared with the data written back as JSON.
 */
using System.Text;
using Artillery.Engine.Storage;
using Artillery.Engine.Tests.Storage;

namespace Artillery.Game.Tests.Profile;

/// <summary>Damaged profile records: every value is read as it stood, or the whole text is kept under the record's key plus ".damaged".</summary>
public class RecordFuzzTests : GameTest
{
    private const string Key = "pm.save.v2";

    private const string Good =
        "{\"levelIndex\":14,\"credits\":{\"earned\":257,\"purchased\":30,\"spent\":12},\"gold\":{\"earned\":3,\"purchased\":0,\"spent\":0}," +
        "\"tanks\":[{\"tankId\":\"starter\",\"unlocked\":true,\"owned\":true,\"xp\":{\"earned\":950,\"purchased\":0,\"spent\":400}}," +
        "{\"tankId\":\"t2\",\"unlocked\":true,\"owned\":false,\"xp\":{\"earned\":0,\"purchased\":0,\"spent\":0}}],\"selectedTankId\":\"starter\"}";

    [Fact]
    public void Every_value_of_a_damaged_record_is_read_or_the_record_is_kept_aside()
    {
        var keptAside = 0;
        for (var n = 0; n < JsonFuzz.Cases; n++)
        {
            // The case number is the seed, so a failing case can be repeated from its message.
            var text = Encoding.UTF8.GetString(JsonFuzz.Damage(Encoding.UTF8.GetBytes(Good), new Random(n)));
            // With a fresh store, a copy made by an earlier case cannot count for this one.
            var store = new MemoryStore();
            Prefs.Store = store;

            var data = PlayerManager.ReadStored(text);

            if (KeptAside(store, text))
            {
                keptAside++;
                // Kept where a save of this frame writes it.
                Assert.True(store.FlushCount > 0, $"case {n}: kept aside without a flush: {text}");
                continue;
            }
            List<string> lost;
            try
            {
                lost = JsonFuzz.Lost(text, Json.Write(data));
            }
            catch (System.Text.Json.JsonException)
            {
                // Text that does not parse has to be kept aside, so getting here counts as a loss.
                lost = ["the text is not JSON"];
            }
            Assert.True(lost.Count == 0, $"case {n}: {string.Join("; ", lost)} in {text}");
        }
        // The damage is real: most cases need the copy.
        Assert.InRange(keptAside, JsonFuzz.Cases / 2, JsonFuzz.Cases);
    }

    private static bool KeptAside(MemoryStore store, string text)
    {
        foreach (var (key, value) in store.Values)
        {
            // Only the start of the key is compared, so a copy with more after the suffix counts
            // too.
            if (key.StartsWith(Key + DamagedCopies.Suffix, StringComparison.Ordinal) && value is string s && s == text)
                return true;
        }
        return false;
    }
}
