using System.Globalization;

namespace Gloam.Engine;

/// <summary>Opens a web address in the user's browser; the default one never goes through a shell.</summary>
public interface IUrlLauncher
{
    bool Open(Uri address);
}
