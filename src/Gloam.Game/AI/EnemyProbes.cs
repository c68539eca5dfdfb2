/*
 * Reports the state of the encounter to a trace without changing it. Install creates one Probes
 * object and registers its methods under fixed names. Probes that need scene objects call Refresh
 * first and then read the fields that Find fills, while chase music and screens go through static
 * instances. Objects can be destroyed between lookup and reading, so each probe checks for that
 * and reports an absent value instead.
 */
using System.Text.Json;
using Gloam.Engine;
using Gloam.Engine.Diagnostics;

namespace Gloam.Game;

/// <summary>Trace probes of the encounter: every enemy, the chase music, the player's hit points and the screens.</summary>
public static class EnemyProbes
{
    public static void Install(Gloam.Engine.Engine engine, TraceWriter trace)
    {
        var p = new Probes(engine);
        trace.AddProbe("enemies", p.Enemies);
        trace.AddProbe("chaseMusic", p.ChaseMusic);
        trace.AddProbe("playerHp", p.PlayerHp);
        trace.AddProbe("safeZone", p.InSafeZone);
        trace.AddProbe("screens", p.Screens);
    }

    private sealed class Probes : SceneProbe
    {
        private readonly List<AI> _enemies = new();
        private HealthManager? _health;
        private SafeZoneController? _safe;

        public Probes(Gloam.Engine.Engine engine) : base(engine) { }

        protected override void Find(Scene? scene)
        {
            // Emptied first so that no enemy of an earlier scene stays listed. With a null scene
            // the list stays empty and both references become null.
            _enemies.Clear();
            scene?.FindAll(_enemies, includeInactive: true);
            _health = scene?.FindFirst<HealthManager>(includeInactive: true);
            _safe = scene?.FindFirst<SafeZoneController>(includeInactive: true);
        }

        public void Enemies(Utf8JsonWriter w)
        {
            Refresh();
            w.WriteStartArray();
            foreach (var e in _enemies)
            {
                if (e.IsDestroyed) continue;
                w.WriteStartObject();
                w.WriteString("name", e.Name);
                w.WriteString("state", e.AIState switch
                {
                    AIState.None => "None",
                    AIState.Patrols => "Patrols",
                    AIState.ChasingPlayer => "ChasingPlayer",
                    _ => "?",
                });
                var pos = e.Transform.Position;
                w.WriteStartArray("pos");
                w.WriteNumberValue(Round(pos.X)); w.WriteNumberValue(Round(pos.Y)); w.WriteNumberValue(Round(pos.Z));
                w.WriteEndArray();
                var agent = e.NavmeshAgent;
                // The length of the agent's current velocity, while agentSpeed below is the
                // setting the AI writes. An enemy blocked on its way can show 0 here and its full
                // chase speed there.
                w.WriteNumber("speed", agent == null ? 0 : Round(agent.velocity.Length()));
                w.WriteNumber("agentSpeed", agent == null ? 0 : Round(agent.speed));
                w.WriteBoolean("chaseTimer", e.StopChaseTimerRunning);
                w.WriteBoolean("frozen", e.isWaitingSignal);
                // Written for AI_Melee alone, so a reader of the trace must accept entries without
                // this field.
                if (e is AI_Melee m) w.WriteBoolean("caught", m.PlayerIsCatched);
                w.WriteBoolean("dead", e.IsDead);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }

        public bool ChaseMusic()
        {
            var a = AmbienceManager.AmbienceManagerInstance;
            return a != null && !a.IsDestroyed && a.chaseMusicPlaying;
        }

        public double PlayerHp()
        {
            Refresh();
            // NaN marks a missing health manager, which keeps it distinct from a player with 0 hit
            // points.
            return _health == null || _health.IsDestroyed ? double.NaN : _health.playerHp;
        }

        public bool InSafeZone()
        {
            Refresh();
            return _safe != null && !_safe.IsDestroyed && _safe.inSafeZone;
        }

        public void Screens(Utf8JsonWriter w)
        {
            var s = UI_MenuScreens.UIMenuScreens;
            if (s == null || s.IsDestroyed)
            {
                // The probe still has to produce one JSON value, so missing screens are written as
                // null.
                w.WriteNullValue();
                return;
            }
            w.WriteStartObject();
            w.WriteBoolean("paused", s.isInPause);
            w.WriteBoolean("failed", s.failedScreen != null && s.failedScreen.ActiveSelf);
            w.WriteNumber("caption", s.failedText == null ? 0 : Round(s.failedText.Opacity));
            w.WriteEndObject();
        }

        /// <summary>
        /// Three decimals keep the trace short and hide tiny float differences: 1.23456 becomes
        /// 1.235.
        /// </summary>
        private static double Round(float v) => Math.Round(v, 3);
    }
}
