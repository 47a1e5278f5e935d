using Engine.Loop;

namespace Engine.Tests.Loop;

/// <summary>A headless host's wall clock moves with its frames only, so a slow machine sees the same dates as a fast one.</summary>
public sealed class HeadlessClockTests
{
    [Fact]
    public void Every_host_starts_the_wall_clock_at_the_same_date_and_moves_it_by_the_frames_it_runs()
    {
        for (var host = 0; host < 2; host++)
        {
            using var h = new HeadlessHost();
            Assert.Equal(HeadlessHost.StartUtc, Clock.UtcNow);

            h.Run(90);
            Assert.Equal(HeadlessHost.StartUtc.AddSeconds(90), Clock.UtcNow, TimeSpan.FromMilliseconds(1));
        }
    }
}
