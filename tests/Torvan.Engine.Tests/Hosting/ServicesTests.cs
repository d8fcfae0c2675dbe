/*
 * Checks the seeded random generator and the platform service that games call to open links and
 * set the quality level. The random tests compare generators with equal seeds and sweep ranges for
 * values outside or missing. The platform tests call the service through host.Runtime.Platform and
 * look at host.Platform, the backend behind it, to see what got through, and at the log to see
 * what was reported.
 */
namespace Torvan.Engine.Tests;

public class RandomTests
{
    [Fact]
    public void SameSeed_GivesTheSameSequence_OtherSeedsAnother()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        uint[] first = Enumerable.Range(0, 1000).Select(_ => a.NextUInt()).ToArray();
        uint[] second = Enumerable.Range(0, 1000).Select(_ => b.NextUInt()).ToArray();
        uint[] other = Enumerable.Range(0, 1000).Select(_ => c.NextUInt()).ToArray();
        Assert.Equal(first, second);
        Assert.NotEqual(first, other);

        // The generator has already drawn 1000 numbers; after Reseed it must match a new one, so
        // nothing of the earlier draws may linger.
        a.Reseed(7);
        var fresh = new GameRandom(7);
        Assert.Equal(fresh.Range(0, 1000), a.Range(0, 1000));
    }

    [Fact]
    public void Runtime_DrawsFromItsSeed()
    {
        using var one = new HeadlessHost(seed: 5);
        using var two = new HeadlessHost(seed: 5);
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => one.Runtime.Random.Range(0, 100)),
            Enumerable.Range(0, 20).Select(_ => two.Runtime.Random.Range(0, 100)));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(0, 1)]
    [InlineData(4, 5)]
    [InlineData(-5, -2)]
    [InlineData(-3, 3)]
    [InlineData(0, 3)]
    [InlineData(int.MinValue, int.MinValue + 2)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void RangeInt_IsHalfOpen_AndReachesEveryValue(int min, int maxExclusive)
    {
        var random = new GameRandom(3);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int v = random.Range(min, maxExclusive);
            Assert.InRange(v, min, maxExclusive - 1);
            seen.Add(v);
        }
        // Each draw was already found to be in range, so a count equal to the width means that no
        // value was missed: -3 to 3 has 6. The fixed seed makes the result the same on each run.
        Assert.Equal((long)maxExclusive - min, seen.Count);
    }

    [Fact]
    public void RangeInt_OverTheWholeIntRange_StaysInside()
    {
        var random = new GameRandom(11);
        // The width of this range is 4,294,967,295, which does not fit an int. The excluded upper
        // end is the only int outside the range, so it is the only one to look for.
        for (int i = 0; i < 5000; i++) Assert.NotEqual(int.MaxValue, random.Range(int.MinValue, int.MaxValue));
    }

    /// <summary>
    /// A reversed range counts as empty: asking from 7 to 3 gives 7 and does not throw.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(7, 3)]
    public void RangeInt_WithAnEmptyRange_GivesMin(int min, int maxExclusive)
    {
        var random = new GameRandom(1);
        Assert.Equal(min, random.Range(min, maxExclusive));
    }

    [Fact]
    public void Value_StaysInZeroToOne()
    {
        var random = new GameRandom(9);
        // InRange includes its upper end, and 0.99999994 is the largest float below 1, so a result
        // of 1 would fail.
        for (int i = 0; i < 5000; i++) Assert.InRange(random.Value(), 0f, 0.99999994f);
    }
}

public class PlatformTests
{
    /// <summary>
    /// The rows cover other schemes, no scheme, a missing host, wrong slashes, and spaces inside or
    /// in front. Null is refused like the rest and does not throw. A refusal is logged as
    /// information and not as an error.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("JAVASCRIPT://example.com/%0Aalert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("example.com")]
    [InlineData("www.example.com/page")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("http://")]
    [InlineData("https://")]
    [InlineData("http:///path")]
    [InlineData("http:example.com")]
    [InlineData("https:/example.com")]
    [InlineData("http:\\\\example.com")]
    [InlineData("http:// example.com")]
    [InlineData(" http://example.com")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("market://details?id=torvan")]
    public void OpenLink_RefusesAnythingButAWebLink_WithALogLine(string? link)
    {
        using HeadlessHost host = Hosts.New();
        Assert.False(host.Runtime.Platform.OpenLink(link));
        Assert.Empty(host.Platform.OpenedUrls);
        string line = Assert.Single(host.Log.Infos);
        Assert.Contains("Refused", line);
    }

    [Theory]
    [InlineData("http://example.com")]
    [InlineData("https://example.com/games/torvan?ref=menu")]
    [InlineData("HTTPS://EXAMPLE.COM/")]
    [InlineData("https://play.example.com:8443/store")]
    public void OpenLink_PassesWebLinksToTheBackend(string link)
    {
        using HeadlessHost host = Hosts.New();
        Assert.True(host.Runtime.Platform.OpenLink(link));
        Uri opened = Assert.Single(host.Platform.OpenedUrls);
        // Comparing as Uri ignores the case of scheme and host, so the row in capitals matches its
        // normalised form.
        Assert.Equal(new Uri(link), opened);
        Assert.Empty(host.Log.Lines);
    }

    /// <summary>
    /// A backend on a machine without a browser: opening throws, and the other calls do nothing.
    /// </summary>
    private sealed class NoBrowser : IPlatformBackend
    {
        public void OpenUrl(Uri url) => throw new System.ComponentModel.Win32Exception("xdg-open not found");
        public void Quit() { }
        public void SetQualityLevel(int level) { }
        public void SetVSync(int count) { }
        public void SetScreenNeverSleeps(bool neverSleep) { }
    }

    [Fact]
    public void OpenLink_WhenTheMachineCannotOpenIt_LogsAnErrorInsteadOfFailing()
    {
        var log = new MemoryLogSink();
        var platform = new PlatformServices(new NoBrowser(), new GameLog([log]));
        Assert.False(platform.OpenLink("https://example.com"));
        // The text of the exception has to reach the log line, or the cause would be lost, as the
        // caller only gets false.
        Assert.Contains("xdg-open", Assert.Single(log.Errors));
    }

    /// <summary>
    /// Levels run from 0 to 2 and a request outside them is moved to the nearest end: -1 gives 0
    /// and 7 gives 2. The backend must receive the corrected level, not the one asked for.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    [InlineData(7, 2)]
    public void QualityLevel_StaysInsideTheThreeLevels_AndReachesTheBackend(int asked, int expected)
    {
        using HeadlessHost host = Hosts.New();
        host.Runtime.Platform.QualityLevel = asked;
        Assert.Equal(expected, host.Runtime.Platform.QualityLevel);
        Assert.Equal(expected, host.Platform.QualityLevel);
    }
}
