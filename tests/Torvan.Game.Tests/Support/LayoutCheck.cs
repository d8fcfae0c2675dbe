using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Torvan.Engine;
using Torvan.Game.Tests.Ads;
using Torvan.Packages.Ads;

namespace Torvan.Game.Tests.Support;

/// <summary>
/// One control in one place: the screen as it stands, laid out at window sizes from 800×600 to 2560×1440. All that is
/// drawn stays inside the window; no two things drawn overlap — a control, a text, a subtitle box, a panel — unless
/// one belongs to the other (a label on its button, a button on its card, a bar in its frame); no two buttons a
/// player can reach overlap at all; nothing lies under a banner that is up; and a full-screen ad's card and close
/// button stand apart. A dim over the whole window lies under everything above it by design; what an opaque panel
/// over the whole window covers is not on screen; the health bars over the thugs' heads follow them through the view
/// like their bodies do, and are not laid out.
/// </summary>
public static class LayoutCheck
{
    /// <summary>4:3, 3:2, 4:3, 16:9, 16:9, 21:9, 16:9: the smallest and largest the game supports and the shapes between.</summary>
    public static readonly (int Width, int Height)[] Sizes =
        [(800, 600), (900, 600), (1024, 768), (1280, 720), (1600, 900), (2560, 1080), (2560, 1440)];

    private const float Slack = 0.5f;          // window pixels of rounding
    private const float Touch = 1f;            // window pixels two rectangles may share and still count as apart
    private const float CoverAlpha = 0.9f;     // a full-window image at least this opaque hides what lies below it

    // where the game's own splash scene puts the two banners (the test fixtures' services may put them elsewhere)
    private static readonly Lazy<(AdPosition Standard, AdPosition Rectangle)> BannerPlaces = new(ReadBannerPlaces);

    /// <summary>Checks the screen as it stands at every size of <see cref="Sizes"/>; the window keeps its size.</summary>
    public static void AtEverySize(Runtime runtime, FakeAdsSdk ads, string state)
    {
        Vector2 size = runtime.Input.ScreenSize;
        try
        {
            foreach ((int w, int h) in Sizes) Check(runtime, ads, state, new Vector2(w, h));
        }
        finally
        {
            runtime.Input.ScreenSize = size;
        }
    }

    private static void Check(Runtime runtime, FakeAdsSdk ads, string state, Vector2 screen)
    {
        runtime.Input.ScreenSize = screen;
        string at = $"{state} at {screen.X}x{screen.Y}";
        if (ads.FullScreenAdUp)
        {
            // the ad covers the game whole: its own card and close button are all there is
            UiRect card = AdLayout.Card(screen), close = AdLayout.CloseButton(screen);
            Assert.True(Inside(card, screen) && Inside(close, screen), $"{at}: the full-screen ad leaves the window");
            Assert.False(Overlap(card, close), $"{at}: the full-screen ad's close button lies on its card");
            return;
        }

        var elements = new List<UiElement>();
        runtime.Ui.CollectElements(elements);
        int first = 0;
        for (int i = 0; i < elements.Count; i++)
            if (elements[i] is Image { Color.A: >= CoverAlpha } cover && FullWindow(cover.ScreenRect(screen), screen)) first = i;

        var drawn = new List<(UiElement Element, UiRect Rect)>();
        for (int i = first; i < elements.Count; i++)
        {
            UiElement e = elements[i];
            UiRect r = e.ScreenRect(screen);
            if (!e.IsActiveAndEnabled || r.Width <= 0f || r.Height <= 0f || !DrawsSomething(e)) continue;
            if (UiSystem.CanvasOf(e)?.GetComponent<OverheadBar>() is not null) continue;
            Assert.True(Inside(r, screen), $"{at}: {Name(e)} at {r} leaves the window");
            if (e is Image && FullWindow(r, screen)) continue;
            drawn.Add((e, r));
        }
        Assert.NotEmpty(drawn);

        for (int i = 0; i < drawn.Count; i++)
            for (int j = i + 1; j < drawn.Count; j++)
            {
                (UiElement a, UiRect ra) = drawn[i];
                (UiElement b, UiRect rb) = drawn[j];
                if (!Overlap(ra, rb)) continue;
                bool twoButtons = Reachable(runtime, a) && Reachable(runtime, b);
                Assert.False(twoButtons || !BelongTogether(a, ra, b, rb), $"{at}: {Name(a)} at {ra} and {Name(b)} at {rb} overlap");
            }

        foreach (FakeBanner banner in ads.Banners)
        {
            if (!banner.IsUp) continue;
            AdPosition place = banner.Size == AdSize.Standard ? BannerPlaces.Value.Standard : BannerPlaces.Value.Rectangle;
            UiRect area = AdLayout.BannerRect(banner.Size, place, screen);
            foreach ((UiElement e, UiRect r) in drawn)
                Assert.False(Overlap(area, r), $"{at}: {Name(e)} at {r} lies under the {banner.Size.Width}×{banner.Size.Height} banner at {area}");
        }
    }

    private static (AdPosition, AdPosition) ReadBannerPlaces()
    {
        string splash = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "scenes", "Splash.scene.yaml"));
        static AdPosition Field(string text, string name) =>
            (AdPosition)int.Parse(Regex.Match(text, $@"^\s*{name}:\s*(\d+)", RegexOptions.Multiline).Groups[1].Value, CultureInfo.InvariantCulture);
        return (Field(splash, "bannerAdPosition"), Field(splash, "rectBannerAdPosition"));
    }

    private static bool DrawsSomething(UiElement e) => e switch
    {
        Image image => image.Color.A > 0f || image.Icon.Length > 0 || image.Outline > 0f,
        Text text => text.Value.Length > 0 && text.Color.A > 0f,
        _ => true,
    };

    private static bool Reachable(Runtime runtime, UiElement e) =>
        e is Button { IsShown: true, Interactable: true } b && runtime.Ui.IsReachable(b);

    // one is part of the other: its ancestor in the hierarchy, or on the same layer and holding it whole
    private static bool BelongTogether(UiElement a, UiRect ra, UiElement b, UiRect rb) =>
        IsAncestor(a.Transform, b.Transform) || IsAncestor(b.Transform, a.Transform)
        || (UiSystem.CanvasOf(a) == UiSystem.CanvasOf(b) && (Holds(ra, rb) || Holds(rb, ra)));

    private static bool IsAncestor(Transform ancestor, Transform t)
    {
        for (Transform? p = t.Parent; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private static bool Holds(UiRect outer, UiRect inner) =>
        inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack && inner.Right <= outer.Right + Slack && inner.Bottom <= outer.Bottom + Slack;

    private static bool Inside(UiRect r, Vector2 screen) =>
        r.X >= -Slack && r.Y >= -Slack && r.Right <= screen.X + Slack && r.Bottom <= screen.Y + Slack;

    private static bool FullWindow(UiRect r, Vector2 screen) =>
        r.X <= Slack && r.Y <= Slack && r.Right >= screen.X - Slack && r.Bottom >= screen.Y - Slack;

    private static bool Overlap(UiRect a, UiRect b) =>
        MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X) > Touch && MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y) > Touch;

    private static string Name(UiElement e) => $"{e.SceneObject.Transform.Path} ({e.GetType().Name})";
}
