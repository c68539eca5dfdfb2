using System.Numerics;
using Gloam.Engine.Tweening;

namespace Gloam.Engine.Ui;

/// <summary>Fades, disables or hides from the pointer a whole subtree at once.</summary>
public sealed class CanvasGroup : Behaviour, IFadeable
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;

    public float Opacity { get => alpha; set => alpha = value; }
}
