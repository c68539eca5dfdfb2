using System.Reflection;

namespace Gloam.Playthrough.Tests.Window;

/// <summary>CI runs the window tests in a pass of their own, chosen by their trait: one without it would never run.</summary>
public sealed class WindowTraitTests
{
    [Fact]
    public void Every_window_test_carries_the_window_trait()
    {
        var missing = typeof(WindowTraitTests).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Where(m => m.GetCustomAttribute<WindowFactAttribute>() != null || m.GetCustomAttribute<WindowTheoryAttribute>() != null)
            .Where(m => !m.GetCustomAttributes<TraitAttribute>().Any()
                || !m.CustomAttributes.Any(a => a.AttributeType == typeof(TraitAttribute)
                    && a.ConstructorArguments.Select(c => c.Value as string).SequenceEqual(["Category", "Window"])))
            .Select(m => $"{m.DeclaringType!.Name}.{m.Name}")
            .ToList();
        Assert.True(missing.Count == 0, "window tests without [Trait(\"Category\", \"Window\")]: " + string.Join(", ", missing));
    }
}
