/*
 * Checks timeline playback frame by frame: pausing, seeking, wrap modes, the effect of tracks on
 * scene objects, and the errors for malformed files. Fixture parses the shared JSON, builds a
 * scene with the objects its tracks name, and records sounds and stops. Tests then call Play and
 * advance a fixed number of frames, so timeline time is frames times frame length. Expected
 * positions, angles and counts are worked out from the keys in that JSON and change with them.
 */
using System.Numerics;
using Gloam.Engine.Testing;
using Gloam.Engine.Timeline;

namespace Gloam.Engine.Tests.Timeline;

public class TimelineTests
{
    /// <summary>
    /// Four seconds long. The camera moves 4 units and turns 90 degrees between 0 and 2 s, the lamp
    /// is on from 1 to 3 s, and the last track names an object that the fixture does not create.
    /// </summary>
    private const string Scene = """
        {
          "duration": 4.0,
          "tracks": [
            { "name": "cam", "type": "camera", "target": "Rig/Camera", "keys": [
                { "t": 0, "position": [0, 1, 0], "rotation": [0, 0, 0] },
                { "t": 2, "position": [0, 1, 4], "rotation": [0, 90, 0] } ] },
            { "name": "lamp", "type": "activation", "target": "Lamp", "ranges": [ [1.0, 3.0] ] },
            { "name": "sfx", "type": "audio", "target": "Lamp", "cues": [ { "t": 0, "clip": "start" }, { "t": 2.5, "clip": "scream", "position": [5, 0, 5] } ] },
            { "name": "ghost", "type": "transform", "target": "Nobody/Here", "keys": [ { "t": 0, "position": [0, 0, 0] } ] }
          ]
        }
        """;

    /// <summary>
    /// Owns the harness and must be disposed. The scene is built and stepped once in the
    /// constructor, but playback waits until a test calls Play.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly Harness H;
        public readonly TimelineDirector Director;
        public readonly Transform Camera;
        public readonly SceneObject Lamp;
        public readonly List<(string Clip, Vector3 At, double Time)> Sounds = new();
        public int Stops;

