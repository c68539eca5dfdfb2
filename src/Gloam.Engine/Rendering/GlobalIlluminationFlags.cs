using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Rendering;

/// <summary>How a material's emission takes part in global illumination; only the emissive look is drawn here.</summary>
[Flags]
public enum GlobalIlluminationFlags { None = 0, RealtimeEmissive = 1, BakedEmissive = 2, EmissiveIsBlack = 4 }
