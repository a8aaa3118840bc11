using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Game;

/// <summary>
/// One tank: its place in the research tree and the shop, plus the tuning of the gun the
/// player mans with it. Pure data, shared by everyone who references it: the catalogue loader fills it from
/// its file at start-up and nothing writes it after (a gun swaps records, never edits one).
/// </summary>
public sealed class ArtilleryGunConfig : Asset
{
    // ---- Tech Tree / Meta ----
    // Key of the catalogue, of the per-tank ledger and of the "Vehicles/<tankId>/Name" term.
    public string tankId = "";
    // Shown as is (not translated) by the carousel and the result panel.
    public string displayName = "";
    public Nation nation = Nation.USA;
    // 1 = first row of the tree; authored 1..10, not clamped.
    public int tier = 1;
    public Picture? icon;
    // Experience research spends from the donor tank.
    public int researchXP = 100;
    public int purchaseCredits = 1000;
    // An empty entry counts as a prerequisite that is never met.
    [Hint("Кого требуется исследовать прежде чем открыть этот танк.")]
    public ArtilleryGunConfig?[] parents = Array.Empty<ArtilleryGunConfig?>();

    // ---- Dispersion (degrees) ----
    public float minSpreadDeg = 0.25f;
    public float maxSpreadDeg = 3f;

    // ---- Convergence (aiming) ----
    [Hint("Как быстро СВОДИТСЯ (когда улучшается). Чем больше, тем медленнее.")]
    public float settleSeconds = 1.2f;

    // ---- Shot penalty ----
    [Hint("Если true — после выстрела сразу в maxSpread.")]
    public bool fullBloomOnFire = false;
    [Hint("Штраф к разбросу после выстрела (если не fullBloom).")]
    public float bloomPerShotDeg = 0.6f;
    [Hint("Затухание послевыстрельного штрафа (сек до ~37%).")]
    public float shotPenaltySeconds = 4f;

    // ---- Aim movement penalty ----
    [Hint("Максимальный штраф от движения прицела.")]
    public float movePenaltyMaxDeg = 1.2f;
    [Hint("Скорость прицела (м/с по земле), где достигается movePenaltyMaxDeg.")]
    public float speedForMaxMovePenalty = 30f;
    [Hint("Инерция «шлейфа» от движения/рывков (сек до ~37%).")]
    public float movePenaltyTauSeconds = 0.5f;
    [Hint("Порог рывка прицела (м за кадр) — разовая надбавка.")]
    public float aimBreakMeters = 2f;
    [Hint("Разовая надбавка (deg) при резком срыве.")]
    public float aimBreakAddDeg = 0.6f;

    // ---- Scripted Arc (no physics) ----
    // Shell speed along the arc, m/s.
    public float arcSpeed = 140f;
    // Control point height as a share of the shot's horizontal length.
    public float arcHeightFactor = 0.55f;
    public float arcMinHeight = 12f;

    // ---- Explosion / Damage ----
    public float explosionRadius = 6f;
    public float damageCenter = 400f;
    public float damageEdge = 60f;

    // ---- Raycast / Targeting ----
    public float maxRaycastDistance = 2000f;
    public LayerMask groundMask = 0;
    public LayerMask damageMask = 0;

    // ---- Prefabs / Visuals ----
    public Template? projectilePrefab;
    public Template? explosionPrefab;
    // Copied onto every line the gun draws.
    public Material? lineMaterial;
    // Authored only; nothing reads it yet.
    public Material? circleMaterial;
    // One dot of the spread circle.
    public Template? dotPrefab;
    public int sampleDots = 24;

    // ---- Reload ----
    public float reloadSeconds = 6f;

    // ---- Trajectory line ----
    public float trajLineWidth = 0.04f;

    // ---- Colors ----
    public Color clearColor = new(0.15f, 1f, 0.15f, 1f);
    public Color blockedColor = new(1f, 0.15f, 0.15f, 1f);

    // ---- Aim status stripe ----
    [Hint("Рисовать чёткую зелено/красную полосу поверх траектории")]
    public bool showStatusStripe = true;
    [Hint("Толщина полосы (м)")]
    public float statusStripeWidth = 0.08f;
    [Hint("Небольшой подъём по Y для избежания z-fighting")]
    public float statusStripeYOffset = 0.05f;
}
