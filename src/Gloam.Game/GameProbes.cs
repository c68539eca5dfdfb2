/*
 * Registers the trace probes for the player and the fade, then passes the same engine and trace on
 * to the enemy and interface probes. One PlayerProbes instance serves both probes registered here.
 * Its Write refreshes the component references that Find caches and emits them as one JSON value,
 * while FadeOpacity returns a plain number. FadeOpacity reads a static instance instead of the
 * cache, so it does not depend on Write having run first.
 */
using System.Text.Json;
using Gloam.Engine;
using Gloam.Engine.Diagnostics;

namespace Gloam.Game;

/// <summary>Trace probes of the game's own state for headless runs: the player and the fade.</summary>
public static class GameProbes
{
    public static void Install(Gloam.Engine.Engine engine, TraceWriter? trace)
    {
        if (trace == null) return;
        var p = new PlayerProbes(engine);
        trace.AddProbe("player", p.Write);
        trace.AddProbe("fade", p.FadeOpacity);
        EnemyProbes.Install(engine, trace);
        InterfaceProbes.Install(engine, trace);
    }

    /// <summary>Finds the scene's player once per scene, then reads it every frame without allocating.</summary>
    private sealed class PlayerProbes : SceneProbe
    {
        private static readonly JsonEncodedText KPos = JsonEncodedText.Encode("pos"), KVel = JsonEncodedText.Encode("vel"),
            KState = JsonEncodedText.Encode("state"), KGrounded = JsonEncodedText.Encode("grounded"),
            KBlocked = JsonEncodedText.Encode("blocked"), KHeight = JsonEncodedText.Encode("height"),
            KCrouching = JsonEncodedText.Encode("crouching"), KSprint = JsonEncodedText.Encode("sprint"),
            KLook = JsonEncodedText.Encode("look");
        /// <summary>
        /// Indexed by the numeric value of CurrentState, so the order must follow that enum: 0 is
        /// written as Walking, 2 as Climbing.
        /// </summary>
        private static readonly JsonEncodedText[] StateNames =
            [JsonEncodedText.Encode("Walking"), JsonEncodedText.Encode("Flying"), JsonEncodedText.Encode("Climbing")];

        private Player? _player;
        private PlayerCrouching? _crouching;
        private PlayerSprinting? _sprinting;

        public PlayerProbes(Gloam.Engine.Engine engine) : base(engine) { }

        /// <summary>
        /// A null scene clears all three references, so nothing from the previous scene is
        /// reported. Inactive objects count, which keeps a switched-off player in the trace.
        /// </summary>
        protected override void Find(Scene? scene)
        {
            _player = scene?.FindFirst<Player>(includeInactive: true);
            _crouching = scene?.FindFirst<PlayerCrouching>(includeInactive: true);
            _sprinting = scene?.FindFirst<PlayerSprinting>(includeInactive: true);
        }

        public void Write(Utf8JsonWriter w)
        {
            Refresh();
            var pl = _player;
            // The cached player can be destroyed while its scene lives on. Testing before the
            // object is opened means the probe writes either null or a complete object.
            if (pl == null || pl.SceneObject.IsDestroyed)
            {
                w.WriteNullValue();
                return;
            }
            w.WriteStartObject();
            var pos = pl.Transform.Position;
            w.WriteStartArray(KPos);
            w.WriteNumberValue(Round(pos.X)); w.WriteNumberValue(Round(pos.Y)); w.WriteNumberValue(Round(pos.Z));
            w.WriteEndArray();
            var v = pl.velocity;
            w.WriteStartArray(KVel);
            w.WriteNumberValue(Round(v.X)); w.WriteNumberValue(Round(v.Y)); w.WriteNumberValue(Round(v.Z));
            w.WriteEndArray();
            w.WriteStartArray(KLook);
            w.WriteNumberValue(Round(pl.look.X)); w.WriteNumberValue(Round(pl.look.Y));
            w.WriteEndArray();
            int st = (int)pl.CurrentState;
            // The unsigned cast turns a negative value into a huge one, so one comparison covers
            // both ends; a state without a name, such as 3, is written as its number.
            if ((uint)st < (uint)StateNames.Length) w.WriteString(KState, StateNames[st]); else w.WriteNumber(KState, st);
            w.WriteBoolean(KGrounded, pl.IsGrounded);
            w.WriteBoolean(KBlocked, pl.playerIsBlocked);
            w.WriteNumber(KHeight, Round(pl.Height));
            if (_crouching != null) w.WriteBoolean(KCrouching, _crouching.IsCrouching);
            if (_sprinting != null) w.WriteBoolean(KSprint, _sprinting.isPressed);
            w.WriteEndObject();
        }

        public double FadeOpacity()
        {
            var f = UI_FadeScreen.UIFadeScreen;
            // NaN marks a missing fade screen and keeps it distinct from an opacity of 0.
            if (f == null || f.fadeScreenImage == null || f.SceneObject.IsDestroyed) return double.NaN;
            return Round(f.fadeScreenImage.Opacity);
        }

        // four decimals keep the lines short and stable across runs
        private static double Round(float x) => Math.Round(x, 4);
    }
}
