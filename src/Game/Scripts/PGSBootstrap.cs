/*
 * Runs as a set of frame-by-frame waits on flags that event handlers and button clicks set.
 * OnCreate claims the single live slot, wires the buttons and subscribes to PGSKit before OnStart
 * launches StartUp, so the handlers are in place when SignIn is called. StartUp polls those flags
 * and the client's own state, and its exits go through LoadNext. HardFailSafeGoNext runs beside it
 * on its own clock and can call LoadNext too. With no choicePanel set, OnGui draws the two choices
 * and calls the same click handlers.
 */
using System.Collections;
using System.Globalization;
using Artillery.Engine.Core;
using Artillery.Engine.Localization;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;
using Artillery.Engine.Services;
using Artillery.Engine.Storage;
using Artillery.Engine.UI;

namespace Artillery.Game;

/// <summary>
/// The start-up gate of the first scene: a guest goes straight on; otherwise it waits for the silent
/// sign-in and the cloud load, offers sign-in or guest play when that fails, and then loads the next scene.
/// A real-time fail-safe moves a signed-out, undecided player on after all the waits have run out.
/// </summary>
public sealed class PGSBootstrap : Behaviour
{
    /// <summary>
    /// Holds 1 after a guest click and 0 after a sign-in; an absent key reads as 0, so a first
    /// start tries to sign in.
    /// </summary>
    public const string GuestKey = "pgs_guest";

    // Flow
    internal string nextScene = "Hub";
    /// <summary>
    /// Counted in unscaled seconds. Raising this or cloudTimeout also moves the fail-safe, which is
    /// derived from both.
    /// </summary>
    internal float authTimeout = 15f;
    internal float cloudTimeout = 10f;
    internal ISceneLoader? lsm;

    // UI (опционально)
    internal SceneObject? choicePanel;
    internal Button? googleSignInButton;
    internal Button? guestButton;

    [Hint("Сюда можно повесить один или несколько спиннеров/блюров, все будут включаться/выключаться синхронно.")]
    internal SceneObject?[]? loadingObjects;

    private bool _authed;
    private bool _failed;
    /// <summary>
    /// Set by a guest click alone; StartUp learns of a sign-in from client.IsAuthenticated.
    /// </summary>
    private bool _decisionMade;
    private SignInStatus _failReason = SignInStatus.InternalError;
    /// <summary>
    /// The client the handlers were added to, kept so that OnDestroy removes them from that same
    /// one even if PGSKit.I has changed; null when nothing was subscribed.
    /// </summary>
    private PGSKit? _subscribed;
    /// <summary>
    /// Keeps OnStart from launching the flow on a gate that OnCreate has already told to destroy
    /// itself.
    /// </summary>
    private bool _duplicate;

    static PGSBootstrap() => StaticState.Register(() => Live = null);

    // One gate at a time: a second one removes itself before it subscribes or signs anyone in.
    private static PGSBootstrap? Live { get; set; }

    internal SignInStatus FailReason => _failReason;

    protected override void OnCreate()
    {
        // OnDestroy leaves Live set, so the Alive test is what lets a new gate take over from a
        // destroyed one.
        if (Alive(Live) && Live != this)
        {
            _duplicate = true;
            Destroy(sceneObject);
            return;
        }
        Live = this;
        EnsureEventSystem();
        if (choicePanel is not null)
            choicePanel.SetActive(false);
        SetLoading(false);
        WireButtons();
        var client = PGSKit.I;
        if (Alive(client))
        {
            _subscribed = client;
            client!.OnAuthenticated += OnPGSAuthenticated;
            client.OnAuthFailed += OnPGSAuthFailed;
        }
    }

    protected override void OnStart()
    {
        if (!_duplicate)
            StartRoutine(StartUp());
    }

    protected override void OnDestroy()
    {
        if (_subscribed is null)
            return;
        _subscribed.OnAuthenticated -= OnPGSAuthenticated;
        _subscribed.OnAuthFailed -= OnPGSAuthFailed;
        _subscribed = null;
    }

