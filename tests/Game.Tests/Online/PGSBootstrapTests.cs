/*
 * Checks how the gate decides when to load the hub: at once for a guest or without a client, after
 * sign-in and cloud waits for a returning player, or by a fail-safe when nothing is chosen. The
 * tests set Settings and Prefs first, then install the services, spawn the client and spawn the
 * gate, because the gate acts on what it finds. Time is simulated by running frames, and the
 * results are read from _hubLoads, the spinner, the panel, Prefs and the log.
 */
using Artillery.Engine.Core;
using Artillery.Engine.Localization;
using Artillery.Engine.Services;
using Artillery.Engine.Storage;
using Artillery.Engine.UI;
using Xunit;

namespace Artillery.Game.Tests.Online;

public sealed class PGSBootstrapTests : OnlineTest
{
    private int _hubLoads;

    public PGSBootstrapTests()
    {
        // Loading the hub just raises the counter, so a test can tell no load from one and would
        // notice a second.
        Scenes.Register("Hub", () => _hubLoads++);
    }

    private sealed record Gate(PGSBootstrap Component, SceneObject? Panel, Button? SignIn, Button? Guest, SceneObject Spinner);

    private static Gate SpawnGate(bool withPanel = true)
    {
        // Filled by the template's builder, which has run by the time Create returns; that is why
        // the null-forgiving return below holds.
        Gate? made = null;
        var t = new Template("Gate", root =>
        {
            var spinner = new SceneObject("Spinner");
            SceneObject? panel = null;
            Button? signIn = null, guest = null;
            // Without a panel the gate gets null for the panel and both buttons, the setup in
            // which its fallback box can be drawn.
            if (withPanel)
            {
                panel = new SceneObject("ChoicePanel");
                signIn = new SceneObject("SignIn").AddComponent<Button>();
                guest = new SceneObject("Guest").AddComponent<Button>();
                signIn.sceneObject.transform.SetParent(panel.transform);
                guest.sceneObject.transform.SetParent(panel.transform);
            }
            var gate = root.AddComponent<PGSBootstrap>();
            gate.choicePanel = panel;
            gate.googleSignInButton = signIn;
            gate.guestButton = guest;
            gate.loadingObjects = [spinner];
            made = new Gate(gate, panel, signIn, guest, spinner);
        });
        t.Create();
        return made!;
    }

    [Fact]
    public void AGuestGoesStraightOnWithoutASignInAndALaterSignInLeavesTheChoice()
    {
        UseServices();
        // The stored account could sign in silently, so the empty call list below shows that the
        // guest key alone suppresses the sign-in.
        Prefs.SetInt(PGSBootstrap.GuestKey, 1);
        var kit = SpawnKit(k => k.autoSignInOnStart = false);
        var gate = SpawnGate();
        Frames(1);
        Assert.Equal(1, _hubLoads);
        Assert.Empty(Sdk.Calls);
        Assert.False(gate.Spinner.activeSelf);
        kit.SignIn();
        // Runs past the thirty-second fail-safe, so a late second load of the hub would be
        // counted.
        Seconds(35f);
        Assert.Equal(1, _hubLoads);
        Assert.Equal(1, Prefs.GetInt(PGSBootstrap.GuestKey));
    }

    [Fact]
    public void ASignInThatIsSlowToLoadItsAchievementsRunsTheFullSilentWaitThenTheCloudWait()
    {
        // The services sign in but the achievement list never comes. IsAuthed then turns true
        // while the gate still sees authed=False, which is why the silent wait runs to its end.
        Settings.achievementsNeverArrive = true;
        UseServices();
        SpawnKit(k => k.autoSignInOnStart = false);
        var gate = SpawnGate();
        using var log = Log.Capture();
        // The waits add up: 14.9 s is just inside the 15 s silent wait and 15.2 s just past it.
        // The 10 s cloud wait then ends at 25 s, between the checks at 24.7 s and 25.4 s.
        Seconds(14.9f);
        Assert.True(gate.Spinner.activeSelf);
        Assert.False(gate.Panel!.activeSelf);
        Seconds(0.3f);
        Assert.True(log.Contains(LogLevel.Info, "[PGSBootstrap] SilentSignIn wait done: authed=False failed=False t=15.00"));
        Assert.True(log.Contains(LogLevel.Info, "[PGSBootstrap] DecisionMade=False IsAuthed=True"));
        Assert.True(gate.Spinner.activeSelf);
        Seconds(9.5f);
        Assert.Equal(0, _hubLoads);
        Seconds(0.7f);
        Assert.Equal(1, _hubLoads);
        Assert.True(log.Contains(LogLevel.Info, "[PGSBootstrap] Cloud after manual: Unknown, t=10.00"));
    }

    [Fact]
    public void SignedInWithTheCloudOnTheGateWaitsForTheCloudWithTheLoadingObjectsOn()
    {
        Settings.latencySeconds = 1f;
        UseServices();
        var kit = SpawnKit(k => k.autoSignInOnStart = false);
        var gate = SpawnGate();
        var spinnerOff = false;
        while (_hubLoads == 0 && Time.unscaledTime < 30f)
        {
            Frames(1, 0.1f);
            // Counts the spinner as off only while the hub has not loaded, since the gate may
            // switch it off in the frame that loads the hub.
            spinnerOff |= _hubLoads == 0 && !gate.Spinner.activeSelf;
        }
        Assert.False(spinnerOff);
        Assert.True(kit.CloudSyncComplete);
        // With one second of latency the answers take at least two seconds. The upper bound of
        // eight stays below the 15 s silent wait, so the gate went on because of the answers and
        // not a timeout.
        Assert.InRange(Time.unscaledTime, 2f, 8f);
        // The default of -1 tells a stored 0 from a key that was not written.
        Assert.Equal(0, Prefs.GetInt(PGSBootstrap.GuestKey, -1));
    }

