namespace Torvan.Packages.Ads;

/// <summary>One load's request. The game adds nothing to it: no keywords, no targeting.</summary>
public sealed class AdRequest;

/// <summary>What initialisation hands its completion handler; only its presence matters to the game.</summary>
public sealed class InitializationStatus;

/// <summary>Why a load failed; read only as text.</summary>
public sealed class LoadError(string message)
{
    public string Message { get; } = message;
    public override string ToString() => Message;
}

/// <summary>Why an ad could not be shown; read only as text.</summary>
public sealed class AdError(string message)
{
    public string Message { get; } = message;
    public override string ToString() => Message;
}

/// <summary>What a rewarded format says the player earned.</summary>
public sealed record Reward(string Type, double Amount);

/// <summary>What an impression earned, in millionths of the currency.</summary>
public sealed record AdValue(long ValueMicros, string CurrencyCode);

/// <summary>A banner's size in density-independent pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static AdSize Standard { get; } = new(320, 50);
    public static AdSize MediumRectangle { get; } = new(300, 250);
}

/// <summary>Where a banner sits; the numbers are the ones scenes write.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>The orientation an app-open ad is laid out for.</summary>
public enum ScreenOrientation
{
    Portrait,
    LandscapeLeft,
    LandscapeRight,
}

/// <summary>The kinds of ad the network serves.</summary>
public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
    RewardedInterstitial,
    AppOpen,
}
