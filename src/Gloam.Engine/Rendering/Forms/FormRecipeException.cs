using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Rendering.Forms;

/// <summary>A mistake in a form recipe, with where it is.</summary>
public sealed class FormRecipeException(string message) : Exception(message);
