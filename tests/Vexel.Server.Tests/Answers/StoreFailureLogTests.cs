using Vexel.Runtime.Logging;
using Vexel.Server.Answers;

namespace Vexel.Server.Tests.Answers;

public sealed class StoreFailureLogTests
{
    [Fact]
    public void An_outage_logs_one_error_then_one_count_per_interval_and_a_line_when_the_store_answers_again()
    {
        var clock = new SteppingClock();
        var log = new StoreFailureLog(clock, TimeSpan.FromSeconds(10));
        using var capture = LogCapture.Begin();

        // 25 s of an outage, 200 failed operations a second.
        for (var tick = 0; tick < 25 * 200; tick++)
        {
            log.Failed("QueryBridgeBuild", "Failed to connect to 127.0.0.1:5432");
            clock.Advance(TimeSpan.FromMilliseconds(5));
        }

        log.Answered();
        log.Answered();

        var error = Assert.Single(capture.Messages(LogLevel.Error));
        Assert.Equal("The store failed to answer QueryBridgeBuild: Failed to connect to 127.0.0.1:5432", error);
        Assert.Equal(
            [
                "The store failed 2000 more time(s) in the last 10 s (the last: QueryBridgeBuild: Failed to connect to 127.0.0.1:5432).",
                "The store failed 2000 more time(s) in the last 10 s (the last: QueryBridgeBuild: Failed to connect to 127.0.0.1:5432).",
            ],
            capture.Messages(LogLevel.Warning));
        Assert.Equal(["The store answers again after 5000 failed operation(s) in 25.0 s."], capture.Messages(LogLevel.Information));
    }

    [Fact]
    public void A_second_outage_is_told_again_from_its_first_failure()
    {
        var log = new StoreFailureLog(new SteppingClock());
        using var capture = LogCapture.Begin();

        log.Failed("QueryTunnel", "down");
        log.Answered();
        log.Failed("QueryTunnel", "down again");

        Assert.Equal(["The store failed to answer QueryTunnel: down", "The store failed to answer QueryTunnel: down again"], capture.Messages(LogLevel.Error));
    }
}
