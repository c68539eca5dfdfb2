/*
 * Runs lights with SteadyLights off and on and compares what can be seen of them over time. One
 * test gathers the brightness of a flickering light and of the flashlight over many frames; the
 * other samples whether a timeline keeps a lamp's object active. Both fix the frame time at 0.05
 * seconds, so frame counts stand for known times.
 */
using System.Numerics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Testing;
using Gloam.Engine.Timeline;

namespace Gloam.Engine.Tests.Rendering;

/// <summary>With lights held steady, no flame wavers, the flashlight never stutters and a blinking lamp holds on instead.</summary>
public class SteadyLightsTests
{
    /// <summary>
    /// The lamp is on in four spans with gaps between them, the first from 0 and the last until
    /// 1.0. The timeline itself runs on to 1.3, which leaves time to see the lamp off.
    /// </summary>
    private const string Blink = """
        { "duration": 1.3, "tracks": [ { "name": "lamp", "type": "activation", "target": "Lamp",
          "ranges": [ [0, 0.12], [0.3, 0.42], [0.55, 0.6], [0.85, 1.0] ] } ] }
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Flames_and_the_flashlight_waver_unless_lights_are_held_steady(bool steady)
    {
        using var h = new Harness(new EngineOptions { Renderer = new NullRenderer() }, frameTime: 0.05f);
        h.Engine.Rendering.SteadyLights = steady;
        var s = h.NewScene();
        var cam = s.CreateObject("cam").AddComponent<Camera>();
        // A spot light under the camera is taken as the flashlight, so it is read from Flashlight
        // and the candle stays alone in Lights.
        var torch = s.CreateObject("torch", cam.Transform).AddComponent<Light>();
        torch.lightType = LightType.Spot;
        var candle = s.CreateObject("candle").AddComponent<Light>();
        candle.Transform.Position = new Vector3(0, 0, 3);
        candle.flicker = 1f;
        h.Step();
        // Sets keep distinct values only. Rounded to three decimals, a steady light leaves exactly
        // one entry, however many frames run.
        var flames = new HashSet<float>();
        var torches = new HashSet<float>();
        // past the first half minute, when the flashlight stutters once
        for (int i = 0; i < 1300; i++)
        {
            h.Step();
            var f = h.Engine.Rendering.LastFrame;
            flames.Add(MathF.Round(Assert.Single(f.Lights).Color.X, 3));
            torches.Add(MathF.Round(f.Flashlight.Color.X, 3));
        }
        if (steady)
        {
            Assert.Equal([1f], flames);
            Assert.Equal([1f], torches);
        }
        else
        {
            Assert.True(flames.Count > 20, "the flame does not waver");
            Assert.True(torches.Count > 1 && torches.Min() < 0.9f, "the flashlight never stuttered");
        }
    }

    [Theory]
    [InlineData(false, new[] { true, false, true, false, true, false })]
    [InlineData(true, new[] { true, true, true, true, true, false })]
    public void A_lamp_a_timeline_blinks_holds_on_from_its_first_span_to_its_last_when_lights_are_steady(bool steady, bool[] lit)
    {
        using var h = new Harness(frameTime: 0.05f);
        h.Engine.Rendering.SteadyLights = steady;
        h.Engine.Timelines.AddAsset("blink", TimelineAsset.Parse(Blink, "timelines/blink.json"));
        SceneObject lamp = null!;
        TimelineDirector d = null!;
        h.NewScene().Build(s =>
        {
            lamp = s.CreateObject("Lamp");
            lamp.AddComponent<Light>();
            d = s.CreateObject("Director").AddComponent<TimelineDirector>();
            d.asset = "blink";
            d.playOnAwake = false;
        });
        // Starts the scene before Play; with playOnAwake off, the timeline's clock can't begin
        // earlier.
        h.Step();
        d.Play();
        var seen = new List<bool>();
        foreach (double t in new[] { 0.05, 0.2, 0.35, 0.48, 0.9, 1.2 })
        {
            // Time may overshoot t by up to one frame. Each sample leaves room for that: 0.35
            // becomes at most 0.40, still inside the span that ends at 0.42. The limit of 100
            // frames ends the wait if the clock stalls.
            h.RunUntil(() => d.time >= t, 100);
            seen.Add(lamp.ActiveSelf);
        }
        Assert.Equal(lit, seen);
    }
}
