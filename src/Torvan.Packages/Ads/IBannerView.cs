namespace Torvan.Packages.Ads;

/// <summary>
/// A banner at one of the seven screen positions. A view hidden right after <see cref="Load"/> stays off screen
/// until <see cref="Show"/>; show and hide may be called any number of times.
/// </summary>
public interface IBannerView
{
    event Action? Loaded;
    event Action<LoadError>? LoadFailed;
    event Action<AdValue>? Paid;
    event Action? ImpressionRecorded;
    event Action? Clicked;
    event Action? FullScreenContentOpened;

    void Load(AdRequest request);
    void Show();
    void Hide();

    /// <summary>Takes the view off screen for good; it raises no further events.</summary>
    void Destroy();
}
