using System.Text;
using System.Text.Json;
using Artillery.Engine.Core;
using Artillery.Engine.Storage;

namespace Artillery.Engine.Tests.Storage;

/// <summary>
/// Damaged save files: every value is read as it stood or kept under its key plus ".damaged", or the whole file
/// is kept aside byte for byte; and what was kept reaches the disk, so a second start finds it too.
/// </summary>
public sealed class StoreFuzzTests : IDisposable
{
    public StoreFuzzTests()
    {
        World.StartNew();
        Log.ToConsole = false;
        Clock.Set(new DateTimeOffset(2024, 3, 5, 12, 34, 56, TimeSpan.Zero));
    }

    public void Dispose() => World.StartNew();

    /// <summary>A file as the game writes it: a record as text, totals as text, a language, integers.</summary>
    private static byte[] GoodFile()
    {
        var disk = new MemoryDisk();
        var store = disk.Open();
        store.SetString("pm.save.v2", "{\"levelIndex\":14,\"credits\":{\"earned\":257,\"purchased\":30,\"spent\":12},\"selectedTankId\":\"starter\"}");
        store.SetString("pm.savedAtUnix", "1709642096");
        store.SetString("tot_matches", "12");
        store.SetString("tot_dmg", "5000.25");
        store.SetString("lang", "ru");
        store.SetInt("n", 42);
        store.SetInt("neg", -7);
        store.Flush();
        store.Commit();
        return disk.Bytes(MemoryDisk.PrefsPath);
    }

    [Fact]
    public void Every_value_of_a_damaged_file_is_read_kept_under_its_key_or_the_file_is_kept_aside()
    {
        var good = GoodFile();
        for (var n = 0; n < JsonFuzz.Cases; n++)
        {
            var damaged = JsonFuzz.Damage(good, new Random(n));
            var disk = new MemoryDisk();
            disk.Put(MemoryDisk.PrefsPath, damaged);

            var store = disk.Open();

            if (disk.Names.Any(name => name.StartsWith("prefs.json.damaged-", StringComparison.Ordinal)))
            {
                var aside = disk.Names.Single(name => name.StartsWith("prefs.json.damaged-", StringComparison.Ordinal));
                Assert.True(damaged.AsSpan().SequenceEqual(disk.Bytes(MemoryDisk.Folder + "/" + aside)), $"case {n}: the file kept aside differs");
                continue;
            }
            var text = Encoding.UTF8.GetString(damaged);
            Assert.Empty(Lost(text, store).Select(l => $"case {n}: {l} in {text}"));
            // Kept values reach the disk at the next commit, with no save asking for them: a restart finds them in place.
            store.Commit();
            using var log = Log.Capture();
            var again = disk.Open();
            Assert.Empty(log.Lines.Select(l => $"case {n}, after a restart: {l.Text}"));
            Assert.Empty(Lost(text, again).Select(l => $"case {n}, after a restart: {l} in {text}"));
        }
    }

    /// <summary>Members of the file the store neither holds as they stood nor keeps under the key plus ".damaged".</summary>
    private static List<string> Lost(string text, IKeyValueStore store)
    {
        var lost = new List<string>();
        using var doc = JsonDocument.Parse(text.TrimStart('\uFEFF'));
        var members = doc.RootElement.EnumerateObject().ToList();
        for (var i = 0; i < members.Count; i++)
        {
            var name = members[i].Name;
            var v = members[i].Value;
            var later = members.Skip(i + 1).Any(m => m.Name == name);
            if (later || !Holds(store, name, v))
            {
                if (!KeptUnder(store, name, v))
                    lost.Add($"\"{name}\": {v.GetRawText()}{(later ? " (the earlier of two)" : "")}");
            }
        }
        return lost;
    }

    private static bool Holds(IKeyValueStore store, string name, JsonElement v)
    {
        if (!store.HasKey(name))
            return false;
        return v.ValueKind switch
        {
            JsonValueKind.String => TryText(v) is { } s && store.GetString(name) == s,
            JsonValueKind.Number => JsonFuzz.SameNumber(v.GetRawText(), store.GetString(name)),
            _ => false,
        };
    }

    private static bool KeptUnder(IKeyValueStore store, string name, JsonElement v)
    {
        for (var n = 1; n < 20; n++)
        {
            var key = n == 1 ? name + DamagedCopies.Suffix : $"{name}{DamagedCopies.Suffix}-{n}";
            if (!store.HasKey(key))
                return false;
            var kept = store.GetString(key);
            if (kept == v.GetRawText() || kept == TryText(v) || (v.ValueKind == JsonValueKind.Number && JsonFuzz.SameNumber(kept, v.GetRawText())))
                return true;
        }
        return false;
    }

    private static string? TryText(JsonElement v)
    {
        try
        {
            return v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
