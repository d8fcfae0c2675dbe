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
    private const int KeptTexts = 1000;  // rates below this keep their text once made

    // the display's text for each rate once shown: a frame rate that wanders between a few figures costs nothing
    private static readonly string?[] Texts = new string?[KeptTexts];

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
        // changed only when the figure changes, each figure's text made once: no text allocated in a steady frame
        if (fps == _shown) return;
        _shown = fps;
        fpsText.Value = fps is >= 0 and < KeptTexts ? (Texts[fps] ??= TextOf(fps)) : TextOf(fps);
    }

    private static string TextOf(int fps) => Label + fps.ToString(CultureInfo.InvariantCulture);
}
