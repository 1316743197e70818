/*
 * Runs the benchmark program's commands inside the test process through Program.Main and checks
 * the exit code: 0 for a tiny valid run, 2 for a bad option. All cases share one process, so a
 * valid run clears the scene it leaves behind before the next case starts.
 */
namespace Wyrm.Benchmarks.Tests;

/// <summary>The benchmark program's console commands, each on a tiny size, through the program's own dispatch.</summary>
public sealed class CommandSmokeTests
{
    [Theory]
    [InlineData("frame-stats", "--frames", "1")]
    [InlineData("frame-stats", "--frames", "1", "--allocations", "--cpu-skinning")]
    [InlineData("client-work", "--frames", "1")]
    [InlineData("load", "--clients", "2", "--seconds", "1", "--bots", "1")]
    [InlineData("slow-readers", "--readers", "2", "--seconds", "1", "--bots", "1")]
    [InlineData("idle-connections", "--connections", "2", "--seconds", "1")]
    [InlineData("load", "--clients", "3", "--seconds", "1", "--bots", "1", "--client-processes", "2")]
    [InlineData("arena-scale", "--players", "3", "--frames", "5", "--view-threads", "2")]
    public async Task Command_RunsToTheEnd(params string[] args)
    {
        try
        {
            Assert.Equal(0, await Program.Main(args));
        }
        finally
        {
            // In a finally block, so a command that throws or fails cannot leave its scene active
            // for the next case. The test holds no scene of its own, hence the null: what gets
            // emptied is Scene.Active.
            ProcessState.Leave(null);
        }
    }

    /// <summary>
    /// An unknown option and a value that does not parse ("none") must both come back as exit code
    /// 2. An exception out of Main would fail the case, since nothing here catches it.
    /// </summary>
    [Theory]
    [InlineData("frame-stats", "--frobnicate")]
    [InlineData("client-work", "--frames", "none")]
    [InlineData("load", "--frobnicate", "1")]
    [InlineData("slow-readers", "--frobnicate", "1")]
    [InlineData("idle-connections", "--frobnicate", "1")]
    [InlineData("arena-scale", "--frobnicate", "1")]
    public async Task BadCommandOption_ExitsWithCode2(params string[] args) => Assert.Equal(2, await Program.Main(args));
}
