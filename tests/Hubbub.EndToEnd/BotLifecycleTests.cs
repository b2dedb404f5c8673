/*
 * Runs one bot process against its own backend, waits until it is queued, takes the backend away,
 * then checks the bot's exit and its last log line.
 */
using Hubbub.TestSupport;

namespace Hubbub.EndToEnd;

public sealed class BotLifecycleTests
{
    [Fact]
    public async Task ABotSignsInAndQueuesThenLeavesCleanlyWhenItsBackendGoesAway()
    {
        var backend = await E2eBackend.StartAsync("lost");
        using var bot = ClientProcess.StartBot("lonely", backend.Directory, backend.Address);
        try
        {
            // Alone in a room size of four, the bot stays queued on the match screen.
            Assert.True(await Eventually.HoldsAsync(() => bot.Saw("bot: asking for a match"), TimeSpan.FromSeconds(30), ClientProcess.Poll),
                "the bot never asked for a match:\n" + string.Join("\n", bot.Lines.TakeLast(30)));
        }
        finally
        {
            // Disposing is the outage under test, so it must come before the wait for exit; in the
            // finally it also runs when the queueing assertion fails.
            await backend.DisposeAsync();
        }
        Assert.True(await bot.WaitForExitAsync(TimeSpan.FromSeconds(30)), "the bot outlived its backend");
        Assert.Equal(0, bot.ExitCode);
        Assert.True(bot.Saw("unreachable for 10 s, leaving"));
    }
}
