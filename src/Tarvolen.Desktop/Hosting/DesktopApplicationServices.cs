using System.Diagnostics;
using Tarvolen.Engine.Services;

namespace Tarvolen.Desktop.Hosting;

/// <summary>Opens pages with the system's opener, started directly (no shell) with the address as one argument.</summary>
public sealed class DesktopApplicationServices : ApplicationServicesBase
{
    private readonly HostOs m_os;

    public DesktopApplicationServices(string version, HostOs? os = null) : base(version) => m_os = os ?? DataFolder.CurrentOs;

    /// <summary>The opener command for an address on a system.</summary>
    public static ProcessStartInfo OpenerFor(Uri uri, HostOs os)
    {
        var info = new ProcessStartInfo(os switch
        {
            HostOs.Windows => "explorer",
            HostOs.MacOS => "open",
            _ => "xdg-open",
        })
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        // AbsoluteUri percent-encodes spaces and quotes, so the argument stays one argument on every system.
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }

    protected override bool Open(Uri uri)
    {
        try
        {
            using var process = Process.Start(OpenerFor(uri, m_os));
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"Could not open '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }
}
