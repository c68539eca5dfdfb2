using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Gloam.Engine.Rendering.Forms;

/// <summary>What building every form cost: how many there were, how many came from the cache, the time.</summary>
public readonly record struct FormBuildStats(int Forms, int FromCache, int Built, double Milliseconds);
