/*
 * Checks which sounds get a caption, how it is worded and marked, and how the line and its plate
 * are sized. Make builds a player rig, a one-line caption HUD and an enemy whose audio source the
 * tests move about; StepAt places that source relative to the camera and plays a footstep. Results
 * are read from Captions.Live and from the text on the line. Settings go through the engine's
 * store, and the scene has to run for a moment after a change before the captions can be checked.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Ui;
using Gloam.Game;

namespace Gloam.Game.Tests;

/// <summary>Words for the sounds that matter, with the side they came from, only for sounds the player could hear.</summary>
public class CaptionsTests
{
    /// <summary>
    /// Handles to what Make builds. The class is not disposable itself, so each test disposes Rig.
    /// </summary>
    private sealed class World
    {
        public PlayerRig Rig = null!;
        public Captions Captions = null!;
        public Text Line = null!;
        public AI_Footsteps Steps = null!;
        public AudioSource Emitter = null!;
        /// <summary>
        /// Null unless Make is called with plate: true.
        /// </summary>
        public Image? Plate;
    }

    private static World Make(bool on, bool plate = false)
    {
        var w = new World();
        w.Rig = new PlayerRig();
        // Stored before the scene is built, so the captions start with the setting already in
        // place.
        w.Rig.H.Engine.Store.SetInt(SettingsHandler.CaptionsKey, on ? 1 : 0);
        w.Rig.Scene.Build(s =>
        {
            var hud = s.CreateObject("Captions");
            var line = s.CreateObject("Line0", hud.Transform);
            // the plate first, so it paints under the words
            if (plate)
            {
                line.AddComponent<UiRect>();
                w.Plate = line.AddComponent<Image>();
            }
            w.Line = line.AddComponent<Text>();
            w.Line.fontSize = 28f;
            w.Captions = hud.AddComponent<Captions>();
            w.Captions.lines.Add(w.Line);
            // Added alongside the line, so index 0 of both lists belongs to the same object.
            if (plate) w.Captions.backgrounds.Add(w.Plate!);
            var enemy = s.CreateObject("Enemy");
            w.Emitter = enemy.AddComponent<AudioSource>();
            // Silent until a test plays something, so a caption can only come from the sound under
            // test.
            w.Emitter.playOnAwake = false;
            w.Emitter.spatialBlend = 1f;
            // The hearing limit the tests straddle: 12.5 away must give no caption, 11.5 must give
            // one.
            w.Emitter.maxDistance = 12f;
            w.Steps = enemy.AddComponent<AI_Footsteps>();
            w.Steps.footstepsEmitter = w.Emitter;
            // a variant's name, as the sound bank makes them
            w.Steps.footstepsSounds.Add(EnemyScene.LongClip("enemy_footstep_2", 0.2f));
        });
        w.Rig.Settle();
        return w;
    }

    /// <summary>
    /// The offset is in the camera's own axes: X along its right, Z along its forward, and Y is
    /// ignored. An offset of (-5, 0, 1) is five units to the left and one ahead, whichever way the
    /// camera faces.
    /// </summary>
    private static void StepAt(World w, Vector3 offset)
    {
        var cam = w.Rig.Camera;
        w.Emitter.Transform.Position = cam.Position + offset.X * cam.Right + offset.Z * cam.Forward;
        // Ends the previous step's sound, so a second call in the same test starts from a quiet
        // emitter.
        w.Emitter.Stop();
        w.Steps.PlayFootstepSound();
        w.Rig.H.RunSeconds(0.1);
    }

    /// <summary>
    /// The longer axis decides the side: (-5, 1) is left although slightly ahead, and (1, -6) is
    /// behind although slightly right. Side captions carry arrows at the matching end, the other
    /// two a word in brackets.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, CaptionDirection.Right, "Heavy footsteps >>")]
    [InlineData(-5f, 1f, CaptionDirection.Left, "<< Heavy footsteps")]
    [InlineData(1f, -6f, CaptionDirection.Behind, "Heavy footsteps (behind)")]
    [InlineData(0f, 8f, CaptionDirection.Ahead, "Heavy footsteps (ahead)")]
    public void An_enemy_step_within_hearing_shows_a_caption_marked_with_its_side(float right, float ahead, CaptionDirection dir, string shown)
    {
        var w = Make(on: true);
        using var _ = w.Rig;
        StepAt(w, new Vector3(right, 0, ahead));
        Assert.Equal(1, w.Captions.Live.Length);
        Assert.Equal("caption.enemyFootsteps", w.Captions.Live[0].Entry);
        Assert.Equal(dir, w.Captions.Live[0].Direction);
        Assert.True(w.Line.SceneObject.ActiveSelf);
        Assert.Equal(shown, w.Line.text);
        // a farther step reads dimmer
        float near = w.Line.Opacity;
        Assert.InRange(near, 0.3f, 1f);
        // after its hold and fade the line is gone
        w.Rig.H.RunSeconds(4.5);
        Assert.Equal(0, w.Captions.Live.Length);
        Assert.False(w.Line.SceneObject.ActiveSelf);
    }

    [Fact]
    public void No_caption_beyond_the_sounds_audible_distance_nor_with_the_setting_off()
    {
        var w = Make(on: true);
        using (w.Rig)
        {
            StepAt(w, new Vector3(12.5f, 0, 0));
            Assert.Equal(0, w.Captions.Live.Length);
            Assert.False(w.Line.SceneObject.ActiveSelf);
            // just inside it: shown, and dimmer than a close one
            StepAt(w, new Vector3(11.5f, 0, 0));
            Assert.Equal(1, w.Captions.Live.Length);
            float far = w.Line.Opacity;
            StepAt(w, new Vector3(2f, 0, 0));
            Assert.Equal(1, w.Captions.Live.Length);   // the same sound again refreshes its line
            Assert.True(w.Line.Opacity > far + 0.3f);
        }
        // Only 3 units away, well within reach, so the setting is the one thing left that can keep
        // the caption away.
        var off = Make(on: false);
        using (off.Rig)
        {
            StepAt(off, new Vector3(3f, 0, 0));
            Assert.Equal(0, off.Captions.Live.Length);
            Assert.False(off.Line.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_breath_loop_started_far_away_is_captioned_once_it_comes_within_reach_and_not_after_it_stops()
    {
        // Captions are off while the loop starts and are switched on later, so the loop has to be
        // found while it is already playing, not caught at its start.
        var w = Make(on: false);
        using var _ = w.Rig;
        var cam = w.Rig.Camera;
        // 30 units is far past the emitter's 12, so switching captions on must not be enough to
        // show it.
        w.Emitter.Transform.Position = cam.Position - 30f * cam.Forward;
        w.Emitter.clip = EnemyScene.LongClip("enemy_breath_3", 2f);
        w.Emitter.loop = true;
        w.Emitter.Play();
        w.Rig.H.RunSeconds(1);
        w.Rig.H.Engine.Store.SetInt(SettingsHandler.CaptionsKey, 1);
        w.Rig.H.RunSeconds(1);
        Assert.Equal(0, w.Captions.Live.Length);   // out of reach
        w.Emitter.Transform.Position = cam.Position - 4f * cam.Forward;
        w.Rig.H.RunSeconds(1);
        Assert.Equal(1, w.Captions.Live.Length);
        Assert.Equal("caption.breathing", w.Captions.Live[0].Entry);
        Assert.Equal("Wet, rasping breath (behind)", w.Line.text);
        // still breathing well after a line's life: still shown
        w.Rig.H.RunSeconds(6);
        Assert.Equal(1, w.Captions.Live.Length);
        w.Emitter.Stop();
        // Long enough for the line's hold and fade to run out once nothing renews it.
        w.Rig.H.RunSeconds(5);
        Assert.Equal(0, w.Captions.Live.Length);
    }

    [Fact]
    public void The_caption_size_and_plate_settings_size_the_words_and_their_plate()
    {
        var w = Make(on: true, plate: true);
        using var _ = w.Rig;
        var store = w.Rig.H.Engine.Store;
        StepAt(w, new Vector3(4f, 0, 0));
        var rect = w.Line.GetComponent<UiRect>()!;
        float width = rect.sizeDelta.X, height = rect.sizeDelta.Y;
        Assert.Equal(28f, w.Line.fontSize);
        // The words' opacity includes a dimming factor of 1 - 0.55 * Distance. Dividing it out
        // leaves the expected plate opacity, so the plate keeps its set strength however far the
        // sound is.
        Assert.Equal(Captions.DefaultBackgroundPercent / 100f * w.Line.Opacity / (1f - 0.55f * w.Captions.Live[0].Distance), w.Plate!.Opacity, 3);

        // twice the size, on top of the interface's text size: the words and the plate grow with them
        store.SetFloat(SettingsHandler.CaptionSizeKey, 200f);
        store.SetFloat(SettingsHandler.CaptionBackgroundKey, 100f);
        w.Rig.H.Engine.Ui.TextScale = 1.5f;
        StepAt(w, new Vector3(4f, 0, 0));
        // 28 * 200 % = 56. The interface scale is not part of fontSize; it shows in
        // ScaledFontSize, 56 * 1.5 = 84.
        Assert.Equal(56f, w.Line.fontSize);
        Assert.Equal(84f, w.Line.ScaledFontSize);
        // The drawn size triples, from 28 to 84. The rect is asked for more than 2.5 times, which
        // leaves room for parts that do not grow in exact proportion.
        Assert.True(rect.sizeDelta.X > width * 2.5f && rect.sizeDelta.Y > height * 2.5f, $"{rect.sizeDelta} from {width}x{height}");
        Assert.Equal(1f, w.Plate.Opacity, 3);

        // a plate of 0 is none; a stored size the slider cannot show reads as the default
        store.SetFloat(SettingsHandler.CaptionBackgroundKey, 0f);
        store.SetFloat(SettingsHandler.CaptionSizeKey, 5000f);
        StepAt(w, new Vector3(4f, 0, 0));
        Assert.Equal(0f, w.Plate.Opacity);
        Assert.Equal(28f, w.Line.fontSize);
    }
}
