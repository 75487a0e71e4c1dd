/*
 * Hands an http or https link to the platform's own opener program, and logs instead of throwing
 * when that program cannot be started.
 */
using System.Diagnostics;
using Gravelworks.Platform.Engine;

namespace Gravelworks.Desktop;

/// <summary>Opens http(s) links in the player's browser; the link is one argument, never a shell line.</summary>
internal sealed class DesktopLinkOpener : ILinkOpener
{
    public void Open(Uri link)
    {
        // Any other scheme is dropped without a log line. Scheme throws on a relative Uri, so the
        // link must be absolute.
        if (link.Scheme != Uri.UriSchemeHttps && link.Scheme != Uri.UriSchemeHttp) return;
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        start.ArgumentList.Add(link.AbsoluteUri);
        try
        {
            // Disposing releases only our handle; the started program runs on.
            using var p = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Info($"No browser could be started for {link.Host}: {ex.Message}");
        }
    }
}
