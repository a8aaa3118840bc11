/*
 * Feeds DisplayCheck.Problem a fake environment and a fake display opener, so the choice of
 * message is tested without an X server or a window. Each row gives the two variables, whether the
 * opener succeeds, and a fragment of the expected message, or null where a window may open.
 */
namespace Artillery.Desktop.Tests;

public class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, true, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData("", "", true, "neither DISPLAY nor WAYLAND_DISPLAY")]
    // The window library opens X11 only: Wayland alone is no display for it.
    [InlineData(null, "wayland-0", true, "only WAYLAND_DISPLAY is set")]
    [InlineData("", "wayland-0", true, "only WAYLAND_DISPLAY is set")]
    [InlineData(":0", null, true, null)]
    [InlineData(":0", "wayland-0", true, null)]
    [InlineData(":9", null, false, "cannot be opened")]
    public void A_window_needs_an_X_display_that_opens(string? display, string? wayland, bool opens, string? problem)
    {
        string? Env(string name) => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        };
        // Collects the names handed to the opener, so the last assertion can show that an unset or
        // empty DISPLAY leads to no attempt.
        var asked = new List<string>();
        string? Open(string name)
        {
            asked.Add(name);
            return opens ? null : $"The X display '{name}' cannot be opened.";
        }

        var found = DisplayCheck.Problem(Env, Open);

        if (problem is null)
            Assert.Null(found);
        else
            Assert.Contains(problem, found);
        // Only a named X display is tried.
        Assert.Equal(string.IsNullOrEmpty(display) ? [] : new[] { display }, asked);
    }
}
