using Torvan.Engine;

namespace Torvan.Game;

/// <summary>The pages of the settings panel and the tabs that switch them; the tab of the page shown is marked.</summary>
public sealed class SettingsTabs : Behaviour
{
    public SceneObject[] Pages = [];
    /// <summary>One mark per tab, in the order of <see cref="Pages"/>.</summary>
    public SceneObject[] Marks = [];

    private int _page;

    protected override void Awake() => Show(_page);

    /// <summary>Shows page <paramref name="page"/> (0 is the first) and marks its tab.</summary>
    public void Show(int page)
    {
        if (page < 0 || page >= Pages.Length) return;
        _page = page;
        for (int i = 0; i < Pages.Length; i++) Pages[i].SetActive(i == page);
        for (int i = 0; i < Marks.Length; i++) Marks[i].SetActive(i == page);
    }
}
