using System.Diagnostics;
using Engine;

namespace ZelUtil.PublishingUtil;

/// <summary>
/// Opens web addresses in the desktop's browser: only absolute http and https addresses, handed
/// to the opener as one argument, never through a shell. Anything else is logged and not opened;
/// so is a store link, as no app store runs on a desktop.
/// </summary>
public static class AddressOpener
{
    private static readonly RunValue<Action<string>> launcher = new(launch);

    /// <summary>What starts the browser with an address (tests replace it on their hosts).</summary>
    internal static Action<string> Launcher
    {
        get => launcher.Value;
        set => launcher.Value = value;
    }

    /// <summary>The scheme of the app store's links.</summary>
    public const string StoreScheme = "market";

    /// <summary>True when the address was handed to the browser.</summary>
    public static bool Open(string? address)
    {
        if (!IsOpenable(address, out var uri))
        {
            if (address != null && address.StartsWith(StoreScheme + "://", StringComparison.OrdinalIgnoreCase))
            {
                Log.Info("[PublishingUtil] no app store on this machine, store link not opened: " + address);
                return false;
            }
            Log.Warning("[PublishingUtil] not opened, not an http or https address: " + (address ?? "null"));
            return false;
        }
        try
        {
            Launcher(uri.AbsoluteUri);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Log.Error("[PublishingUtil] could not open " + uri.AbsoluteUri + ": " + e.Message);
            return false;
        }
    }

    public static bool IsOpenable(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        uri = u;
        return true;
    }

    private static void launch(string address)
    {
        var opener = OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(address);
        using var p = Process.Start(psi);
    }
}
