using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Artillery.Desktop.Tests;

/// <summary>The real executable killed while it commits a saved game: the account keeps the old one or the new one, never a mix.</summary>
public sealed class AccountCrashTests : IDisposable
{
    private const string OldData = "b2xkIHNuYXBzaG90"; // "old snapshot"

    private readonly string _dir = Directory.CreateTempSubdirectory("artillery-crash-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData(0)]
    [InlineData(700)]
    [InlineData(1600)]
    [InlineData(4000)]
    public void KilledWhileCommittingTheAccountKeepsTheOldSnapshotOrTheNewOne(int killAfterMs)
    {
        var data = Path.Combine(_dir, "data-" + killAfterMs);
        var account = Path.Combine(_dir, "account-" + killAfterMs);
        var snapshots = Path.Combine(account, "snapshots");
        Directory.CreateDirectory(snapshots);
        // Signed in before; every answer takes 10 s of game-loop time, reads come back empty (so the client
        // seeds the account once 20 s have passed) and the commit writes slowly.
        File.WriteAllText(Path.Combine(account, "account.json"), "{\"signedIn\":true,\"playerName\":\"Crash\"}");
        File.WriteAllText(Path.Combine(account, "settings.json"), "{\"latencySeconds\":10,\"emptySnapshot\":true,\"slowCommitMs\":3000}");
        var target = Path.Combine(snapshots, "main_save.json");
        var old = $"{{\"version\":1,\"playedMs\":0,\"description\":\"old\",\"data\":\"{OldData}\"}}";
        File.WriteAllText(target, old);

        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(typeof(DesktopOptions).Assembly.Location)!,
        };
        foreach (var a in new[] { typeof(DesktopOptions).Assembly.Location, "--headless", "--frames", "2000000", "--data-dir", data, "--account-dir", account })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => output.AppendLine(e.Data);
        process.ErrorDataReceived += (_, e) => output.AppendLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var clock = Stopwatch.StartNew();
            while (Directory.GetFiles(snapshots, "*.tmp").Length == 0)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromMinutes(2) && !process.HasExited, "no commit began:\n" + output);
                Thread.Sleep(5);
            }
            Thread.Sleep(killAfterMs);
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        var text = File.ReadAllText(target);
        if (text == old)
            return;
        // Otherwise it is the whole new snapshot: a record whose bytes are the client's cloud record.
        using var doc = JsonDocument.Parse(text);
        var record = Encoding.UTF8.GetString(Convert.FromBase64String(doc.RootElement.GetProperty("data").GetString()!));
        using var cloud = JsonDocument.Parse(record);
        Assert.True(cloud.RootElement.TryGetProperty("pm_json", out _), record);
        Assert.True(killAfterMs > 0, "the snapshot changed before its commit could have ended");
    }
}
