namespace Gloam.Engine.Tweening;

/// <summary>Anything whose opacity a fade can drive (images, texts, canvas groups).</summary>
public interface IFadeable
{
    float Opacity { get; set; }
}
