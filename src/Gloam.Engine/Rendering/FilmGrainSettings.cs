/*
 * Adds a single settable intensity, 0.12 by default, to PostEffect.
 */
namespace Gloam.Engine.Rendering;

public sealed class FilmGrainSettings : PostEffect
{
    public float intensity = 0.12f;
}
