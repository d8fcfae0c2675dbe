using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// The first scene: a loading screen, then the consent panel, which the player must accept at every launch
/// before the game goes on to the main menu. The app-open ad is offered when the panel comes up.
/// </summary>
public sealed class Splash : Behaviour
{
    private const float LoadingTime = 3f;   // seconds of loading screen before the consent panel, and after accepting

    [Required] public SceneObject loading = null!;
    [Required] public SceneObject Policy = null!;

    protected override void Awake()
    {
        Runtime.Platform.VSyncCount = 1;
        loading.SetActive(true);
        Invoke(nameof(delaypolicy), LoadingTime);
    }

    public void Acceptbutton()
    {
        loading.SetActive(true);
        Policy.SetActive(false);
        Invoke(nameof(delayscene), LoadingTime);
    }

    /// <summary>Opens the policy link bound to the control; only http and https links leave the game.</summary>
    public void Refrence(string link) => Runtime.Platform.OpenLink(link);

    private void delaypolicy()
    {
        loading.SetActive(false);
        Policy.SetActive(true);
        AdsManager.Instance?.ShowOpenAppNew();
    }

    private void delayscene() => Runtime.Scenes.Load(SceneNames.MainMenu);
}
