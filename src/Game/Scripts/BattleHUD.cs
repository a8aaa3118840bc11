/*
 * Turns the mission state pushed into it into tweened widgets, and places edge markers itself each
 * frame. Bind subscribes to a mission's start and capture events, and the setters can be called
 * directly. AddEnemyIndicator creates an enemy's icon and hidden marker together; MarkEnemyDead
 * greys the icon but removes the marker. OnLateUpdate then shows or hides the markers from camera
 * projections, using the capture share stored by SetBaseCapture01. ResetUI clears the widgets but
 * leaves the mission bound.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;
using Artillery.Engine.Tweening;
using Artillery.Engine.UI;

namespace Artillery.Game;

/// <summary>
/// The battle's screen overlay: damage progress, enemies left, a row of enemy icons, markers at the
/// screen edge for enemies out of view and for the base under capture, the capture bar and the
/// mission-start banner. The mission pushes its state in; every widget is optional.
/// </summary>
public sealed class BattleHUD : Behaviour
{
    /// <summary>
    /// A capture share at or below this counts as no capture, both for the bar's group and for the
    /// base marker.
    /// </summary>
    private const float CaptureShown = 0.001f;
    private const float TwoPi = 6.2831855f;

    // ---- Main widgets ----
    public Template? startCanvasPrefab;
    public Slider? progress;
    public UiText? enemiesLeftText;

    // ---- Enemy indicators ----
    public RectTransform? indicatorsContent;
    public Template? enemyIndicatorPrefab;
    public Color enemyAliveColor = new(1f, 0f, 0f, 1f);
    public Color enemyDeadColor = new(0.45f, 0.45f, 0.45f, 1f);

    // ---- Timings & Ease ----
    public float progressAnim = 0.25f;
    public float countAnim = 0.25f;
    public float iconSpawnAnim = 0.18f;
    public float iconDeathAnim = 0.25f;

    // ---- Base Capture HUD ----
    public Slider? baseCapture;
    public SceneObject? baseCaptureGroup;

    // ---- Offscreen Markers ----
    public RectTransform? offscreenRoot;
    public Template? offscreenEnemyPrefab;
    public Template? offscreenBasePrefab;
    // Отступ от краёв экрана, px.
    public float screenBorderPx = 24f;
    // Цвет маркера живого врага.
    public Color offscreenEnemyColor = new(1f, 0.25f, 0.25f, 1f);
    // Цвет маркера базы при захвате.
    public Color offscreenBaseColor = new(1f, 0.15f, 0.15f, 1f);
    // Сколько точек окружности базы проверять (чем больше, тем точнее, но дороже).
    public int baseCircleSamples = 12;

    /// <summary>
    /// A dead enemy keeps its entry here until ResetUI, whereas its entry in enemyMarkers goes at
    /// death.
    /// </summary>
    private readonly Dictionary<Damageable, Image> icons = new();
    private readonly Dictionary<Damageable, RectTransform> enemyMarkers = new();
    /// <summary>
    /// These delegates are made once in the constructor, so Bind and Unbind pass the same instances
    /// and a count animation needs no new getter or setter.
    /// </summary>
    private readonly Action _onMissionStarted;
    private readonly Action<float> _onCapture;
    private readonly Func<float> _getCount;
    private readonly Action<float> _setCount;
    private RectTransform? baseMarkerRT;
    private Tween? progressTw;
    private Tween? countTw;
    /// <summary>
    /// The last settled count. While the text animates it still holds the number the animation
    /// started from.
    /// </summary>
    private int shownEnemiesLeft;
    private float baseCap01;
    private Camera? worldCam;
    private Canvas? canvas;
    private RectTransform? canvasRT;
    private MissionManager? mission;

    // The counter animation's running value and the number the text last showed.
    private float _countValue;
    private int _countTarget;
    /// <summary>
    /// The starting value matches no count, since counts are never negative, so the first ShowCount
    /// writes the text.
    /// </summary>
    private int _countOnText = int.MinValue;

    public BattleHUD()
    {
        _onMissionStarted = OnMissionStarted;
        _onCapture = SetBaseCapture01;
        _getCount = () => _countValue;
        _setCount = v =>
        {
            _countValue = v;
            ShowCount((int)MathF.Round(v, MidpointRounding.ToEven));
        };
    }

    // What tests and the scene read back.
    internal MissionManager? Mission => mission;

    internal int ShownEnemiesLeft => shownEnemiesLeft;

    internal float BaseCap01 => baseCap01;

    internal IReadOnlyDictionary<Damageable, Image> Icons => icons;

    internal IReadOnlyDictionary<Damageable, RectTransform> EnemyMarkers => enemyMarkers;

    internal RectTransform? BaseMarker => baseMarkerRT;

    internal Tween? ProgressTween => progressTw;

    internal Tween? CountTween => countTw;

    protected override void OnCreate() => EnsureUICache();

    protected override void OnLateUpdate()
    {
        UpdateEnemyMarkers();
        UpdateBaseMarker();
    }

    protected override void OnDestroy() => Unbind();

    /// <summary>
    /// Looks up only the references that are not alive, so it can be called again whenever a camera
    /// or canvas has gone.
    /// </summary>
    private void EnsureUICache()
    {
        if (!Alive(canvas))
            canvas = sceneObject.GetComponentInParent<Canvas>() ?? sceneObject.GetComponent<Canvas>();
        if (Alive(canvas))
            canvasRT = canvas!.rectTransform;
        if (!Alive(offscreenRoot))
            offscreenRoot = sceneObject.GetComponent<RectTransform>();
        if (!Alive(worldCam))
            worldCam = Camera.main;
    }

    public void ResetUI()
    {
        // Killed before the values are zeroed, or a running animation would write over them.
        progressTw?.Kill();
        countTw?.Kill();
        if (Alive(progress))
            progress!.value = 0f;
        shownEnemiesLeft = 0;
        if (Alive(enemiesLeftText))
            ShowCount(0);
        if (Alive(baseCapture))
            baseCapture!.value = 0f;
        if (Alive(baseCaptureGroup))
            baseCaptureGroup!.SetActive(false);
        baseCap01 = 0f;

        foreach (var icon in icons.Values)
        {
            if (Alive(icon))
                Gone(icon.sceneObject);
        }
        icons.Clear();
        // Also clears children of the row that the dictionary does not hold, such as icons placed
        // there in the scene.
        if (Alive(indicatorsContent))
        {
            var t = indicatorsContent!.transform;
            for (var i = t.childCount - 1; i >= 0; i--)
                Gone(t.GetChild(i).sceneObject);
        }

        foreach (var marker in enemyMarkers.Values)
        {
            if (Alive(marker))
                Gone(marker.sceneObject);
        }
        enemyMarkers.Clear();
        // Unlike the enemy markers, the base marker is kept and reused.
        HideBaseMarker();
    }

    /// <summary>Destroyed at the frame's end; hidden now, so the row does not lay it out meanwhile.</summary>
    private static void Gone(SceneObject o)
    {
        if (!Alive(o))
            return;
        o.SetActive(false);
        Destroy(o);
    }

    public void Bind(MissionManager? m)
    {
        // Binding the same mission again must not add the listeners twice.
        if (m == mission)
            return;
        // Has to run before the field changes, because it unsubscribes from the mission the field
        // holds.
        Unbind();
        mission = m;
        if (!Alive(m))
            return;
        m!.onMissionStarted.AddListener(_onMissionStarted);
        m.onBaseCaptureProgress.AddListener(_onCapture);
    }

    private void Unbind()
    {
        if (!Alive(mission))
            return;
        mission!.onMissionStarted.RemoveListener(_onMissionStarted);
        mission.onBaseCaptureProgress.RemoveListener(_onCapture);
        mission = null;
    }

    public void SetProgress01(float vTarget)
    {
        if (!Alive(progress))
            return;
        var bar = progress!;
        var v = Math.Clamp(vTarget, 0f, 1f);
        // The bar already stands at the requested value, so no animation is needed, but one still
        // running towards an older target must be stopped.
        if (Scalar.Approximately(v, bar.value))
        {
            progressTw?.Kill();
            return;
        }
        progressTw?.Kill();
        progressTw = Tweens.To(() => bar.value, x => bar.value = x, v, progressAnim).SetEase(Ease.OutQuad).SetTarget(bar);
    }

    public void SetEnemiesLeft(int n)
    {
        n = Math.Max(0, n);
        // With no text to animate, the count is settled at once.
        if (!Alive(enemiesLeftText))
        {
            shownEnemiesLeft = n;
            return;
        }
        // The settled count is wanted again: stop any animation heading elsewhere and put the
        // number back on the text.
        if (n == shownEnemiesLeft)
        {
            countTw?.Kill();
            ShowCount(n);
            return;
        }
        countTw?.Kill();
        // The animation runs over a float that ShowCount receives rounded: going from 5 to 3 the
        // text reads 5, 4, 3.
        _countValue = shownEnemiesLeft;
        _countTarget = n;
        countTw = Tweens.To(_getCount, _setCount, n, countAnim).SetEase(Ease.OutQuad).SetTarget(enemiesLeftText)
            .OnComplete(() =>
            {
                shownEnemiesLeft = _countTarget;
                ShowCount(_countTarget);
            });
    }

    private void ShowCount(int n)
    {
        // The setter runs on every animation step, so the text is rebuilt only when the whole
        // number changes.
        if (!Alive(enemiesLeftText) || n == _countOnText)
            return;
        _countOnText = n;
        enemiesLeftText!.text = HudTerms.WithN(HudTerms.EnemiesLeft, n);
    }

    public void AddEnemyIndicator(Damageable? d)
    {
        // One icon per enemy: a repeated call for the same Damageable does nothing.
        if (!Alive(d) || !Alive(indicatorsContent) || !Alive(enemyIndicatorPrefab) || icons.ContainsKey(d!))
            return;
        var o = enemyIndicatorPrefab!.Create(indicatorsContent!.transform);
        var img = o.GetComponent<Image>();
        // A prefab without an Image on its root cannot serve as an icon, so the copy is discarded
        // before anything is recorded.
        if (img is null)
        {
            Destroy(o);
            return;
        }
        img.color = enemyAliveColor.WithAlpha(0f);
        img.transform.localScale = new Vector3(0.85f);
        var seq = Tweens.Sequence();
        seq.Join(img.Fade(1f, iconSpawnAnim))
            .Join(img.transform.Scale(1f, iconSpawnAnim).SetEase(Ease.OutBack))
            .Join(img.Color(enemyAliveColor, iconSpawnAnim));
        seq.SetTarget(img);
        icons[d!] = img;
        // Tracking starts only from here, so an enemy refused above gets no marker either.
        StartTrackEnemyOffscreen(d!);
    }

    public void MarkEnemyDead(Damageable? d)
    {
        if (!Alive(d))
            return;
        if (icons.TryGetValue(d!, out var img) && Alive(img))
        {
            var seq = Tweens.Sequence();
            // With the default timings: white by 0.08 s, a scale punch until 0.2 s, then grey by
            // 0.45 s, after which the icon moves to the end of the row.
            seq.Insert(0f, img.Color(Color.White, 0.08f))
                .Insert(0f, img.transform.PunchScale(new Vector3(0.08f), 0.2f, 1, 0.9f))
                .Insert(0.2f, img.Color(enemyDeadColor, iconDeathAnim).SetEase(Ease.OutQuad))
                .AppendCallback(() =>
                {
                    // The icon may have been destroyed, for instance by ResetUI, before the
                    // sequence reaches this step.
                    if (Alive(img))
                        img.rectTransform.SetAsLastSibling();
                });
            seq.SetTarget(img);
        }
        StopTrackEnemyOffscreen(d!);
    }

    private void StartTrackEnemyOffscreen(Damageable d)
    {
        if (!Alive(d) || enemyMarkers.ContainsKey(d) || !Alive(offscreenEnemyPrefab) || !Alive(offscreenRoot))
            return;
        var o = offscreenEnemyPrefab!.Create(offscreenRoot!.transform);
        var rt = o.Rect();
        if (o.GetComponent<Image>() is { } img)
            img.color = offscreenEnemyColor;
        // Starts hidden; UpdateEnemyMarkers decides each frame whether it shows.
        o.SetActive(false);
        enemyMarkers[d] = rt;
    }

    private void StopTrackEnemyOffscreen(Damageable d)
    {
        // Removing an absent entry does nothing, so MarkEnemyDead and the per-frame cleanup may
        // both call this for one enemy.
        if (enemyMarkers.Remove(d, out var rt) && Alive(rt))
            Destroy(rt.sceneObject);
    }

    public void SetBaseCapture01(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        // Stored before the slider is checked, so the base marker works without a capture bar.
        baseCap01 = v;
        if (v <= CaptureShown)
            HideBaseMarker();
        if (!Alive(baseCapture))
            return;
        baseCapture!.value = v;
        if (Alive(baseCaptureGroup))
            baseCaptureGroup!.SetActive(v > CaptureShown);
    }

    internal void OnMissionStarted()
    {
        if (!Alive(startCanvasPrefab))
            return;
        var banner = startCanvasPrefab!.Create(null);
        var start = banner.GetComponent<StartMissionHUD>();
        // The level index counts from zero and the banner from one: index 0 gives mission 1, which
        // is also the number used when no mission is bound.
        if (start is not null)
            start.SetMission(Alive(mission) ? unchecked(mission!.levelIndex + 1) : 1);
    }

    /// <summary>
    /// canvasRT is only ever taken from a live canvas, so once this holds the canvas field has been
    /// set too.
    /// </summary>
    private bool HasCache => Alive(worldCam) && Alive(canvasRT);

    internal void UpdateEnemyMarkers()
    {
        if (!HasCache)
            EnsureUICache();
        if (!HasCache)
            return;
        float w = Screen.width, h = Screen.height, b = screenBorderPx;
        var cam = worldCam!;
        var eventCam = canvas!.EventCamera;
        // Collected here and removed after the loop, so the dictionary is not changed while it is
        // enumerated. The pooled list must not be used after its release.
        var remove = ListPool<Damageable>.Get();
        foreach (var (d, marker) in enemyMarkers)
        {
            // Zero health is enough to drop the marker, even if MarkEnemyDead was not called.
            if (!Alive(d) || !Alive(d.sceneObject) || d.currentHP <= 0f)
            {
                remove.Add(d);
                continue;
            }
            if (!Alive(marker))
                continue;
            var p = cam.WorldToScreenPoint(d.transform.position);
            // In view means in front of the camera and inside the border: on a 1920 px wide screen
            // with a border of 24, x from 24 up to but not including 1896.
            if (p.Z > 0f && p.X >= b && p.X < w - b && p.Y >= b && p.Y < h - b)
            {
                if (marker.sceneObject.activeSelf)
                    marker.sceneObject.SetActive(false);
                continue;
            }
            ShowAtEdge(marker, p, eventCam);
        }
        for (var i = 0; i < remove.Count; i++)
            StopTrackEnemyOffscreen(remove[i]);
        ListPool<Damageable>.Release(remove);
    }

    /// <summary>
    /// Shows the marker at the screen's edge towards a screen point; a point behind the camera is
    /// mirrored through the centre first, so the marker points the way to turn.
    /// </summary>
    private void ShowAtEdge(RectTransform marker, Vector3 p, Camera? eventCam)
    {
        float w = Screen.width, h = Screen.height, b = screenBorderPx;
        float x = p.X, y = p.Y;
        if (p.Z <= 0f)
        {
            x = w * 0.5f - (x - w * 0.5f);
            y = h * 0.5f - (y - h * 0.5f);
        }
        // Clamps each axis on its own to the bordered area: x 2500 on a 1920 px wide screen
        // becomes 1896, while a y already inside stays as it is.
        var at = new Vector2(x < b ? b : x > w - b ? w - b : x, y < b ? b : y > h - b ? h - b : y);
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRT!, at, eventCam, out var local))
            marker.anchoredPosition = local;
        if (!marker.sceneObject.activeSelf)
            marker.sceneObject.SetActive(true);
    }

    internal void UpdateBaseMarker()
    {
        if (!Alive(mission) || mission!.baseCenter is not { } centre || !Alive(centre.sceneObject) || !Alive(offscreenRoot) || !Alive(offscreenBasePrefab))
        {
            HideBaseMarker();
            return;
        }
        if (!HasCache)
            EnsureUICache();
        if (!HasCache || baseCap01 <= CaptureShown)
        {
            HideBaseMarker();
            return;
        }
        var cam = worldCam!;
        // The floors keep the ring usable for any setting: at least four points and a radius of at
        // least 0.1.
        var n = Math.Max(4, baseCircleSamples);
        var r = Math.Max(0.1f, mission.baseRadius);
        var c = centre.position;
        for (var i = 0; i < n; i++)
        {
            // Points are spread evenly on a horizontal circle at the centre's height, 30 degrees
            // apart for 12 samples. One point in view is enough to hide the marker.
            var a = TwoPi * i / n;
            if (InView(cam.WorldToViewportPoint(c + new Vector3(r * MathF.Cos(a), 0f, r * MathF.Sin(a)))))
            {
                HideBaseMarker();
                return;
            }
        }
        // The ring can lie wholly outside the view while its middle is on screen, as when the
        // camera is close, so the centre is tested as well.
        if (InView(cam.WorldToViewportPoint(c)))
        {
            HideBaseMarker();
            return;
        }
        EnsureBaseMarker();
        var marker = baseMarkerRT!;
        // Reapplied on each showing, so a changed colour reaches the existing marker; enemy
        // markers take theirs only at creation.
        if (marker.sceneObject.GetComponent<Image>() is { } img)
            img.color = offscreenBaseColor;
        ShowAtEdge(marker, cam.WorldToScreenPoint(c), canvas!.EventCamera);
    }

    /// <summary>
    /// Viewport coordinates run from 0 to 1 across the screen. The edges count as in view, and
    /// screenBorderPx plays no part here.
    /// </summary>
    private static bool InView(Vector3 v) => v.Z > 0f && v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f;

    private void EnsureBaseMarker()
    {
        // Created on first need and then reused, hidden until ShowAtEdge has placed it.
        if (Alive(baseMarkerRT))
            return;
        var o = offscreenBasePrefab!.Create(offscreenRoot!.transform);
        baseMarkerRT = o.Rect();
        if (o.GetComponent<Image>() is { } img)
            img.color = offscreenBaseColor;
        o.SetActive(false);
    }

    private void HideBaseMarker()
    {
        // Called on most paths of the per-frame update, so the object is switched off only if it
        // is on.
        if (Alive(baseMarkerRT) && baseMarkerRT!.sceneObject.activeSelf)
            baseMarkerRT.sceneObject.SetActive(false);
    }
}
