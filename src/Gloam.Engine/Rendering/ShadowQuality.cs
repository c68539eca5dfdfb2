namespace Gloam.Engine.Rendering;

/// <summary>How much the shadows cost: map sizes, filter taps and how many lamps cast. Low keeps the flashlight's shadow.</summary>
public enum ShadowQuality { Low, Medium, High }
