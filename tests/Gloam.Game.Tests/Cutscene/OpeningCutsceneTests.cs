/*
 * Tests the opening cutscene's hold on the player, from the delay through the timeline to the
 * hand-over. Rig builds a player, a HUD, a second camera and the cutscene with a chosen delay and
 * length. The tests then step frames of 0.05 s and check who has control, which camera draws and
 * which objects are active.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Rendering;
using Gloam.Engine.Timeline;
using Gloam.Game;

namespace Gloam.Game.Tests.Cutscene;

public class OpeningCutsceneTests
{
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Built in two passes. The first callback fills Footsteps, Bed and Camera, which the
        /// second hands to the cutscene, so the order must stay.
        /// </summary>
        public Rig(float delay, double length)
        {
            P = new PlayerRig(frameTime: 0.05f, level: s =>
            {
                var hud = s.CreateObject("HUD").AddComponent<UI_Manager>();
                hud.inputUIObject = s.CreateObject("Touch controls", hud.Transform);
                hud.crosshairObject = s.CreateObject("Crosshair", hud.Transform);
                Hud = hud;
                Footsteps = s.CreateObject("Footsteps");
                Bed = s.CreateObject("Bed blanket");
                var cam = s.CreateObject("Cutscene camera");
                Camera = cam.AddComponent<Camera>();
                // The higher depth lets this camera win the view while it is active. It starts
                // inactive, so switching it on is left to the cutscene.
                Camera.depth = 10;
                cam.SetActive(false);
            });
            // Gives the rig's camera object an engine Camera, which the tests expect as the main
            // camera throughout and as the view camera once the cutscene ends.
            P.Camera.SceneObject.AddComponent<Camera>();
            // built after the player, so the cutscene's creation step finds it linked as scene data would
            P.Scene.Build(s =>
            {
                var root = s.CreateObject("Opening cutscene");
                Director = root.AddComponent<TimelineDirector>();
                // A timeline without tracks has just a length, so it times the sequence and
                // animates nothing.
                Director.playableAsset = TimelineAsset.Parse($"{{\"duration\": {length}, \"tracks\": []}}", "test");
                Cutscene = root.AddComponent<Timeline_Awaking>();
                Cutscene.playableDirector = Director;
                Cutscene.delayToPlay = delay;
                Cutscene.cameraForTimeline = Camera;
                Cutscene.footsteps = Footsteps;
                Cutscene.objectsToChangeVisibility = [Bed];
                Cutscene.player = P.Player;
            });
        }

        public PlayerRig P { get; }
        public UI_Manager Hud { get; private set; } = null!;
        public SceneObject Footsteps { get; private set; } = null!;
        public SceneObject Bed { get; private set; } = null!;
        public Camera Camera { get; private set; } = null!;
        public TimelineDirector Director { get; private set; } = null!;
        public Timeline_Awaking Cutscene { get; private set; } = null!;

        public void Dispose() => P.Dispose();
    }

    [Fact]
    public void The_player_is_held_through_the_delay_and_the_sequence_and_released_in_the_frame_it_ends()
    {
        using var r = new Rig(delay: 1f, length: 2.0);
        var p = r.P;
        // The block is already in place before the first step, so no frame exists in which the
        // player could move.
        Assert.True(p.Player.playerIsBlocked);
        var start = p.Player.Transform.Position;
        var look = p.Camera.Rotation;
        // Walk and look input are held down for the whole cutscene, so any lapse in the block
        // shows up as movement or rotation.
        p.Move(new Vector2(0, 1));
        p.Input.Hold("Player/Look", new Vector2(30, 10));

        p.H.Step();
        Assert.False(r.Footsteps.ActiveSelf);
        Assert.True(r.Camera.SceneObject.ActiveSelf);
        Assert.False(r.Hud.inputUIObject!.ActiveSelf);
        Assert.False(r.Hud.crosshairObject!.ActiveSelf);
        // The hiding happens on the first frame, while the director still waits out the one-second
        // delay.
        Assert.False(r.Director.isPlaying);
        // the cutscene camera draws the frame; the player's stays the main one for rays and ears
        Assert.Same(r.Camera, p.H.Engine.Rendering.ViewCamera);
        Assert.Same(p.Camera.SceneObject, p.H.Engine.Rendering.MainCamera!.SceneObject);

        // Starts at 1 for the step already taken. The cap of 200 ends the loop if the player is
        // never released, and the range check below then fails.
        int frames = 1;
        bool sawPlaying = false;
        while (p.Player.playerIsBlocked && frames < 200)
        {
            Assert.True(Vector3.Distance(start, p.Player.Transform.Position) < 1e-3f, $"moved at frame {frames}");
            Assert.Equal(look, p.Camera.Rotation);
            Assert.True(r.Bed.ActiveSelf);
            // Remembers that the timeline really ran, since a release after the delay alone would
            // also end the loop.
            sawPlaying |= r.Director.isPlaying;
            p.H.Step();
            frames++;
        }
        Assert.True(sawPlaying);
        // 3 s of game time at 0.05 s a frame, counted from the first frame
        Assert.InRange(frames, 60, 62);

        // the same frame hands everything back
        Assert.True(r.Footsteps.ActiveSelf);
        Assert.False(r.Camera.SceneObject.ActiveSelf);
        Assert.True(r.Hud.inputUIObject.ActiveSelf);
        Assert.True(r.Hud.crosshairObject.ActiveSelf);
        // The bed blanket stayed active all through the loop and changes only at the hand-over.
        Assert.False(r.Bed.ActiveSelf);
        Assert.Same(p.Camera.SceneObject, p.H.Engine.Rendering.ViewCamera!.SceneObject);

        // The look input is still held, so one free frame is enough to turn the camera.
        p.H.Step();
        Assert.NotEqual(look, p.Camera.Rotation);
        p.Input.Release("Player/Look");
        // Move is still held: 20 frames are one second of walking, enough to pass 0.3 m.
        p.H.RunFrames(20);
        Assert.True(Vector3.Distance(start, p.Player.Transform.Position) > 0.3f);
        Assert.Equal(0, p.H.Engine.ExceptionCount);
    }

    [Fact]
    public void Without_a_delay_the_sequence_starts_on_the_frame_after_the_first()
    {
        using var r = new Rig(delay: 0f, length: 1.0);
        // Even with zero delay the first step does not start the director, so code that relies on
        // it playing must wait for the second.
        r.P.H.Step();
        Assert.False(r.Director.isPlaying);
        r.P.H.Step();
        Assert.True(r.Director.isPlaying);
    }
}
