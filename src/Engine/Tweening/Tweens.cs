/*
 * Starts tweens that move a value, colour, scale or text towards an end over a duration, and kills
 * them by target. The factory methods build a tween and pass it through Start, which sets its
 * target and adds it to the current world's TweensState. Each tween class splits its work in two:
 * Begin takes the start value where one is needed, and Update(eased) writes the state for that
 * eased progress. Update works from the start value and the progress rather than from the last
 * written value, so Begin has to run first.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.UI;

namespace Artillery.Engine.Tweening;

/// <summary>How the characters not yet revealed by a type-in look.</summary>
public enum ScrambleMode
{
    /// <summary>
    /// Unrevealed characters are left out, so the text grows as it is typed.
    /// </summary>
    None,
    Uppercase,
    Lowercase,
    Numerals,
    /// <summary>
    /// Letters of either case; no digits are drawn.
    /// </summary>
    All,
}

/// <summary>Starting tweens, and killing them by target.</summary>
public static class Tweens
{
    /// <summary>The easing of a tween that is given none.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>
    /// Looked up on each use, so calls go to whichever world is current at that moment.
    /// </summary>
    private static TweensState Engine => World.Current.Service<TweensState>();

    public static int RunningCount => Engine.RunningCount;

    /// <summary>
    /// The target is set before the tween is added, so the engine receives it ready to be matched
    /// by Kill. A null target gives Kill nothing to match, since Kill returns 0 for null; such a
    /// tween has to be handled through the returned object.
    /// </summary>
    private static T Start<T>(T t, object? target) where T : Tween
    {
        t.Target = target;
        Engine.Add(t);
        return t;
    }

    /// <summary>A float from the getter's value at the start to <paramref name="end"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Start(new FloatTween(getter, setter, end, duration), null);

    public static Sequence Sequence() => Start(new Sequence(), null);

    public static Tween Color(this Graphic g, Color end, float duration) =>
        Start(new ColorTween(g, end, duration, false), g);

    /// <summary>The alpha only.</summary>
    public static Tween Fade(this Graphic g, float end, float duration) =>
        Start(new ColorTween(g, new Color(0, 0, 0, end), duration, true), g);

    public static Tween Fade(this CanvasGroup group, float end, float duration) =>
        Start(new FloatTween(() => group.alpha, v => group.alpha = v, end, duration), group);

    public static Tween Scale(this Transform t, Vector3 end, float duration) =>
        Start(new ScaleTween(t, end, duration), t);

    /// <summary>
    /// Applies the one number to all three axes, Z included.
    /// </summary>
    public static Tween Scale(this Transform t, float end, float duration) => t.Scale(new Vector3(end), duration);

    /// <summary>
    /// Starts on the rectangle's transform, so that transform, not the rectangle, is the tween's
    /// target.
    /// </summary>
    public static Tween Scale(this RectTransform rt, float end, float duration) => rt.transform.Scale(new Vector3(end), duration);

    /// <summary>
    /// Shakes the scale about its start: first out by <paramref name="punch"/>, then back and forth
    /// <paramref name="vibrato"/> times a second, each swing shorter by <paramref name="elasticity"/>,
    /// ending on the start scale.
    /// </summary>
    public static Tween PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Start(new PunchTween(t, punch, duration, vibrato, elasticity), t);

    /// <summary>Types <paramref name="end"/> in over the text, the rest scrambled, colour tags kept whole.</summary>
    public static Tween TypeIn(this UiText text, string end, float duration, ScrambleMode scramble = ScrambleMode.None) =>
        Start(new TypeInTween(text, end, duration, scramble), text);

    /// <summary>Kills every running tween of <paramref name="target"/> (a rectangle counts as its transform too).</summary>
    public static int Kill(object? target, bool complete = false) => target is null ? 0 : Engine.Kill(target, complete);
}

internal sealed class FloatTween : Tween
{
    private readonly Func<float> _getter;
    private readonly Action<float> _setter;
    private readonly float _end;
    private float _from;

    public FloatTween(Func<float> getter, Action<float> setter, float end, float duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        Duration = duration;
    }

    /// <summary>
    /// Read here and not in the constructor, so changes made between creation and the start are
    /// taken into account.
    /// </summary>
    private protected override void Begin() => _from = _getter();

    /// <summary>
    /// From 2 to 6 at 0.25 this sets 2 + 4 * 0.25 = 3. The progress is not clamped, so a value
    /// above 1 goes past the end.
    /// </summary>
    private protected override void Update(float eased) => _setter(_from + (_end - _from) * eased);
}

internal sealed class ColorTween : Tween
{
    private readonly Graphic _g;
    private readonly Color _end;
    /// <summary>
    /// When set, only the alpha of _end is used and the graphic's red, green and blue stay as other
    /// code leaves them.
    /// </summary>
    private readonly bool _alphaOnly;
    private Color _from;

    public ColorTween(Graphic g, Color end, float duration, bool alphaOnly)
    {
        _g = g;
        _end = end;
        _alphaOnly = alphaOnly;
        Duration = duration;
    }

    private protected override void Begin() => _from = _g.color;

    private protected override void Update(float eased)
    {
        // The graphic may be destroyed while the tween still runs; the update then writes nothing.
        if (_g.IsDestroyed)
            return;
        if (_alphaOnly)
            _g.color.a = _from.a + (_end.a - _from.a) * eased;
        else
            _g.color = new Color(
                _from.r + (_end.r - _from.r) * eased,
                _from.g + (_end.g - _from.g) * eased,
                _from.b + (_end.b - _from.b) * eased,
                _from.a + (_end.a - _from.a) * eased);
    }
}

internal sealed class ScaleTween : Tween
{
    private readonly Transform _t;
    private readonly Vector3 _end;
    private Vector3 _from;

    public ScaleTween(Transform t, Vector3 end, float duration)
    {
        _t = t;
        _end = end;
        Duration = duration;
    }

    private protected override void Begin() => _from = _t.localScale;

    private protected override void Update(float eased)
    {
        if (!_t.sceneObject.IsDestroyed)
            _t.localScale = _from + (_end - _from) * eased;
    }
}

internal sealed class PunchTween : Tween
{
    private readonly Transform _t;
    /// <summary>
    /// Scale offsets from the start at evenly spaced points of the progress; the first and last are
    /// zero.
    /// </summary>
    private readonly Vector3[] _offsets;
    private Vector3 _from;

    public PunchTween(Transform t, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        _t = t;
        Duration = duration;
        // At least two swings, one out and one home, however short the duration. Ten a second over
        // 0.5 seconds gives 5.
        var swings = Math.Max(2, (int)(vibrato * duration));
        _offsets = new Vector3[swings + 1];
        var elastic = Math.Clamp(elasticity, 0f, 1f);
        var len = punch.Length();
        var step = len / swings;
        // Out to the punch, then alternately back past the start, each swing a little smaller; the last one home.
        for (var i = 1; i <= swings; i++)
        {
            if (i == swings)
            {
                _offsets[i] = Vector3.Zero;
                break;
            }
            // Reach falls evenly from the punch's length. With length 1 and 5 swings the offsets
            // along the punch are 0, 1, -0.8, 0.6, -0.4, 0 at elasticity 1. Elasticity scales only
            // the backward (even) swings; at 0 they stop at the start scale.
            var reach = len - step * (i - 1);
            // A zero punch has no direction, and dividing by its length would give NaN.
            var dir = len > 0f ? punch / len : Vector3.Zero;
            _offsets[i] = i == 1 ? punch : dir * reach * ((i % 2 == 0) ? -elastic : 1f);
        }
    }

    private protected override void Begin() => _from = _t.localScale;

    private protected override void Update(float eased)
    {
        if (_t.sceneObject.IsDestroyed)
            return;
        var swings = _offsets.Length - 1;
        var x = eased * swings;
        // At progress 1, x equals swings; the cap keeps i + 1 inside the array and makes f 1,
        // which lands on the final zero offset. At 0.5 with 5 swings, x is 2.5: halfway between
        // offsets 2 and 3.
        var i = Math.Min(swings - 1, (int)x);
        var f = x - i;
        _t.localScale = _from + Vector3.Lerp(_offsets[i], _offsets[i + 1], f);
    }
}

internal sealed class TypeInTween : Tween
{
    private readonly UiText _text;
    private readonly string _end;
    private readonly ScrambleMode _scramble;
    private readonly int _visible;
    /// <summary>
    /// Reused by each update. The length of the end text is enough, because a source character
    /// yields at most one written character and tags are copied as they are.
    /// </summary>
    private readonly char[] _buffer;

    public TypeInTween(UiText text, string end, float duration, ScrambleMode scramble)
    {
        _text = text;
        _end = end;
        _scramble = scramble;
        Duration = duration;
        _visible = RichText.VisibleLength(end, text.richText);
        _buffer = new char[end.Length];
    }

    /// <summary>
    /// Nothing to remember: the text already shown is not read, and the first update replaces it.
    /// </summary>
    private protected override void Begin()
    {
    }

    private protected override void Update(float eased)
    {
        if (_text.IsDestroyed)
            return;
        // Counts visible characters, not tag characters. Halves round up: 10 visible at 0.25 gives
        // 2.5, so 3 are shown.
        var shown = (int)MathF.Round(_visible * eased, MidpointRounding.AwayFromZero);
        var n = 0;
        var seen = 0;
        var rich = _text.richText;
        var s = _end.AsSpan();
        for (var i = 0; i < s.Length; i++)
        {
            var tag = rich ? RichText.TagLength(s, i, out _, out _) : 0;
            if (tag > 0)
            {
                // Tags go through whole, revealed or not, so colours stay closed.
                s.Slice(i, tag).CopyTo(_buffer.AsSpan(n));
                n += tag;
                // One less than the tag's length, as the loop's own i++ adds the last step.
                i += tag - 1;
                continue;
            }
            // Hidden characters, spaces included, are drawn afresh on each update, so the
            // scrambled part flickers while the character count stays the same.
            if (seen < shown)
                _buffer[n++] = s[i];
            else if (_scramble != ScrambleMode.None)
                _buffer[n++] = Scrambled(_scramble);
            seen++;
        }
        _text.SetCharacters(_buffer.AsSpan(0, n));
        // Once all is revealed, the end string itself is set in place of the buffer's characters.
        // Rounding can bring this before progress 1, and an empty end text gets here on the first
        // update.
        if (shown >= _visible)
            _text.SetText(_end);
    }

    private static char Scrambled(ScrambleMode mode) => mode switch
    {
        ScrambleMode.Uppercase => (char)('A' + Rng.Range(0, 26)),
        ScrambleMode.Lowercase => (char)('a' + Rng.Range(0, 26)),
        ScrambleMode.Numerals => (char)('0' + Rng.Range(0, 10)),
        _ => Rng.Range(0, 2) == 0 ? (char)('A' + Rng.Range(0, 26)) : (char)('a' + Rng.Range(0, 26)),
    };
}
