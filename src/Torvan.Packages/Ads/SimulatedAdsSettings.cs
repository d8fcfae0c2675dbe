using System.Globalization;
using Torvan.Engine;

namespace Torvan.Packages.Ads;

/// <summary>
/// How the local ad network behaves. The desktop program reads the first three from the environment
/// (<see cref="FromEnvironment"/>); tests set them directly.
/// </summary>
public sealed record SimulatedAdsSettings
{
    public const string FillRateVariable = "TORVAN_ADS_FILL_RATE";
    public const string LoadDelayVariable = "TORVAN_ADS_LOAD_DELAY";
    public const string ExpiryVariable = "TORVAN_ADS_EXPIRY";

    public static SimulatedAdsSettings Default { get; } = new();

    /// <summary>Share of loads that get an ad, 0 to 1; the rest fail with a no-fill error.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Seconds of real time from a load (or initialisation) to its completion.</summary>
    public float LoadDelay { get; init; } = 1f;

    /// <summary>Seconds of real time after which a loaded ad can no longer be shown.</summary>
    public float Expiry { get; init; } = 3600f;

    /// <summary>Seconds an interstitial stays up before it can be closed.</summary>
    public float InterstitialCloseDelay { get; init; } = 3f;

    /// <summary>Seconds a rewarded ad must run before it pays.</summary>
    public float RewardedLength { get; init; } = 10f;

    /// <summary>No one to click (a headless run): full-screen ads are watched to the end and closed.</summary>
    public bool WatchAutomatically { get; init; }

    /// <summary>Seed of the fill draws.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>
    /// The defaults with what the environment sets. A value that does not parse, or lies outside its range, is
    /// left at its default and named in <paramref name="problems"/>.
    /// </summary>
    public static SimulatedAdsSettings FromEnvironment(Func<string, string?> read, List<string> problems)
    {
        var settings = new SimulatedAdsSettings();
        if (Number(read, FillRateVariable, 0.0, 1.0, problems) is { } fill) settings = settings with { FillRate = fill };
        if (Number(read, LoadDelayVariable, 0.0, 600.0, problems) is { } delay) settings = settings with { LoadDelay = (float)delay };
        if (Number(read, ExpiryVariable, 0.001, 1e7, problems) is { } expiry) settings = settings with { Expiry = (float)expiry };
        return settings;
    }

    private static double? Number(Func<string, string?> read, string name, double min, double max, List<string> problems)
    {
        string? text = read(name);
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && value >= min && value <= max)
            return value;
        problems.Add($"{name}=\"{LogText.Escape(text)}\" ignored: expected a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}.");
        return null;
    }
}
