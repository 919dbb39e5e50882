/*
 * Runs the fc-match command to turn a font pattern into a file path, and keeps the answer for each
 * style in static fields. Find calls Query on the first request for a style and afterwards returns
 * the stored path or null, so a failed lookup is not repeated.
 */
using System.Diagnostics;

namespace Brinvale.Engine.UI;

/// <summary>Finds the system's sans-serif faces through fontconfig (asked once per style).</summary>
public static class SystemFonts
{
    private static string? regular, bold;
    /// <summary>
    /// The done flags tell a style that was looked up and gave null from one not asked for yet.
    /// </summary>
    private static bool regularDone, boldDone, unavailable;

    /// <summary>Path of the regular or bold sans-serif TTF, or null when fontconfig has none.</summary>
    public static string? Find(bool wantBold)
    {
        if (wantBold) { if (!boldDone) { bold = Query("sans:bold"); boldDone = true; } return bold; }
        if (!regularDone) { regular = Query("sans"); regularDone = true; }
        return regular;
    }

    private static string? Query(string pattern)
    {
        // Set once a lookup has thrown, for example because fc-match is not installed; the other
        // style then gets null without starting a process.
        if (unavailable) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string path = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch { } return null; }
            // fc-match answers with its nearest match in whatever format, so a .ttc collection,
            // say, is turned down here.
            bool usable = path.Length > 0 && File.Exists(path) &&
                (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));
            if (!usable)
            {
                Debug.LogWarning($"fontconfig gave no TrueType file for '{pattern}' ('{path}'); using the built-in font");
                return null;
            }
            return path;
        }
        catch (Exception e)
        {
            unavailable = true; // say it once, not once per style
            Debug.LogWarning($"fontconfig not available ({e.Message}); using the built-in font");
            return null;
        }
    }
}