    [Fact]
    public void SignedInWithTheCloudOffTheHubLoadsAtOnce()
    {
        UseServices();
        SpawnKit(k =>
        {
            k.autoSignInOnStart = false;
            k.enableCloudSave = false;
        });
        var gate = SpawnGate();
        Frames(3);
        Assert.Equal(1, _hubLoads);
        Assert.False(gate.Spinner.activeSelf);
    }

    [Fact]
    public void NothingChosenTheFailSafeLoadsTheHubAtThirtySecondsAndTheNextStartAsksAgain()
    {
        Settings.signInFailure = "SignInRequired";
        UseServices();
        SpawnKit(k => k.autoSignInOnStart = false);
        var gate = SpawnGate();
        Seconds(1f);
        Assert.True(gate.Panel!.activeSelf);
        // This brings the clock to 29.8 s, just before the fail-safe, and the next step takes it
        // to 30.2 s.
        Seconds(28.8f);
        Assert.Equal(0, _hubLoads);
        Seconds(0.4f);
        Assert.Equal(1, _hubLoads);
        // No key is stored, because the fail-safe is not a choice by the player; a stored one
        // would settle the question for the next start.
        Assert.False(Prefs.HasKey(PGSBootstrap.GuestKey));
    }

    [Fact]
    public void TheGuestChoiceOnThePanelGoesOnInTheNextFrame()
    {
        Settings.signInFailure = "SignInRequired";
        UseServices();
        SpawnKit(k => k.autoSignInOnStart = false);
        var gate = SpawnGate();
        Seconds(1f);
        gate.Guest!.OnPointerClick();
        Frames(1);
        Assert.Equal(1, _hubLoads);
        Assert.Equal(1, Prefs.GetInt(PGSBootstrap.GuestKey));
        Assert.False(gate.Spinner.activeSelf);
    }

    [Fact]
    public void ARefusedSignInFromThePanelGivesTheChoiceBackAtOnce()
    {
        UseServices(signedInBefore: false);
        SpawnKit(k => k.autoSignInOnStart = false);
        var gate = SpawnGate();
        Seconds(1f);
        Assert.True(gate.Panel!.activeSelf);
        gate.SignIn!.OnPointerClick();
        // Checked without running a frame: the click itself swaps the panel for the spinner.
        Assert.False(gate.Panel.activeSelf);
        Assert.True(gate.Spinner.activeSelf);
        // Closing the sign-in screen without confirming counts as a refusal and reaches the gate
        // as Canceled.
        SystemScreens.Get().Close();
        Frames(2);
        Assert.True(gate.Panel.activeSelf);
        Assert.False(gate.Spinner.activeSelf);
        Assert.Equal(SignInStatus.Canceled, gate.Component.FailReason);
        // Choosing again works: this time the player signs in.
        gate.SignIn.OnPointerClick();
        SystemScreens.Get().Confirm();
        Seconds(1f);
        Assert.Equal(1, _hubLoads);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("NetworkError", true)]
    public void TheFallbackBoxAppearsOnlyAfterAReportedFailure(string? failure, bool shown)
    {
        // A slow service: no answer at all within the silent wait, or a failure.
        Settings.latencySeconds = failure is null ? 10f : 0f;
        Settings.signInFailure = failure ?? "";
        UseServices();
        // Supplies the text that the assertion looks for: the key PGS/Title resolves to "Game
        // services".
        Loc.LoadTable("Term\tEnglish [en]\nPGS/Title\tGame services\n", "test");
        var gui = new TextGui();
        World.Current.Gui = gui;
        SpawnKit(k => k.autoSignInOnStart = false);
        SpawnGate(withPanel: false);
        // Long enough to pass the 15 s silent wait, yet well short of the thirty-second fail-safe
        // that would load the hub.
        Seconds(15.5f);
        gui.NextFrame();
        Frames(1);
        Assert.Equal(shown, gui.Drawn.Contains("Game services"));
    }

    [Fact]
    public void ASecondGateRemovesItselfWithoutSubscribingOrSigningIn()
    {
        UseServices();
        var kit = SpawnKit(k => k.autoSignInOnStart = false);
        SpawnGate();
        using var log = Log.Capture();
        var second = SpawnGate();
        Frames(1);
        Assert.True(second.Component.IsDestroyed);
        // Both gates were alive for the frame, so a sign-in by the second one would show up as
        // another call.
        Assert.Single(Sdk.Of("SignInSilently"));
        Assert.Single(log.Lines, l => l.Text == "[PGSBootstrap] Silent SignIn()");
    }

    [Fact]
    public void WithoutAClientTheGateGoesStraightOn()
    {
        // Neither services nor a client are set up, so PGSKit.I is null when the gate first runs.
        var gate = SpawnGate();
        using var log = Log.Capture();
        Frames(1);
        Assert.Equal(1, _hubLoads);
        Assert.True(log.Contains(LogLevel.Warning, "[PGSBootstrap] PGSKit.I == null -> next scene"));
        Assert.NotNull(Find.First<EventSystem>(includeInactive: true));
        Assert.False(gate.Spinner.activeSelf);
    }
}
