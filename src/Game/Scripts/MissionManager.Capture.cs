using System.Collections;
using Artillery.Engine.Core;
using Artillery.Engine.Rendering;

namespace Artillery.Game;

/// <summary>Base capture: live enemies inside the base circle gather points until the base falls.</summary>
public sealed partial class MissionManager
{
    internal bool HasBaseCenter => baseCenter is not null && Alive(baseCenter.sceneObject);

    // The visual circle under the centre gives the radius: a disc of diameter 30 means 15.
    private void DeriveBaseRadius()
    {
        var r = baseCenter!.sceneObject.GetComponent<MeshRenderer>();
        // A renderer without a mesh has an empty box; a radius of 0 would make the base uncapturable.
        if (r is null || r.mesh is null)
            return;
        var e = r.bounds.extents;
        baseRadius = Math.Max(e.X, e.Z);
    }

    private IEnumerator BaseCaptureLoop()
    {
        var dt = 1f / Math.Max(1f, progressSendHz);
        var wait = Wait.Seconds(dt);
        while (missionActive && !abortedByCapture)
        {
            TickCapture(dt);
            yield return wait;
        }
    }

    /// <summary>One capture step of <paramref name="dt"/> nominal seconds.</summary>
    public void TickCapture(float dt)
    {
        if (!HasBaseCenter || baseRadius <= 0f)
            return;

        insideNow.Clear();
        var c = baseCenter!.position;
        var r2 = baseRadius * baseRadius;
        foreach (var d in live)
        {
            if (!Alive(d) || d.currentHP <= 0f)
                continue;
            var p = d.transform.position;
            var dx = p.X - c.X;
            var dz = p.Z - c.Z;
            if (dx * dx + dz * dz <= r2)
                insideNow.Add(d);
        }

        foreach (var d in insideNow)
        {
            var p = capByUnit.GetValueOrDefault(d) + pointsPerEnemyPerSec * dt;
            if (p > pointsMax)
                p = pointsMax;
            capByUnit[d] = p;
        }

        // Leaving the circle loses everything; the entry stays at 0. capByUnit's keys are all in live.
        if (capByUnit.Count > 0)
        {
            foreach (var d in live)
            {
                if (!insideNow.Contains(d) && capByUnit.ContainsKey(d))
                    capByUnit[d] = 0f;
            }
        }

        capPoints = CaptureTotal();
        SendCaptureProgress(CaptureProgress());

        if (capPoints >= pointsMax && !abortedByCapture)
        {
            missionActive = false;
            abortedByCapture = true;
            onMissionDefeatedByCapture?.Invoke();
        }
    }

    public void SendCaptureProgress(float norm01) => onBaseCaptureProgress?.Invoke(Math.Clamp(norm01, 0f, 1f));

    // A dead enemy's points go at once; whether the base still falls is left to the next tick.
    private void DropCapturePoints(Damageable d)
    {
        if (!capByUnit.Remove(d))
            return;
        capPoints = CaptureTotal();
        SendCaptureProgress(CaptureProgress());
    }

    // clamp(sum, 0, pointsMax), written so that a pointsMax of 0 or below gives 0 instead of an error.
    private float CaptureTotal()
    {
        var sum = 0f;
        foreach (var v in capByUnit.Values)
            sum += v;
        return Math.Max(0f, Math.Min(sum, pointsMax));
    }

    private float CaptureProgress() => pointsMax <= 1e-4f ? 0f : capPoints / pointsMax;
}
