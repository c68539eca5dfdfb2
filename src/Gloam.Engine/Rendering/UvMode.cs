using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Rendering;

/// <summary>How texture coordinates are made: projected from world position (boxes of any size tile evenly) or the mesh's own.</summary>
public enum UvMode { World, Mesh }
