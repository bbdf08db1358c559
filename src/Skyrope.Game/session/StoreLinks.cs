using System.Diagnostics;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Storage;

namespace Skyrope.Game.session;

/// <summary>
/// The store pages the menu opens: the game's own page and the maker's page. Their addresses come from the
/// settings file "links.yaml" in the data folder (keys game_page and maker_page), with built-in defaults.
/// Only http and https addresses are ever handed to the desktop's opener.
/// </summary>
public static class StoreLinks
{
    public const string DefaultGamePage = "https://skyrope.example.org/";
    public const string DefaultMakerPage = "https://skyrope.example.org/more-games";

    public static string GamePage => Read("game_page", DefaultGamePage);
    public static string MakerPage => Read("maker_page", DefaultMakerPage);

    /// <summary>Where the settings file is looked for; null uses the data folder.</summary>
    public static string? SettingsFile { get; set; }

    /// <summary>Replaces the desktop opener (tests, and hosts without a desktop).</summary>
    public static Func<string, bool>? Opener { get; set; }

    private static string Read(string key, string fallback)
    {
        var file = SettingsFile ?? Path.Combine(DataFolder.Resolve(null), "links.yaml");
        try
        {
            if (!File.Exists(file)) return fallback;
            foreach (var raw in File.ReadAllLines(file))
            {
                var line = raw.Trim();
                if (line.StartsWith('#')) continue;
                int colon = line.IndexOf(':');
                if (colon <= 0 || line[..colon].Trim() != key) continue;
                var value = line[(colon + 1)..].Trim().Trim('"', '\'');
                return value.Length > 0 ? value : fallback;
            }
        }
        catch (IOException e) { Log.Warn($"store links: cannot read {file}: {e.Message}"); }
        return fallback;
    }

    /// <summary>True when the address is an absolute http or https address.</summary>
    public static bool IsWebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Opens a web address with the desktop's opener; refuses anything else.</summary>
    public static bool Open(string address)
    {
        if (!IsWebAddress(address))
        {
            Log.Warn($"store links: refused to open '{address}': only http and https addresses are opened");
            return false;
        }
        if (Opener != null) return Opener(address);
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(address) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(address);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"store links: could not open {address}: {e.Message}");
            return false;
        }
    }
}
