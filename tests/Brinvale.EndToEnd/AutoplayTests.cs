using System.Text.RegularExpressions;

namespace Brinvale.EndToEnd;

/// <summary>The executable playing a level by itself, headless, as the tests and benchmarks of other parts use it.</summary>
public class AutoplayTests
{
    [Fact]
    public void HeadlessAutoplayPrintsOneResultLineAndExitsZero()
    {
        var r = GameRun.Run(["--headless", "--autoplay", "--play", "career", "1"], timeout: TimeSpan.FromSeconds(180));
        Assert.True(r.ExitCode == 0, r.ToString());
        var lines = r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines);
        Assert.Matches(new Regex(@"^result: (win|lose) place=[1-4] time=\d+\.\d\d$"), lines[0]);
    }

    [Fact]
    public void AutoplayWithoutALevelIsRefused()
    {
        var r = GameRun.Run(["--headless", "--autoplay"]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--autoplay needs a level", r.Errors);
    }
}
