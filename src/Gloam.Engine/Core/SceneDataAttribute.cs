using System.Reflection;

namespace Gloam.Engine;

/// <summary>Marks a non-public field that scene data may set.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneDataAttribute : Attribute;
