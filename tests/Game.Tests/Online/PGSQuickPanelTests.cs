/*
 * Checks a quick-access panel against a client whose automatic sign-in is turned off, so each test
 * decides when the sign-in happens. The panel is built either with real buttons or with none, in
 * which case it draws a text fallback that the test clicks through a TextGui. Each test sets up
 * the services, then the kit, then the panel, and lets a few frames pass after SignIn before it
 * looks at the result.
 */
using Artillery.Engine.Core;
using Artillery.Engine.Localization;
using Artillery.Engine.Services;
using Artillery.Engine.UI;
using Xunit;

namespace Artillery.Game.Tests.Online;

public sealed class PGSQuickPanelTests : OnlineTest
{
    private static PGSQuickPanel SpawnPanel(bool leaderboards = false, bool buttons = true)
    {
        // The panel leaves the build callback through the captured variable, so the non-null
        // return relies on Create running that callback before it returns.
        PGSQuickPanel? made = null;
        new Template("Quick", root =>
        {
            var panel = root.AddComponent<PGSQuickPanel>();
            if (buttons)
            {
                panel.signInButton = new SceneObject("SignIn").AddComponent<Button>();
                panel.achievementsButton = new SceneObject("Achievements").AddComponent<Button>();
                if (leaderboards)
                    panel.leaderboardsButton = new SceneObject("Leaderboards").AddComponent<Button>();
            }
            made = panel;
        }).Create();
        return made!;
    }

    [Fact]
    public void ButtonsFollowTheSignInOnceTheClientReportsIt()
    {
        UseServices();
        var kit = SpawnKit(k => k.autoSignInOnStart = false);
        var panel = SpawnPanel();
        // The test assigns only the button, and the panel takes that button's scene object as its
        // signInGO. With no leaderboards button there is nothing to take, so leaderboardsGO stays
        // null.
        Assert.Same(panel.signInButton!.sceneObject, panel.signInGO);
        Assert.Null(panel.leaderboardsGO);
        Assert.True(panel.signInGO!.activeSelf);
        Assert.False(panel.achievementsGO!.activeSelf);
        Assert.False(panel.achievementsButton!.interactable);

        kit.SignIn();
        Frames(3);
        Assert.False(panel.signInGO.activeSelf);
        Assert.True(panel.achievementsGO.activeSelf);
        Assert.True(panel.achievementsButton.interactable);

        // Signed in already: the sign-in control asks for nothing.
        panel.signInButton.OnPointerClick();
        Assert.Empty(Sdk.Of("SignInInteractively"));
        panel.achievementsButton.OnPointerClick();
        Assert.Equal(SystemScreens.Kind.Achievements, SystemScreens.Get().Top);
    }

    [Fact]
    public void TheFallbackHoldsAnAchievementsClickWhileSignedOutAndOpensTheScreenAfterTheSignIn()
    {
        Loc.LoadTable("Term\tEnglish [en]\nPGS/Quick/Achievements\tAchievements\nPGS/Quick/SignIn\tSign in\n", "test");
        UseServices();
        var gui = new TextGui();
        World.Current.Gui = gui;
        var kit = SpawnKit(k => k.autoSignInOnStart = false);
        SpawnPanel(buttons: false);
        Frames(1);
        Assert.Contains("Sign in", gui.Drawn);
        // The achievements control sits in the second row while signed out.
        gui.NextFrame(new System.Numerics.Vector2(100f, 50f));
        Frames(1);
        // The click opens no screen yet. It waits in the kit as one pending action, and the
        // sign-in below carries it out.
        Assert.Equal(1, kit.PendingCount);
        gui.NextFrame();
        kit.SignIn();
        Frames(2);
        Assert.Equal(SystemScreens.Kind.Achievements, SystemScreens.Get().Top);
    }

    [Fact]
    public void APanelOfAHubLoadedAgainLeavesNoHandlerOfTheOldOneOnTheClient()
    {
        UseServices();
        var kit = SpawnKit(k => k.autoSignInOnStart = false);
        Scenes.Register("Hub", () => SpawnPanel(leaderboards: true));
        Scenes.LoadNow("Hub");
        var old = Find.First<PGSQuickPanel>()!;
        Scenes.LoadNow("Hub");
        Assert.True(old.IsDestroyed);
        kit.SignIn();
        Frames(3);
        // The destroyed panel still shows its signed-out state. A handler left on the client would
        // have hidden this object during the sign-in, as happens on the current panel.
        Assert.True(old.signInGO!.activeSelf);
        var current = Find.First<PGSQuickPanel>()!;
        Assert.False(current.signInGO!.activeSelf);
        Assert.True(current.leaderboardsGO!.activeSelf);
    }
}
