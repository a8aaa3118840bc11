/*
 * Checks which key KeepDamaged picks for a copy of damaged text: the first of k.damaged,
 * k.damaged-2, k.damaged-3 that is free or already holds the same text. Each case fills a
 * MemoryStore, keeps "bad" under "k" and compares the store before and after.
 */
using Artillery.Engine.Storage;

namespace Artillery.Engine.Tests.Storage;

public sealed class DamagedCopiesTests
{
    [Theory]
    // copies already kept ("=" text, "#" an integer), then the key the new copy goes to
    [InlineData("", "k.damaged")]
    [InlineData("k.damaged=older", "k.damaged-2")]
    [InlineData("k.damaged=older k.damaged-2=old", "k.damaged-3")]
    [InlineData("k.damaged#5", "k.damaged-2")]
    [InlineData("k.damaged=bad", "k.damaged")] // the same text is not kept twice
    [InlineData("k.damaged=older k.damaged-2=bad", "k.damaged-2")]
    [InlineData("k.damaged-2=older", "k.damaged")]
    public void A_new_copy_never_overwrites_an_earlier_one(string kept, string expectedKey)
    {
        var store = new MemoryStore();
        foreach (var entry in kept.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The first '=' or '#' splits key from value: "k.damaged#5" stores the integer 5, and
            // a key held by an integer counts as taken.
            var at = entry.IndexOfAny(['=', '#']);
            if (entry[at] == '#')
                store.SetInt(entry[..at], int.Parse(entry[(at + 1)..], System.Globalization.CultureInfo.InvariantCulture));
            else
                store.SetString(entry[..at], entry[(at + 1)..]);
        }
        var before = store.Values.ToDictionary(v => v.Key, v => v.Value);

        Assert.Equal(expectedKey, store.KeepDamaged("k", "bad"));

        Assert.Equal("bad", store.GetString(expectedKey));
        foreach (var (key, value) in before)
            Assert.Equal(value, store.Values[key]);
        // The count grows by one only for a new key; with "k.damaged=bad" it stays 1.
        Assert.Equal(before.Count + (before.ContainsKey(expectedKey) ? 0 : 1), store.Values.Count);
    }
}
