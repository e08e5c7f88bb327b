/*
 * Checks that Application.Quit runs the handler registered for whichever engine is current, and
 * falls back to the process-wide Application.quit once that engine's handler is set to null.
 */
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Platform.Tests.Services;

public class QuitTests
{
    [Fact]
    public void A_quit_goes_to_the_handler_of_the_engine_that_asks_and_to_no_other()
    {
        var a = new HeadlessHost().engine;
        var b = new HeadlessHost().engine;
        int quitsA = 0, quitsB = 0;
        Application.QuitFor(a, () => quitsA++);
        Application.QuitFor(b, () => quitsB++);
        try
        {
            a.MakeCurrent();
            Application.Quit();
            b.MakeCurrent();
            Application.Quit();
            Application.Quit();
            // One quit under a and two under b: the unequal counts would show up swapped handlers.
            Assert.Equal((1, 2), (quitsA, quitsB));

            // Given back, the engine's quits go to the process's handler again.
            Application.QuitFor(a, null);
            // Application.quit is static, so the previous handler is kept and restored in the
            // finally, even if the quit throws.
            var process = Application.quit;
            int processQuits = 0;
            Application.quit = () => processQuits++;
            try
            {
                a.MakeCurrent();
                Application.Quit();
            }
            finally { Application.quit = process; }
            // quitsA stays at 1, so a's cleared handler did not run again.
            Assert.Equal((1, 2, 1), (quitsA, quitsB, processQuits));
        }
        finally
        {
            Application.QuitFor(a, null);
            Application.QuitFor(b, null);
        }
    }
}
