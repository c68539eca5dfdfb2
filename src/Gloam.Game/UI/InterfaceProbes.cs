using System.Text.Json;
using Gloam.Engine;
using Gloam.Engine.Ads;
using Gloam.Engine.Diagnostics;

namespace Gloam.Game;

/// <summary>
/// Trace probe of what a person at the screen would see of the interface: the cursor, what the crosshair
/// is on, the prompt, the items carried, the reading view, the focused control, the language and the ad.
/// Lets a run driven through real devices check each step against the game's state.
/// </summary>
public static class InterfaceProbes
{
    public static void Install(Gloam.Engine.Engine engine, TraceWriter? trace)
    {
        if (trace == null) return;
        var p = new Probe(engine);
        trace.AddProbe("ui", p.Write);
    }

    private sealed class Probe : SceneProbe
    {
        private InteractionController? _interaction;
        private Inventory? _inventory;
        private UI_SettingsMenu? _settings;

        public Probe(Gloam.Engine.Engine engine) : base(engine) { }

        protected override void Find(Scene? scene)
        {
            _interaction = scene?.FindFirst<InteractionController>(includeInactive: true);
            _inventory = scene?.FindFirst<Inventory>(includeInactive: true);
            _settings = scene?.FindFirst<UI_SettingsMenu>(includeInactive: true);
        }

        public void Write(Utf8JsonWriter w)
        {
            Refresh();
            w.WriteStartObject();
            var window = _engine.Window;
            w.WriteString("cursor", window.CursorMode.ToString());
            w.WriteBoolean("cursorVisible", window.CursorVisible);
            var hovered = _interaction is { IsDestroyed: false } ? _interaction.lastHoveredObject : null;
            w.WriteString("hover", hovered is { IsDestroyed: false } ? hovered.Name : null);
            var prompt = UI_Interact.UIInteract;
            w.WriteBoolean("prompt", prompt is { IsDestroyed: false, interactUIObject: { } o } && o.ActiveInHierarchy);
            w.WriteStartArray("items");
            if (_inventory is { IsDestroyed: false })
                foreach (var item in _inventory.items) w.WriteStringValue(item.itemName);
            w.WriteEndArray();
            var reading = UI_Reading.UIReading;
            bool open = reading is { IsDestroyed: false, readingUIObject: { } r } && r.ActiveInHierarchy;
            w.WriteBoolean("reading", open);
            // the opening words are enough to tell which note and which language
            string? text = open ? reading!.textToRead?.text : null;
            w.WriteString("readingText", text is { Length: > 40 } ? text[..40] : text);
            w.WriteBoolean("settings", _settings is { IsDestroyed: false, settingsMenuObject: { } s } && s.ActiveInHierarchy);
            var selected = _engine.Ui.Selected;
            w.WriteString("selected", selected?.Name);
            w.WriteString("locale", _engine.Localization.SelectedLocale?.Identifier);
            w.WriteBoolean("ad", _engine.GetService<IAdvertisingService>() is HouseAdNetwork { ShowingAd: not null });
            w.WriteEndObject();
        }
    }
}
