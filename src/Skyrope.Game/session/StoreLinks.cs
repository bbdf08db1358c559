using System.Diagnostics;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;

namespace Skyrope.Game.session;

/// <summary>The store pages as content writes them (content/assets/StoreLinks.yaml).</summary>
public sealed class StoreLinkPages : DataAsset
{
    public string game_page = StoreLinks.DefaultGamePage;
    public string maker_page = StoreLinks.DefaultMakerPage;
}

/// <summary>
/// The store pages the menu opens: the game's own page and the maker's page. Their addresses come from the
/// content's StoreLinks data asset, with built-in defaults when it is missing or leaves one empty.
/// Only http and https addresses are ever handed to the desktop's opener.
/// </summary>
public static class StoreLinks
{
    public const string AssetName = "StoreLinks";
    public const string DefaultGamePage = "https://skyrope.example.org/";
    public const string DefaultMakerPage = "https://skyrope.example.org/more-games";

    public static string GamePage => Pick(Pages()?.game_page, DefaultGamePage);
    public static string MakerPage => Pick(Pages()?.maker_page, DefaultMakerPage);

    /// <summary>Replaces the desktop opener (tests, and hosts without a desktop).</summary>
    public static Func<string, bool>? Opener { get; set; }

    private static string Pick(string? address, string fallback) => string.IsNullOrWhiteSpace(address) ? fallback : address.Trim();

    private static StoreLinkPages? Pages()
    {
        try { return Engine.Current?.Assets.Get<StoreLinkPages>(AssetName); }
        catch (ContentException e)
        {
            Log.Warn($"store links: {e.Message}");
            return null;
        }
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
