using System.Globalization;

namespace Gloam.Engine;

/// <summary>Application services: frame rate, device kind, device language, web addresses, quitting.</summary>
public sealed class AppServices
{
    private readonly Engine _engine;

    internal AppServices(Engine engine) => _engine = engine;

    /// <summary>Target frame rate; -1 means uncapped (or the display's rate with vsync).</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set { _targetFrameRate = value; _engine.Window.SetTargetFrameRate(value); }
    }
    private int _targetFrameRate = -1;

    /// <summary>True on phones and tablets; a desktop build can pretend with --mobile.</summary>
    public bool IsMobile { get; set; }

    /// <summary>The device's interface culture; tests set it.</summary>
    public CultureInfo SystemCulture { get; set; } = CultureInfo.CurrentUICulture;

    public IUrlLauncher? UrlLauncher { get; set; }

    /// <summary>The build's version (a tag or a commit), shown in the menu's corner.</summary>
    public string Version { get; set; } = "dev";

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Opens an absolute http or https address and nothing else; returns whether it was handed on.</summary>
    public bool OpenUrl(string? address)
    {
        if (!TryParseWebAddress(address, out var uri))
        {
            _engine.Log.Error("Refused to open a web address that is not an absolute http or https address.");
            return false;
        }
        if (UrlLauncher == null) { _engine.Log.Report($"Would open {uri.AbsoluteUri}"); return false; }
        return UrlLauncher.Open(uri);
    }

    public static bool TryParseWebAddress(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address) || address.Length > 2048) return false;
        // printable ASCII only: look-alike letters, zero-width and bidi characters stay out of the host
        // (a real address can be percent-encoded)
        foreach (char c in address)
            if (c is <= ' ' or > '~' || c is '"' or '<' or '>' or '\\' or '`' or '^' or '|' or '{' or '}') return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (u.IsUnc || string.IsNullOrEmpty(u.Host) || !string.IsNullOrEmpty(u.UserInfo)) return false;
        // a page on this machine (a printer's or router's admin page) is never what the game means to open
        if (u.IsLoopback || u.Host is "0.0.0.0" or "[::]") return false;
        uri = u;
        return true;
    }
}
