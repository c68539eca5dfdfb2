using Gloam.Engine.Testing;

namespace Gloam.Engine.Tests.Reliability;

/// <summary>The rate button can only ever open an http or https page; everything else is refused before any launcher sees it.</summary>
public sealed class WebAddressTests
{
    private sealed class FakeLauncher : IUrlLauncher
    {
        public List<Uri> Opened { get; } = new();
        public bool Open(Uri address) { Opened.Add(address); return true; }
    }

    public static TheoryData<string?> Hostile => new()
    {
        null, "", " ", "\t", new string('a', 10 * 1024), "https://example.org/" + new string('a', 10 * 1024),
        "file:///etc/passwd", "file://C:/Windows/System32/calc.exe", "FILE:///etc/shadow",
        "javascript:alert(1)", "JavaScript:alert(document.cookie)", "data:text/html,<script>alert(1)</script>", "vbscript:msgbox(1)",
        "smb://evil.example/share", "\\\\evil.example\\share\\x.exe", "//evil.example/share", "\\\\?\\C:\\Windows\\calc.exe",
        "ftp://example.org/", "mailto:a@example.org", "ms-settings:", "steam://run/1", "about:blank", "chrome://settings",
        "https://a & calc", "https://a&calc", "https://a|calc", "https://a;calc", "https://a`calc`", "https://a$(calc)",
        "https://example.org/\"; calc; \"", "https://example.org/ --new-window file:///etc/passwd",
        "https://user@example.org/", "https://user:pass@example.org/", "https://example.org@evil.example/", "user@host",
        "https://example.org\n/", "https://example.org/\r\nX-Header: 1", "https://exa\0mple.org/", "https://example.org/\u001b[31m",
        "https://example.org/\u202egpj.exe", "https://exam\u200bple.org/", "https://\u0430pple.com/", "https://g\u043e\u043egle.com/",
        "https://example.org\u3002evil/", "\uff48\uff54\uff54\uff50\uff53://example.org/",
        "http://localhost:631/admin", "http://127.0.0.1/", "http://2130706433/", "http://0x7f.1/", "http://0.0.0.0/", "http://[::1]/", "https://", "https:///path", "http:/example.org",
        "example.org", "/relative/path", "-https://example.org", "https://example.org\\@evil.example/",
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_addresses_are_never_opened(string? address)
    {
        using var h = new Harness();
        var launcher = new FakeLauncher();
        h.Engine.App.UrlLauncher = launcher;
        Assert.False(h.Engine.App.OpenUrl(address));
        Assert.Empty(launcher.Opened);
        Assert.Single(h.Log.Errors);
    }

    [Theory]
    [InlineData("https://example.org/gloam", "https://example.org/gloam")]
    [InlineData("http://example.org:8080/a?b=c#d", "http://example.org:8080/a?b=c#d")]
    [InlineData("HTTPS://Example.ORG/Rate", "https://example.org/Rate")]
    [InlineData("https://example.org/a%20b", "https://example.org/a%20b")]
    public void Plain_web_pages_are_handed_on_once(string address, string opened)
    {
        using var h = new Harness();
        var launcher = new FakeLauncher();
        h.Engine.App.UrlLauncher = launcher;
        Assert.True(h.Engine.App.OpenUrl(address));
        Assert.Equal(opened, Assert.Single(launcher.Opened).AbsoluteUri);
    }
}
