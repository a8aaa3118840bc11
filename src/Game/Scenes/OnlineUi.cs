using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Localization;
using Artillery.Engine.Mathematics;
using Artillery.Engine.UI;
using static Artillery.Game.UiKit;

namespace Artillery.Game;

/// <summary>The interface of the online services: the start-up gate's choice and loading screen, and the hub's quick panel.</summary>
public static class OnlineUi
{
    private static readonly Color Backdrop = new(0.07f, 0.08f, 0.09f, 0.92f);
    private static readonly Color PanelFill = new(0.13f, 0.15f, 0.13f, 0.96f);
    private static readonly Color Accent = new(0.36f, 0.52f, 0.30f, 1f);
    private static readonly Color Plain = new(0.28f, 0.30f, 0.27f, 1f);
    private static readonly Color Ink = new(0.95f, 0.93f, 0.86f, 1f);

    /// <summary>The gate with its choice panel (sign in / guest) and its loading objects, going on to <paramref name="nextScene"/>.</summary>
    public static PGSBootstrap AddGate(string nextScene)
    {
        var root = new SceneObject("PGSBootstrap UI");
        var rt = ScreenCanvas(root, 50).rectTransform;

        var loading = Fill("Loading", rt);
        Panel(loading, Backdrop, blocks: true);
        Label(Box("Text", loading, new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(600f, 40f)), Text("Services/Loading"), 30f, Ink, TextAnchor.MiddleCenter);
        var ring = Box("Spinner", loading, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(64f, 64f));
        Panel(ring, Accent);
        ring.sceneObject.AddComponent<Spin>();

        var choice = Box("ChoicePanel", rt, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460f, 260f));
        Panel(choice, PanelFill, blocks: true);
        Label(Box("Title", choice, new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(420f, 44f)), Text("PGS/Title"), 32f, Ink, TextAnchor.MiddleCenter);
        var signIn = TermButton(Box("SignIn", choice, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(360f, 60f)), "PGS/SignIn", Accent);
        var guest = TermButton(Box("Guest", choice, new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(360f, 60f)), "PGS/Guest", Plain);

        var gate = new SceneObject("PGSBootstrap").AddComponent<PGSBootstrap>();
        gate.nextScene = nextScene;
        gate.lsm = new Engine.Services.LoadingScreen();
        gate.choicePanel = choice.sceneObject;
        gate.googleSignInButton = signIn;
        gate.guestButton = guest;
        gate.loadingObjects = [loading.sceneObject];
        return gate;
    }

    /// <summary>
    /// The hub's quick panel in a box of <paramref name="size"/> hung from the parent's bottom right corner:
    /// sign in over the whole box, or achievements above leaderboards.
    /// </summary>
    public static PGSQuickPanel AddQuickPanel(RectTransform parent, Vector2 position, Vector2 size)
    {
        var corner = new Vector2(1f, 0f);
        var box = Box("PGSQuickPanel", parent, corner, position, size);
        var half = new Vector2(size.X, (size.Y - 8f) * 0.5f);
        var signIn = TermButton(Fill("SignIn", box), "PGS/Quick/SignIn", Accent);
        var achievements = TermButton(Box("Achievements", box, new Vector2(0.5f, 1f), Vector2.Zero, half), "PGS/Quick/Achievements", Plain);
        var leaderboards = TermButton(Box("Leaderboards", box, new Vector2(0.5f, 0f), Vector2.Zero, half), "PGS/Quick/Leaderboards", Plain);
        var panel = box.sceneObject.AddComponent<PGSQuickPanel>();
        panel.signInButton = signIn;
        panel.achievementsButton = achievements;
        panel.leaderboardsButton = leaderboards;
        return panel;
    }

    /// <summary>A button whose label follows the language.</summary>
    private static Button TermButton(RectTransform rt, string term, Color fill)
    {
        var button = TextButton(rt, "", fill, Ink);
        TermLabel.On(button.sceneObject.transform.GetChild(0).sceneObject.GetComponent<UiText>()!, term);
        return button;
    }

    private static string Text(string term) => Loc.Get(term) ?? term;

    /// <summary>Turns the loading mark in real time, so it moves while the game waits.</summary>
    private sealed class Spin : Behaviour
    {
        protected override void OnUpdate() =>
            transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Time.unscaledTime * 3f);
    }
}