    private static void EnsureEventSystem()
    {
        // An inactive EventSystem counts as present, so no second one is made beside it.
        if (Find.First<EventSystem>(includeInactive: true) is not null)
            return;
        var o = new SceneObject("EventSystem");
        o.AddComponent<EventSystem>();
        o.KeepAcrossScenes();
    }

    private void SetLoading(bool on)
    {
        if (loadingObjects is null)
            return;
        foreach (var o in loadingObjects)
        {
            if (Alive(o))
                o!.SetActive(on);
        }
        Log.Info($"[PGSBootstrap] Loading UI = {Flag(on)}");
    }

    private void WireButtons()
    {
        if (googleSignInButton is not null)
        {
            // Clearing first keeps one click to one handler call, but it also drops listeners that
            // other code added earlier.
            googleSignInButton.onClick.RemoveAllListeners();
            googleSignInButton.onClick.AddListener(OnClickGoogleSignIn);
            googleSignInButton.interactable = true;
        }
        if (guestButton is not null)
        {
            guestButton.onClick.RemoveAllListeners();
            guestButton.onClick.AddListener(OnClickGuest);
            guestButton.interactable = true;
        }
    }

    private void OnPGSAuthenticated()
    {
        // Signing in cancels an earlier guest choice; otherwise the next start would take the
        // guest exit and skip sign-in.
        Prefs.SetInt(GuestKey, 0);
        Prefs.Flush();
        _authed = true;
        Log.Info("[PGSBootstrap] OnPGSAuthenticated");
    }

    private void OnPGSAuthFailed(SignInStatus s)
    {
        _failReason = s;
        _failed = true;
        Log.Info($"[PGSBootstrap] OnPGSAuthFailed: {s}");
        // A refused sign-in from the panel gives the choice back at once instead of leaving the player to the fail-safe.
        if (_signingInFromPanel)
        {
            _signingInFromPanel = false;
            if (Alive(choicePanel))
                choicePanel!.SetActive(true);
            SetLoading(false);
        }
    }

    /// <summary>
    /// Raised by a sign-in click that hid choicePanel and lowered by the next failure, so a failed
    /// silent sign-in does not open the panel from the handler; StartUp does that itself.
    /// </summary>
    private bool _signingInFromPanel;

    public void OnClickGoogleSignIn()
    {
        if (choicePanel is not null)
        {
            choicePanel.SetActive(false);
            _signingInFromPanel = true;
        }
        SetLoading(true);
        var client = PGSKit.I;
        if (Alive(client))
            client!.ManualSignIn();
        else
            Log.Warn("[PGSBootstrap] PGSKit.I == null");
    }

    public void OnClickGuest()
    {
        // Stored at once so that later starts skip the gate, while _decisionMade releases the wait
        // in this one and disarms the fail-safe.
        Prefs.SetInt(GuestKey, 1);
        Prefs.Flush();
        _decisionMade = true;
    }

