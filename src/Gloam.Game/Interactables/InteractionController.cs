using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;

namespace Gloam.Game;

/// <summary>Casts a ray through the screen centre and routes hover, hold and press to what it hits.</summary>
public class InteractionController : Behaviour
{
    public float maxRaycastDistance = 5f;
    public InputActionReference? interactAction;
    public SceneObject? lastHoveredObject;
    public bool isHolding;

    private int _mask;
    private Player? _player;
    private bool _latched;
    private readonly StoredSwitch _holdToggle = new(SettingsHandler.HoldToggleKey);

    protected override void OnCreate()
    {
        _player = GetComponentInParent<Player>();
        int ignore = Engine.Project.LayerIndex("Ignore Raycast");
        _mask = ignore >= 0 ? ~(1 << ignore) : ~0;
    }

    protected override void OnFrame()
    {
        var camera = Engine.Rendering.MainCamera;
        if (camera == null) return;
        var ray = camera.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        // a held player (pause, reading, cutscene, death) acts on nothing: the click that presses a menu button
        // is the same button as interact, and must not reach the world behind the menu
        bool blocked = _player != null && (_player.playerIsBlocked || !_player.Enabled || _player.ReleasedThisFrame);
        bool held = !blocked && interactAction != null && interactAction.IsPressed(this);
        // held interactions (the winch) may be latched instead: one press starts, the next stops
        if (_holdToggle.IsOn(Store))
        {
            if (blocked) _latched = false;
            else if (interactAction != null && interactAction.Triggered(this)) _latched = !_latched;
            held = _latched;
        }
        if (Physics.Raycast(ray.Origin, ray.Direction, out var hit, maxRaycastDistance, _mask, QueryTriggers.UseGlobal))
        {
            var h = hit.Collider!.SceneObject;
            if (h != lastHoveredObject)
            {
                var previous = Find(lastHoveredObject);
                var next = Find(h);
                if (previous != null)
                {
                    previous.OnHoverExit();
                    previous.StoppedHolding();
                }
                next?.OnHoverEnter();
                lastHoveredObject = h;
                isHolding = false;
                _latched = false;
            }
            var current = Find(lastHoveredObject);
            if (held)
            {
                current?.Holding();
                isHolding = true;
            }
            else if (current != null && isHolding)
            {
                current.StoppedHolding();
                isHolding = false;
            }
        }
        else if (lastHoveredObject != null)
        {
            var previous = Find(lastHoveredObject);
            if (previous != null)
            {
                previous.OnHoverExit();
                previous.StoppedHolding();
            }
            lastHoveredObject = null;
            isHolding = false;
            _latched = false;
        }

        if (!blocked && interactAction != null && interactAction.Triggered(this) && lastHoveredObject != null)
            Find(lastHoveredObject)?.Interact();
    }

    /// <summary>The first behaviour on the object itself that is interactable; children and parents are not searched.</summary>
    private static IInteractable? Find(SceneObject? o)
    {
        if (o == null || o.IsDestroyed) return null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IInteractable it && !comps[i].IsDestroyed) return it;
        return null;
    }
}
