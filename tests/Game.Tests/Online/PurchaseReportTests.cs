/*
 * Presses the purchase button on a tank's card and follows the effect through the profile and the
 * kit to the achievement held by the local game services. The account lives in a uniquely named
 * temporary folder, so runs don't share state, and the folder is removed at the end whether or not
 * the test passes.
 */
using Artillery.Engine.Core;
using Artillery.Engine.Services;
using Artillery.Game.Tests.Hub;
using Xunit;

namespace Artillery.Game.Tests.Online;

public sealed class PurchaseReportTests : HubTest
{
    [Fact]
    public void ABuyOnTheTankCardUnlocksItsTiersAchievementThroughTheClient()
    {
        var dir = Path.Combine(Path.GetTempPath(), "artillery-account-" + Guid.NewGuid().ToString("N"));
        try
        {
            var folder = new AccountFolder(dir);
            // Written before the services are built over the folder, so that they start from an
            // account already signed in.
            folder.Write("account.json", new LocalGameServices.AccountRecord { signedIn = true });
            var services = new LocalGameServices(folder, new ServiceSettings { latencySeconds = 0f }, PGSKit.ProjectAchievements(), PGSKit.ProjectLeaderboards());
            PGSKit.Services = services;
            var kit = new SceneObject("PGSKit").AddComponent<PGSKit>();
            kit.enableCloudSave = false;
            Frames(3);

            var start = Tank("usa_t1", 1);
            var target = Tank("usa_t3", 3, price: 100, parents: [start]);
            var db = Catalogue(start, target);
            var pm = SpawnProfile(db, "usa_t1");
            // A purchase needs an unlocked tank and enough credits; the 100 added below match the
            // price exactly.
            pm.UnlockTankDirect("usa_t3", false);
            pm.AddCreditsEarned(100, false);
            OpenCard(db, target).purchaseButton!.OnPointerClick();
            Frames(2);

            Assert.True(pm.IsOwned(target));
            Assert.True(kit.WasUnlocked(kit.Ids.ACH_ART_MK_III));
            Assert.True(services.Achievements().Single(a => a.Id == kit.Ids.ACH_ART_MK_III).Completed);
        }
        finally
        {
            StaticState.ResetAll();
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }
}
