namespace Gloam.Engine.Rendering;

/// <summary>The backend that draws a frame (stand-in until rendering lands).</summary>
public interface IRenderer
{
}
