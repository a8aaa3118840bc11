/*
 * Drives a dropdown with three options through simulated pointer and key input and checks its
 * value, caption, change notifications and open list. The constructor builds the scene for each
 * test: an event system, a canvas, the control with its caption, and a listener that records every
 * reported value in _changes. Clicks go to screen points computed from the current rectangles, and
 * each takes two frames, a press and a release. Option positions exist only while the list is
 * open, so a test has to click the control before it asks for them.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Input;
using Artillery.Engine.UI;

namespace Artillery.Engine.Tests.UI;

public class DropdownTests : UiTest
{
    private readonly Dropdown _dropdown;
    private readonly UiText _caption;
    private readonly List<int> _changes = new();
    private readonly RectTransform _root;

    /// <summary>
    /// The control is centred 100 px above the middle of the 1280 × 720 screen, at (640, 460). The
    /// listener is attached last, so nothing the set-up does can appear in _changes.
    /// </summary>
    public DropdownTests()
    {
        new SceneObject("events").AddComponent<EventSystem>();
        _root = ScreenCanvas().rectTransform;
        var rt = Rect("language", _root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 100), new(200, 40));
        rt.sceneObject.AddComponent<Image>();
        var caption = UiObjects.Create("Label", rt);
        caption.Stretch();
        _caption = caption.sceneObject.AddComponent<UiText>();
        _dropdown = rt.sceneObject.AddComponent<Dropdown>();
        _dropdown.captionText = _caption;
        _dropdown.AddOptions(["English", "Русский", "Deutsch"]);
        _dropdown.onValueChanged.AddListener(_changes.Add);
    }

    /// <summary>
    /// Computed on every use, because one test moves the control after the set-up.
    /// </summary>
    private Vector2 DropdownCentre => CentreOf(_dropdown.sceneObject.Rect());

    /// <summary>
    /// Requires an open list: OpenList is null otherwise and the call throws. The options hang
    /// under the list's second child, in the order in which they were added.
    /// </summary>
    private Vector2 OptionCentre(int i)
    {
        var options = _dropdown.OpenList!.transform.GetChild(1);
        return CentreOf(options.GetChild(i).sceneObject.Rect());
    }

    [Fact]
    public void A_choice_changes_the_value_notifies_once_and_closes_the_list()
    {
        Assert.Equal("English", _caption.text);
        Click(DropdownCentre);
        Assert.True(_dropdown.IsExpanded);
        Click(OptionCentre(2));
        Assert.False(_dropdown.IsExpanded);
        Assert.Equal(2, _dropdown.value);
        Assert.Equal([2], _changes);
        Assert.Equal("Deutsch", _caption.text);

        // Steps one more frame before looking for leftovers, with the button up so that nothing is
        // clicked.
        Pointer(DropdownCentre, false);
        Assert.DoesNotContain(World.Current.Objects, o => o.name == "Dropdown List" && !o.IsDestroyed);

        // The chosen option again: closed, no notification.
        Click(DropdownCentre);
        Click(OptionCentre(2));
        Assert.False(_dropdown.IsExpanded);
        Assert.Equal([2], _changes);
    }

    public static TheoryData<string> Dismissals => new() { "click outside", "click on the control", "escape" };

    [Theory]
    [MemberData(nameof(Dismissals))]
    public void Closing_without_a_choice_changes_nothing(string how)
    {
        var clicks = new List<string>();
        // Offset from the screen centre, the button lies around (640 - 500, 360 - 300) = (140,
        // 60), the point clicked in the first case. Its click list staying empty shows that
        // closing the list uses up the click.
        ButtonAt("under the list", _root, new(-500, -300), new(100, 50), clicks);
        Click(DropdownCentre);
        Assert.True(_dropdown.IsExpanded);
        switch (how)
        {
            case "click outside":
                Click(new Vector2(140, 60));     // on a button: the list's blocker takes the click
                break;
            case "click on the control":
                Click(DropdownCentre);
                break;
            default:
                var input = World.Current.Input;
                // The key needs a frame built by hand, in the order begin, set, step, since the
                // pointer helpers set no keys.
                input.BeginFrame();
                input.SetKey(Key.Escape, true);
                World.Current.Step(1f / 60f);
                break;
        }
        Assert.False(_dropdown.IsExpanded);
        Assert.Equal(0, _dropdown.value);
        Assert.Empty(_changes);
        Assert.Empty(clicks);
    }

    /// <summary>
    /// The rival button goes on a canvas of order 500 and is created after the list has opened, so
    /// neither a high sort order nor a later creation may put it on top.
    /// </summary>
    [Fact]
    public void The_open_list_lies_over_every_other_canvas_and_is_drawn_last()
    {
        var clicks = new List<string>();
        var front = ScreenCanvas("front", 500).rectTransform;
        Click(DropdownCentre);
        // A button on a higher canvas, right where the second option lies.
        var at = OptionCentre(1);
        // ButtonAt counts from the centre of the screen, so the centre (640, 360) is taken off the
        // screen point.
        ButtonAt("front", front, at - new Vector2(640, 360), new(300, 100), clicks);
        var list = new UiFrame().Build(World.Current);
        var last = list.Quads[^1];
        Assert.Equal(UiQuadKind.Glyph, last.Kind);   // the last option's label
        Assert.Equal(_dropdown.itemTextColor, last.Color);

        Click(at);
        Assert.Empty(clicks);
        Assert.Equal(1, _dropdown.value);
    }

    [Fact]
    public void The_list_opens_above_a_control_near_the_bottom_of_the_screen()
    {
        // Puts the control's centre at 360 - 330 = 30, leaving 10 px beneath its lower edge, too
        // little for any option.
        _dropdown.sceneObject.Rect().anchoredPosition = new Vector2(0, -330);
        Click(DropdownCentre);
        Assert.True(OptionCentre(0).Y > DropdownCentre.Y);
        Assert.True(BottomLeft(_dropdown.OpenList!.transform.GetChild(1).sceneObject.Rect()).Y >= 0f);
    }

    /// <summary>
    /// Assigning a value clamps it to the options, 7 to 2 and -3 to 0, and reports the clamped
    /// number. SetValueWithoutNotify and ClearOptions change the value silently, so _changes ends
    /// with just the two assignments.
    /// </summary>
    [Fact]
    public void Values_are_kept_in_range_and_filling_does_not_notify()
    {
        _dropdown.value = 7;
        Assert.Equal(2, _dropdown.value);
        _dropdown.value = -3;
        Assert.Equal(0, _dropdown.value);
        _dropdown.SetValueWithoutNotify(1);
        _dropdown.ClearOptions();
        Assert.Equal(0, _dropdown.value);
        Assert.Equal("", _caption.text);
        Assert.Equal([2, 0], _changes);
    }
}
