using System.Diagnostics;
using Numbloom.Engine;

namespace Numbloom.Sandbox.Platform;

/// <summary>
/// Opens web and mail addresses with the system opener (xdg-open; open on macOS). The address is passed as a
/// single argument, never through a shell, and only http, https and mailto addresses are handed on.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private static readonly string[] AllowedSchemes = { Uri.UriSchemeHttp, Uri.UriSchemeHttps, Uri.UriSchemeMailto };

    public void openUrl(string url)
    {
        var start = CreateStartInfo(url);
        if (start == null)
        {
            Log.Warning("refused to open the address: " + url);
            return;
        }
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("could not open the address: " + ex.Message);
        }
    }

    /// <summary>The opener's command for <paramref name="url"/>, or null when the address is not one to open.</summary>
    public static ProcessStartInfo? CreateStartInfo(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || Array.IndexOf(AllowedSchemes, uri.Scheme) < 0) return null;
        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(uri.OriginalString);
        return start;
    }
}
