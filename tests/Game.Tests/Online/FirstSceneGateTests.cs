/*
 * Boots the whole game on DataDir through GameStartup.Boot and steps it frame by frame from the
 * gate to the hub. What the account folder holds before the boot decides the path: without a
 * stored sign-in the gate shows its choice panel and waits for a click, and with one it goes on by
 * itself once the cloud has settled. Account files must therefore be written before Boot runs.
 */
using Artillery.Engine.Core;
using Artillery.Engine.Services;
using Artillery.Engine.Storage;
using Xunit;

namespace Artillery.Game.Tests.Online;

/// <summary>The first scene as the executable builds it: the gate with its choice, the client, the profile, adverts and analytics.</summary>
public sealed class FirstSceneGateTests : BootedTest
{
    public FirstSceneGateTests()
        : base("gate")
    {
    }

    private string Account => Path.Combine(DataDir, OnlineSetup.AccountFolderName);

    [Fact]
    public void AFirstStartOffersTheChoiceAndTheGuestGoesOnToTheHub()
    {
        GameStartup.Boot(DataDir, null);
        Assert.NotNull(PGSKit.I);
        Assert.NotNull(AdsManager.Instance);
        Assert.NotNull(PlayerManager.I);
        Frames(30);
        var gate = Find.First<PGSBootstrap>()!;
        Assert.True(gate.choicePanel!.activeSelf);
        Assert.Equal(FirstScene.Name, Scenes.ActiveScene);
        Assert.Equal(PGSKit.CloudState.NotAuthed, PGSKit.I!.CloudStatus);
        gate.guestButton!.OnPointerClick();
        Frames(3);
        Assert.Equal(HubScene.Name, Scenes.ActiveScene);
        Assert.Equal(1, Prefs.GetInt(PGSBootstrap.GuestKey));
        Assert.NotNull(Find.First<PGSQuickPanel>());
        Assert.True(File.Exists(Path.Combine(Account, LocalGameServices.SettingsFile)));
    }

    [Fact]
    public void APlayerWhoSignedInBeforeGoesOnOnceTheCloudHasSettledAndTheHubShowsTheServicesControls()
    {
        Directory.CreateDirectory(Account);
        File.WriteAllText(Path.Combine(Account, "account.json"), "{\"signedIn\":true,\"playerName\":\"Ann\"}");
        // The 0.2 second latency makes the services answer some frames later, so the test cannot
        // count on a fixed number of frames to reach the hub.
        File.WriteAllText(Path.Combine(Account, LocalGameServices.SettingsFile), "{\"latencySeconds\":0.2}");
        GameStartup.Boot(DataDir, null);
        // Stops at the hub or after 200 frames, so a gate that hangs fails the assertion below
        // instead of looping forever.
        for (var i = 0; i < 200 && Scenes.ActiveScene != HubScene.Name; i++)
            Frames(1);
        Assert.Equal(HubScene.Name, Scenes.ActiveScene);
        Assert.True(PGSKit.I!.CloudSyncComplete);
        var panel = Find.First<PGSQuickPanel>()!;
        Assert.False(panel.signInGO!.activeSelf);
        Assert.True(panel.achievementsGO!.activeSelf);
        panel.achievementsButton!.OnPointerClick();
        Frames(1);
        Assert.Equal(SystemScreens.Kind.Achievements, SystemScreens.Get().Top);
        Assert.Contains(SystemScreens.Get().TopRows, r => r.StartsWith("First login", StringComparison.Ordinal));
    }
}
