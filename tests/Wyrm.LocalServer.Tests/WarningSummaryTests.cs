using Microsoft.Extensions.Time.Testing;
using Wyrm.LocalServer.Hosting;

namespace Wyrm.LocalServer.Tests;

public sealed class WarningSummaryTests
{
    [Fact]
    public void Flood_IsOneLineASecond_TheRestCountedWithTheLastOfThem()
    {
        var clock = new FakeTimeProvider();
        var lines = new List<string>();
        using var summary = new WarningSummary(new ServerLog((_, line) => lines.Add(line)), clock, "bad things");

        for (var i = 1; i <= 100; i++)
        {
            summary.Report($"bad thing {i}");
        }

        Assert.Equal(["[LocalServer] bad thing 1"], lines);
        clock.Advance(TimeSpan.FromMilliseconds(999));
        Assert.Single(lines);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal("[LocalServer] bad things: 99 more in the last second; the last: bad thing 100", lines[1]);

        // A second of its own for the next one, written as it is when it is alone.
        summary.Report("bad thing 101");
        Assert.Equal(2, lines.Count);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("[LocalServer] bad thing 101", lines[2]);

        // After a quiet second a warning goes out at once; what is held when the server stops is written then.
        clock.Advance(TimeSpan.FromSeconds(5));
        summary.Report("bad thing 102");
        summary.Report("bad thing 103");
        summary.Report("bad thing 104");
        Assert.Equal("[LocalServer] bad thing 102", lines[3]);
        summary.Dispose();
        Assert.Equal("[LocalServer] bad things: 2 more in the last second; the last: bad thing 104", lines[4]);
        Assert.Equal(104, summary.Count);
    }
}
