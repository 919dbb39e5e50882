/*
 * Lets the game play career level 1 by itself without a window, then reads the analytics file and
 * the save it left in a new data folder.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Brinvale.EndToEnd;

/// <summary>What a played level leaves in the services' records.</summary>
public class ServicesRunTests
{
    [Fact]
    public void An_autoplayed_career_level_reports_its_start_and_then_its_finish()
    {
        var dir = GameRun.NewDataDir();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { GameRun.GameDll, "--headless", "--autoplay", "--play", "career", "1", "--data-dir", dir }) psi.ArgumentList.Add(a);
        var (code, stdout, stderr) = GameRun.RunProcess(psi, TimeSpan.FromMinutes(5));
        Assert.Contains("result:", stdout);
        // Each line is a JSON document of its own. Only level_status events count, and of those
        // the first parameter's string.
        var actions = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("name").GetString() == "level_status")
            .Select(e => e.GetProperty("parameters")[0].GetProperty("string").GetString())
            .ToList();
        // Compares the whole list, so a missing, repeated or reordered event fails too.
        Assert.Equal(new[] { "_start", "_finish" }, actions);
        Assert.True(File.Exists(Path.Combine(dir, "prefs.json")), stderr);
    }
}
