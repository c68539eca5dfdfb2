using Gloam.Engine;

namespace Gloam.Game;

/// <summary>Deactivates its object on creation: level authors keep things visible in data and hidden in play.</summary>
public class ObjectDisabler : Behaviour
{
    protected override void OnCreate() => SceneObject.SetActive(false);
}