    private IEnumerator StartUp()
    {
        // Tested before the client is looked up, so a guest start neither signs in nor arms the
        // fail-safe.
        if (Prefs.GetInt(GuestKey, 0) == 1)
        {
            Log.Info("[PGSBootstrap] Guest mode -> next scene");
            SetLoading(false);
            if (choicePanel is not null)
                choicePanel.SetActive(false);
            LoadNext();
            yield break;
        }
        var client = PGSKit.I;
        if (!Alive(client))
        {
            Log.Warn("[PGSBootstrap] PGSKit.I == null -> next scene");
            LoadNext();
            yield break;
        }
        SetLoading(true);
        // With the default limits this is 15 + 10 + 5 = 30 seconds, counted from here and not from
        // the moment the panel appears: if sign-in fails after 2 seconds, the player has about 28
        // left to choose.
        StartRoutine(HardFailSafeGoNext(authTimeout + cloudTimeout + 5f));
        if (!client!.IsAuthenticated)
        {
            Log.Info("[PGSBootstrap] Silent SignIn()");
            client.SignIn();
        }

        var t = 0f;
        // Covers a session that was already open, for which SignIn is not called and no event need
        // come.
        _authed = client.IsAuthenticated;
        _failed = false;
        // Ends on success, on a reported failure or at the limit. Unscaled time keeps the limit
        // running even when the game's time scale is zero.
        while (!(_authed || _failed) && t < authTimeout)
        {
            t += Time.unscaledDeltaTime;
            yield return null;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[PGSBootstrap] SilentSignIn wait done: authed={0} failed={1} t={2:0.00}", Flag(_authed), Flag(_failed), t));

        if (_authed)
        {
            if (client.EnableCloudSave)
            {
                var tc = 0f;
                Log.Info($"[PGSBootstrap] Waiting cloud... status={client.CloudStatus}");
                // NoData, Failed, Disabled and NotAuthed count as complete too, so a load that
                // ends badly stops the wait early; at the limit the next scene loads regardless of
                // the cloud's state.
                while (!client.CloudSyncComplete && tc < cloudTimeout)
                {
                    tc += Time.unscaledDeltaTime;
                    yield return null;
                }
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[PGSBootstrap] Cloud wait done: status={0}, t={1:0.00}", client.CloudStatus, tc));
            }
            SetLoading(false);
            LoadNext();
            yield break;
        }

        if (choicePanel is not null)
            choicePanel.SetActive(true);
        SetLoading(false);
        Log.Info("[PGSBootstrap] Show choice panel");
        // Has no limit of its own. Reading the client directly also catches a silent sign-in that
        // succeeds after authTimeout ran out.
        while (!(_decisionMade || client.IsAuthenticated))
            yield return null;
        Log.Info($"[PGSBootstrap] DecisionMade={Flag(_decisionMade)} IsAuthed={Flag(client.IsAuthenticated)}");

        if (!client.IsAuthenticated || !client.EnableCloudSave)
        {
            SetLoading(false);
            LoadNext();
            yield break;
        }
        SetLoading(true);
        // The cloud wait starts again from zero with its full limit; the fail-safe does not cut it
        // short, because it ignores a signed-in player.
        var tc2 = 0f;
        Log.Info("[PGSBootstrap] After manual auth: waiting cloud...");
        while (!client.CloudSyncComplete && tc2 < cloudTimeout)
        {
            tc2 += Time.unscaledDeltaTime;
            yield return null;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[PGSBootstrap] Cloud after manual: {0}, t={1:0.00}", client.CloudStatus, tc2));
        SetLoading(false);
        LoadNext();
    }

    private IEnumerator HardFailSafeGoNext(float seconds)
    {
        yield return Wait.RealSeconds(seconds);
        var client = PGSKit.I;
        // Checked only once, when the time is up: a guest choice, a sign-in or a missing client
        // each leave the scene change to StartUp.
        if (!_decisionMade && Alive(client) && !client!.IsAuthenticated)
        {
            Log.Warn("[PGSBootstrap] HardFailSafe: forcing next scene");
            SetLoading(false);
            LoadNext();
        }
    }

    private void LoadNext()
    {
        Log.Info($"[PGSBootstrap] LoadNext -> {nextScene} (lsm set? {Flag(lsm is not null)})");
        // If the injected loader throws, the engine's own loader is tried for the same scene; an
        // exception from that second call reaches the caller.
        try
        {
            if (lsm is not null)
                lsm.LoadScene(nextScene);
            else
                Scenes.Load(nextScene);
        }
        catch (Exception e)
        {
            Log.Error("[PGSBootstrap] LoadNext exception: " + e.Message);
            Scenes.Load(nextScene);
        }
    }

    protected override void OnGui()
    {
        // Drawn only after a reported failure, and gone once the player signs in or picks guest
        // play.
        if (choicePanel is not null || _authed || _decisionMade || !_failed)
            return;
        Gui.Box(new RectF(14f, 12f, 312f, 120f), Text("PGS/Title"));
        if (Gui.Button(new RectF(20f, 42f, 300f, 28f), Text("PGS/SignIn")))
            OnClickGoogleSignIn();
        if (Gui.Button(new RectF(20f, 78f, 300f, 28f), Text("PGS/Guest")))
            OnClickGuest();
    }

    /// <summary>
    /// A term without a translation is shown as its own key, so the box and buttons keep a label.
    /// </summary>
    private static string Text(string term) => Loc.Get(term) ?? term;

    private static string Flag(bool b) => b ? "True" : "False";
}
