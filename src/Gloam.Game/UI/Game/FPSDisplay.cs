using System.Globalization;
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>The mean of the per-frame rates over each half second.</summary>
public class FPSDisplay : Behaviour
{
    public float updateInterval = 0.5f;
    public Text? fpsText;
    public float accum;
    public int frames;
    public float timeLeft;

    protected override void OnStart() => timeLeft = updateInterval;

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        // a frozen frame has no rate: leave it out of the reading
        if (dt <= 0f) return;
        timeLeft -= dt;
        accum += Time.TimeScale / dt;
        frames++;
        if (timeLeft > 0f) return;
        fpsText?.text = string.Format(CultureInfo.InvariantCulture, "FPS: {0:F2}", accum / frames);
        timeLeft = updateInterval;
        accum = 0f;
        frames = 0;
    }
}
