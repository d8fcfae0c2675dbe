using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// On a loading panel: its bar fills over the panel's wait, anew each time the panel is shown. Every wait behind
/// a loading panel is 3 s of game time, so the bar is full as the next scene or panel comes up.
/// </summary>
public sealed class LoadingProgress : Behaviour
{
    // the percentages the label shows, built once: no allocation per frame
    private static readonly string[] Percentages = BuildPercentages();

    [Required] public Image Bar = null!;
    /// <summary>Shows the share done in per cent, or nothing.</summary>
    public Text? Percent;
    /// <summary>Seconds of game time from empty to full.</summary>
    public float Duration = 3f;

    [NotSerialized] public float Elapsed;

    protected override void OnEnable()
    {
        Elapsed = 0f;
        Show();
    }

    protected override void Update()
    {
        Elapsed += DeltaTime;
        Show();
    }

    protected override string? CheckLoaded(Runtime runtime) =>
        Duration > 0f ? null : $"{nameof(Duration)}: needs to be above 0, is {Duration}";

    private void Show()
    {
        float share = Math.Clamp(Elapsed / Duration, 0f, 1f);
        Bar.FillAmount = share;
        if (Percent is not null) Percent.Value = Percentages[(int)(share * 100f)];
    }

    private static string[] BuildPercentages()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return texts;
    }
}
