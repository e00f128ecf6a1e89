using System.Diagnostics;
using System.Reflection;

namespace Tarvolen.Engine.Services;

/// <summary>What the game asks of the application around it: web pages, quitting, its version.</summary>
public interface IApplicationServices
{
    /// <summary>The build's version name, for example "0.1.0".</summary>
    string Version { get; }

    /// <summary>Whether <see cref="Quit"/> was called; the host ends its loop when it sees this.</summary>
    bool QuitRequested { get; }

    /// <summary>Raised once, on the first <see cref="Quit"/>.</summary>
    event Action? Quitting;

    /// <summary>Opens an http or https address in the browser. False (and a warning) for any other text or a failure.</summary>
    bool OpenUrl(string url);

    void Quit();
}

/// <summary>Address checking and the quit flag, shared by the implementations.</summary>
public abstract class ApplicationServicesBase : IApplicationServices
{
    protected ApplicationServicesBase(string version) => Version = version;

    public string Version { get; }

    public bool QuitRequested { get; private set; }

    public event Action? Quitting;

    /// <summary>The address as an absolute http(s) URI, or null. Anything else could make the opener run a file.</summary>
    public static Uri? ParseWebAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return string.IsNullOrEmpty(uri.Host) ? null : uri;
    }

    public bool OpenUrl(string url)
    {
        var uri = ParseWebAddress(url);
        if (uri == null)
        {
            Log.Warning($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }

        return Open(uri);
    }

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    protected abstract bool Open(Uri uri);

    /// <summary>The informational version of an assembly without the source-revision suffix.</summary>
    public static string VersionOf(Assembly assembly)
    {
        string? text = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(text)) return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = text.IndexOf('+');
        return plus >= 0 ? text[..plus] : text;
    }
}

/// <summary>
/// Records opened pages instead of opening them: the default of a fresh engine (so a test never opens a browser), and
/// of headless runs, which have none. It reports the version it is given; the engine's default gives the build's.
/// </summary>
public sealed class RecordingApplicationServices : ApplicationServicesBase
{
    public RecordingApplicationServices(string version) : base(version)
    {
    }

    public List<string> OpenedUrls { get; } = new();

    protected override bool Open(Uri uri)
    {
        OpenedUrls.Add(uri.AbsoluteUri);
        return true;
    }
}
