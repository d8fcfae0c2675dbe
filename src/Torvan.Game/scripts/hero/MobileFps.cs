using System.Globalization;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// The frame-rate display: an exponential average of the frame's game-time duration, shown as "FPS: " and the rate
/// rounded up. A rate that cannot be shown — no game time has passed yet, as in a first frame at time scale 0 —
/// leaves the display as it was rather than showing an infinite or negative figure.
/// </summary>
public sealed class MobileFps : Behaviour
{
    private const float Weight = 0.1f;   // share of the newest frame in the average
    private const string Label = "FPS: ";

    public Text? fpsText;

    /// <summary>Smoothed frame duration, seconds of game time.</summary>
    public float deltaTime;

    private int _shown = -1;

    protected override void Update()
    {
        deltaTime += (DeltaTime - deltaTime) * Weight;
        if (fpsText is null || !(deltaTime > 0f)) return;
        double rate = Math.Ceiling(1.0 / deltaTime);
        if (rate > int.MaxValue) return;
        int fps = (int)rate;
        // rebuilt only when the figure changes: no text allocated in a steady frame
        if (fps == _shown) return;
        _shown = fps;
        fpsText.Value = Label + fps.ToString(CultureInfo.InvariantCulture);
    }
}
