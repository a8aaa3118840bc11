/*
 * Keeps the hub's sign-in, achievements and leaderboards controls in step with PGSKit's sign-in
 * state. OnCreate wires the buttons and subscribes to the client's events; those events and
 * OnEnable lead to Refresh, which reads the state anew and switches objects and buttons. OnGui is
 * the fallback and reads the same state each time it draws.
 */
using Artillery.Engine.Core;
using Artillery.Engine.Localization;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;
using Artillery.Engine.Services;
using Artillery.Engine.UI;

namespace Artillery.Game;

/// <summary>
/// The hub's small game-services panel: sign in while signed out; achievements and leaderboards while
/// signed in. Without any of its objects it draws the same three actions as an immediate-mode box.
/// </summary>
public sealed class PGSQuickPanel : Behaviour
{
    // Buttons (components)
    public Button? signInButton;
    public Button? achievementsButton;
    public Button? leaderboardsButton;

    // Objects shown and hidden
    [Hint("Если пусто — берётся объект самой кнопки.")]
    public SceneObject? signInGO;
    [Hint("Если пусто — берётся объект самой кнопки.")]
    public SceneObject? achievementsGO;
    [Hint("Если пусто — берётся объект самой кнопки.")]
    public SceneObject? leaderboardsGO;

    /// <summary>
    /// The client whose events were joined, so OnDestroy leaves that same one even if PGSKit.I has
    /// changed since. Null means there is nothing to undo.
    /// </summary>
    private PGSKit? _subscribed;

    protected override void OnCreate()
    {
        if (signInGO is null && signInButton is not null)
            signInGO = signInButton.sceneObject;
        if (achievementsGO is null && achievementsButton is not null)
            achievementsGO = achievementsButton.sceneObject;
        if (leaderboardsGO is null && leaderboardsButton is not null)
            leaderboardsGO = leaderboardsButton.sceneObject;

        // The client is looked up at each click, not captured here, so the button follows the
        // instance registered at that time.
        signInButton?.onClick.AddListener(() =>
        {
            var c = PGSKit.I;
            if (Alive(c) && !c!.IsAuthenticated)
                c.ManualSignIn();
        });
        achievementsButton?.onClick.AddListener(() =>
        {
            var c = PGSKit.I;
            if (Alive(c))
                c!.ShowAchievementsUI();
        });
        leaderboardsButton?.onClick.AddListener(() =>
        {
            var c = PGSKit.I;
            if (Alive(c))
                c!.ShowLeaderboardUI();
        });

        // The events are joined only here, so a client must already be registered for the panel to
        // follow its sign-ins.
        var client = PGSKit.I;
        if (Alive(client))
        {
            _subscribed = client;
            client!.OnAuthenticated += Refresh;
            client.OnAuthFailed += OnFailed;
            client.OnCloudLoaded += OnCloud;
        }
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDestroy()
    {
        if (_subscribed is null)
            return;
        _subscribed.OnAuthenticated -= Refresh;
        _subscribed.OnAuthFailed -= OnFailed;
        _subscribed.OnCloudLoaded -= OnCloud;
        _subscribed = null;
    }

    private void OnFailed(SignInStatus _) => Refresh();

    private void OnCloud(bool _) => Refresh();

    private void Refresh()
    {
        var c = PGSKit.I;
        // No live client counts as signed out, so the sign-in object is shown then too.
        var signedIn = Alive(c) && c!.IsAuthenticated;
        SafeSetActive(signInGO, !signedIn);
        SafeSetActive(achievementsGO, signedIn);
        SafeSetActive(leaderboardsGO, signedIn);
        if (achievementsButton is not null)
            achievementsButton.interactable = signedIn;
        if (leaderboardsButton is not null)
            leaderboardsButton.interactable = signedIn;
    }

    private static void SafeSetActive(SceneObject? go, bool on)
    {
        if (go is null || go.activeSelf == on)
            return;
        go.SetActive(on);
    }

    protected override void OnGui()
    {
        // A single scene object is enough to turn the drawn box off.
        if (signInGO is not null || achievementsGO is not null || leaderboardsGO is not null)
            return;
        var c = PGSKit.I;
        if (!Alive(c))
            return;
        Gui.Box(new RectF(6f, 4f, 228f, 96f), "PGS");
        // Signed in, the two buttons sit at 10 and 40. Signed out, sign-in takes the first row and
        // they move to 40 and 70, the last ending at 94 inside a box that ends at 100. Clicked
        // while signed out, they wait in PGSKit's queue.
        var y = 10f;
        if (!c!.IsAuthenticated)
        {
            if (Gui.Button(new RectF(10f, 10f, 220f, 24f), Text("PGS/Quick/SignIn")))
                c.ManualSignIn();
            y = 40f;
        }
        if (Gui.Button(new RectF(10f, y, 220f, 24f), Text("PGS/Quick/Achievements")))
            c.ShowAchievementsUI();
        if (Gui.Button(new RectF(10f, y + 30f, 220f, 24f), Text("PGS/Quick/Leaderboards")))
            c.ShowLeaderboardUI();
    }

    private static string Text(string term) => Loc.Get(term) ?? term;
}
