using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;

namespace Gloam.Game;

/// <summary>
/// Turns a level's solid box colliders into its walkable area when the level loads: tops of boxes on the
/// walkable layers are floor, every other solid box is a blocker. Doors and other moving things are left
/// out; they carve the area with their own NavObstacle.
/// </summary>
public class LevelNavigation : Behaviour, INavObstacleSource
{
    public LayerMask walkableLayers = LayerMask.Everything;
    public LayerMask solidLayers = LayerMask.Everything;
    public float agentRadius = 0.4f;
    public float cellSize = 0.1f;

    public void CollectNavGeometry(NavBuildInput input)
    {
        input.Settings.AgentRadius = agentRadius;
        input.Settings.CellSize = cellSize;
        input.WalkableLayerMask = walkableLayers.Value;
        int skip = Mask("Player") | Mask("Enemy") | Mask("Trigger") | Mask("Interactable") | Mask("Ignore Raycast") | Mask("UI");
        foreach (var c in Scene.FindAll<BoxCollider>())
        {
            if (c.isTrigger || !c.IsActiveAndEnabled) continue;
            var o = c.SceneObject;
            int bit = 1 << o.Layer;
            if ((bit & skip) != 0 || (bit & solidLayers.Value) == 0) continue;
            if (o.GetComponent<NavObstacle>() != null || o.GetComponentInParent<Interactable>() != null) continue;
            var t = c.Transform;
            var half = Vector3.Abs(c.size * t.LossyScale) * 0.5f;
            input.AddBox(new NavBox(t.TransformPoint(c.center), half, t.Rotation, (bit & walkableLayers.Value) != 0, o.Layer));
        }
    }

    private int Mask(string layer)
    {
        int i = Engine.Project.LayerIndex(layer);
        return i < 0 ? 0 : 1 << i;
    }
}
