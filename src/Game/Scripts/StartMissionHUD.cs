/*
 * Each SetMission call restarts two separate tweens on one text, a typed reveal and a uniform
 * scale, and keeps their handles so a repeat call or destruction can stop them.
 */
using Artillery.Engine.Core;
using Artillery.Engine.Tweening;
using Artillery.Engine.UI;

namespace Artillery.Game;

/// <summary>The mission-start banner: types in the mission number while the text grows into place.</summary>
public sealed class StartMissionHUD : Behaviour
{
    public UiText? missionText;
    public float textDuration = 0.4f;
    public Ease textEase = Ease.OutQuad;
    public ScrambleMode textScramble = ScrambleMode.Uppercase;
    public float scaleFrom = 0.9f;
    public float scaleTo = 1f;
    public float scaleDuration = 0.5f;
    public Ease scaleEase = Ease.OutQuad;

    private Tween? _textTw;
    private Tween? _scaleTw;

    public void SetMission(int missionNumber)
    {
        if (!Alive(missionText))
            return;
        var final = HudTerms.WithN(HudTerms.MissionN, missionNumber);
        // Stop earlier tweens before resetting text and scale; one still running could overwrite
        // the new starting values.
        _textTw?.Kill();
        _scaleTw?.Kill();
        var rt = missionText!.rectTransform;
        Tweens.Kill(missionText);
        Tweens.Kill(rt);
        missionText.text = "";
        _textTw = missionText.TypeIn(final, textDuration, textScramble).SetEase(textEase);
        // Sets all three axes; by default growth from 0.9 to 1 lasts 0.5, outlasting the 0.4
        // typing.
        rt.localScale = new System.Numerics.Vector3(scaleFrom);
        _scaleTw = rt.Scale(scaleTo, scaleDuration).SetEase(scaleEase);
    }

    protected override void OnDestroy()
    {
        _textTw?.Kill();
        _scaleTw?.Kill();
    }
}