        public Fixture(DirectorWrapMode wrap = DirectorWrapMode.Hold, float frameTime = 0.1f)
        {
            H = new Harness(frameTime: frameTime);
            H.Engine.Timelines.AddAsset("cut", TimelineAsset.Parse(Scene, "timelines/cut.json"));
            // Replaces real playback with a record of the clip, its place and the game time.
            H.Engine.Timelines.PlaySound = (clip, at) => Sounds.Add((clip, at, H.Engine.Time.Time));
            TimelineDirector? d = null; Transform? cam = null; SceneObject? lamp = null;
            H.NewScene().Build(s =>
            {
                var rig = s.CreateObject("Rig");
                // A child of Rig, so that the path "Rig/Camera" in the JSON finds it.
                cam = s.CreateObject("Camera", rig.Transform).Transform;
                lamp = s.CreateObject("Lamp");
                lamp.Transform.Position = new Vector3(1, 2, 3);
                // Starts switched off, so an active lamp can be credited to the activation track.
                lamp.SetActive(false);
                var o = s.CreateObject("Director");
                d = o.AddComponent<TimelineDirector>();
                d.asset = "cut";
                d.wrapMode = wrap;
            });
            Director = d!; Camera = cam!; Lamp = lamp!;
            Director.stopped += _ => Stops++;
            H.Step();
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void Paused_at_two_seconds_it_resumes_from_two_and_reports_its_duration()
    {
        using var f = new Fixture();
        var d = f.Director;
        Assert.Equal(4.0, d.duration);
        Assert.Equal(4.0, d.playableAsset!.Duration);
        Assert.Equal(DirectorState.Stopped, d.state);
        d.Play();
        // 20 frames of 0.1 s make 2.0 s.
        f.H.RunFrames(20);
        Assert.Equal(2.0, d.time, 5);
        d.Pause();
        Assert.False(d.isPlaying);
        // Without the pause these 3 s would carry the time from 2 past the end at 4.
        f.H.RunFrames(30);
        Assert.Equal(2.0, d.time, 5);
        d.Play();
        Assert.True(d.isPlaying);
        f.H.Step();
        Assert.Equal(2.1, d.time, 5);
        d.Stop();
        Assert.Equal(0.0, d.time);
        // Pausing and resuming raised no stopped event; the one counted comes from Stop.
        Assert.Equal(1, f.Stops);
    }

    [Fact]
    public void Tracks_move_switch_and_play_sounds_in_game_time()
    {
        using var f = new Fixture();
        var d = f.Director;
        d.Play();
        // a binding that is not in the scene is reported once and its track skipped
        Assert.Single(f.H.Log.Errors, e => e.Contains("'Nobody/Here'", StringComparison.Ordinal) && e.Contains("timelines/cut.json", StringComparison.Ordinal));
        f.H.RunFrames(5); // 0.5 s
        // 0.5 s is a quarter of the way from the key at 0 to the key at 2, so z is 4 × 0.25 = 1
        // and the yaw 90 × 0.25 = 22.5.
        Assert.Equal(new Vector3(0, 1, 1), f.Camera.LocalPosition);
        Assert.Equal(22.5f, f.Camera.LocalEulerAngles.Y, 2);
        Assert.False(f.Lamp.ActiveSelf);
        f.H.RunFrames(10); // 1.5 s
        Assert.True(f.Lamp.ActiveSelf);

        // frozen world: nothing moves
        f.H.Engine.Time.TimeScale = 0;
        f.H.RunFrames(10);
        Assert.Equal(1.5, d.time, 5);
        f.H.Engine.Time.TimeScale = 1;

        f.H.RunFrames(20); // 3.5 s
        Assert.False(f.Lamp.ActiveSelf);
        // Past its last key at 2 s the camera keeps that key's position.
        Assert.Equal(new Vector3(0, 1, 4), f.Camera.LocalPosition);
        Assert.Equal(2, f.Sounds.Count);
        // This cue gives no position, so it sounds at its target, the lamp; the next one uses its
        // own.
        Assert.Equal(("start", new Vector3(1, 2, 3)), (f.Sounds[0].Clip, f.Sounds[0].At));
        Assert.Equal(("scream", new Vector3(5, 0, 5)), (f.Sounds[1].Clip, f.Sounds[1].At));
        // A cue plays in the frame that reaches or passes it, so the gap may be up to one frame
        // (0.1 s) longer than 2.5. Time spent frozen does not count.
        Assert.InRange(f.Sounds[1].Time - f.Sounds[0].Time, 2.5 - 1e-6, 2.6 + 1e-6);

        // seeking back does not replay the cues it jumps over
        d.time = 0.5;
        // Runs from 0.5 to 1.0 s, short of the cue at 2.5, so a third sound could only come from
        // the jump.
        f.H.RunFrames(5);
        Assert.Equal(2, f.Sounds.Count);
    }

    [Theory]
    [InlineData(DirectorWrapMode.Hold, true, 4.0, 0)]
    [InlineData(DirectorWrapMode.None, false, 0.0, 1)]
    [InlineData(DirectorWrapMode.Loop, true, 0.5, 0)]
    public void Wrap_mode_decides_the_end(DirectorWrapMode mode, bool playing, double time, int stops)
    {
        // long frames: the end is crossed inside one step
        using var f = new Fixture(mode, frameTime: 0.3f);
        f.Director.Play();
        // Frame 13 ends at 3.9 s and frame 14 at 4.2, so the end falls between them. Hold stays at
        // 4.0 and still counts as playing, None stops and returns to 0, and Loop carries the
        // surplus over: 4.5 - 4 = 0.5.
        f.H.RunFrames(15); // 4.5 s
        Assert.Equal(playing, f.Director.isPlaying);
        Assert.Equal(time, f.Director.time, 4);
        Assert.Equal(stops, f.Stops);
        // each pass plays each cue once
        int passes = mode == DirectorWrapMode.Loop ? 2 : 1;
        Assert.Equal(passes, f.Sounds.Count(s => s.Clip == "start"));
        Assert.Equal(1, f.Sounds.Count(s => s.Clip == "scream"));
    }

    [Theory]
    [InlineData("""{ "tracks": [] }""", "$.duration")]
    [InlineData("""{ "duration": 2, "tracks": [ { "type": "wobble" } ] }""", "unknown track type 'wobble'")]
    [InlineData("""{ "duration": 2, "tracks": [ { "type": "audio", "cues": [ { "t": 3, "clip": "x" } ] } ] }""", "outside 0..2")]
    [InlineData("""{ "duration": 2, "tracks": [ { "type": "transform", "target": "A", "keys": [ { "t": 1 } ] } ] }""", "'position' or 'rotation'")]
    public void Malformed_timelines_are_rejected_with_where_and_what(string json, string expected)
    {
        var ex = Assert.Throws<TimelineLoadException>(() => TimelineAsset.Parse(json, "timelines/x.json"));
        // The name given to Parse must open the message, so that the author of the data knows
        // which file to mend.
        Assert.StartsWith("timelines/x.json", ex.Message);
        Assert.Contains(expected, ex.Message);
    }
}
