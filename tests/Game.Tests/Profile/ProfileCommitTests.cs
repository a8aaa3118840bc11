/*
 * Checks that pausing and quitting each save the profile once and commit it to the store within
 * the same call, with no frame run in between.
 */
using Artillery.Engine.Core;

namespace Artillery.Game.Tests.Profile;

public class ProfileCommitTests : GameTest
{
    [Theory]
    [InlineData("pause")]
    [InlineData("quit")]
    [InlineData("pause, resume, quit")]
    public void Pause_and_quit_save_the_profile_once_and_store_it_at_once(string steps)
    {
        SpawnProfile(null, "starter");
        Frames();
        Store.Writes.Clear();
        var commitsBefore = Store.Commits;

        var expected = 0;
        foreach (var step in steps.Split(", "))
        {
            if (step == "quit")
                World.Current.Quit();
            else
                World.Current.SetPaused(step == "pause");
            // Resuming must not save: for "pause, resume, quit" the expected count goes 1, 1, 2.
            if (step != "resume")
                expected++;
            Assert.Equal(expected, Store.SavesOf("pm.save.v2"));
            Assert.Equal(expected, Store.Commits - commitsBefore);
        }
    }
}
