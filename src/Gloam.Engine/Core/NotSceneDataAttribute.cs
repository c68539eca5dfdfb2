using System.Reflection;

namespace Gloam.Engine;

/// <summary>Marks a public field that scene data must not set (wired in code only).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSceneDataAttribute : Attribute;
