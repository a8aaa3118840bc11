/*
 * Checks how InputSnapshot turns held states into one-frame press and release edges for keys and
 * pointer buttons. A frame is one BeginFrame followed by the changes made in it, and the queries
 * are read after those changes. The tests feed such frames in sequence and compare the answers
 * frame by frame.
 */
using Artillery.Engine.Input;

namespace Artillery.Engine.Tests.Input;

/// <summary>Held, pressed and released: a press and a release are each true on one frame only.</summary>
public sealed class InputSnapshotTests
{
    // Held per frame, then the frames on which "down" and "up" are true.
    [Theory]
    [InlineData("-##--#-", "-#---#-", "---#--#")]
    [InlineData("#------", "#------", "-#-----")]
    [InlineData("-------", "-------", "-------")]
    public void Down_and_up_are_true_on_the_frame_of_the_change_only(string held, string down, string up)
    {
        var s = new InputSnapshot();
        var keys = new System.Text.StringBuilder();
        var keysDown = new System.Text.StringBuilder();
        var keysUp = new System.Text.StringBuilder();
        var buttons = new System.Text.StringBuilder();
        // Each character is one frame. In "-##--#-" the press shows at index 1, stays silent at 2
        // while still held, and the release shows at index 3.
        foreach (var h in held)
        {
            s.BeginFrame();
            s.SetKey(Key.Space, h == '#');
            s.SetButton(PointerButton.Left, h == '#');
            keys.Append(s.GetKey(Key.Space) ? '#' : '-');
            keysDown.Append(s.GetKeyDown(Key.Space) ? '#' : '-');
            keysUp.Append(s.GetKeyUp(Key.Space) ? '#' : '-');
            buttons.Append(s.GetButtonDown(PointerButton.Left) ? 'd' : s.GetButtonUp(PointerButton.Left) ? 'u' : '-');
        }

        Assert.Equal((held, down, up), (keys.ToString(), keysDown.ToString(), keysUp.ToString()));
        // Merges both expected rows into one: "-#---#-" and "---#--#" give "-d-u-du".
        var expectedButtons = string.Concat(down.Zip(up, (d, u) => d == '#' ? 'd' : u == '#' ? 'u' : '-'));
        Assert.Equal(expectedButtons, buttons.ToString());
    }

    [Fact]
    public void Losing_the_focus_releases_what_is_held_once()
    {
        var s = new InputSnapshot();
        s.BeginFrame();
        s.SetKey(Key.Enter, true);
        s.BeginFrame();
        // Called after BeginFrame, so the release shows within this frame; the next BeginFrame
        // must clear it.
        s.ReleaseAll();
        Assert.True(s.GetKeyUp(Key.Enter));
        s.BeginFrame();
        Assert.False(s.GetKeyUp(Key.Enter) || s.GetKey(Key.Enter));
    }
}
