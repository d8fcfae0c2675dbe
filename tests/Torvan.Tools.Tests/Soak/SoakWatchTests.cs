/*
 * Runs the soak watch against small runtimes built in memory and checks which states it reports as
 * a fault. Each test steps a runtime by hand and calls AfterFrame after the step, so a fault shows
 * up as the return value and null means the frame passed. The saved-key tests share AfterWriting,
 * which lets one frame pass before anything is written; the object and hero tests build their own
 * scene objects instead.
 */
using System.Numerics;
using Torvan.Engine;
using Torvan.Packages.Movement;
using Torvan.Tools.Soak;

namespace Torvan.Tools.Tests.Soak;

/// <summary>
/// The soak's rules on the game's state: every saved key the run writes is one the game keeps, inside the range
/// the game writes it in; every object stands at a place that is a number; the hero stays above the floor of the world.
/// </summary>
public class SoakWatchTests
{
    private const float Frame = 1f / 60f;

    // one frame as the run found the saved state, then one in which the keys are written
    private static SoakFault? AfterWriting(IReadOnlyDictionary<string, int>? atStart, params (string Key, int Value)[] writes)
    {
        // The same instance goes to the runtime as a log sink and to the watch, so the watch reads
        // the lines this runtime logs.
        var errors = new SoakErrorLines();
        using var runtime = new Runtime(new RuntimeOptions { PrefsStore = new MemoryPrefsStore(atStart), LogSinks = [errors] });
        var watch = new SoakWatch(runtime, errors);
        runtime.Step(Frame);
        // This first look must come before the writes: it lets the watch see the starting values,
        // and it proves they raise no fault by themselves, so a fault returned below comes from
        // the second frame.
        Assert.Null(watch.AfterFrame());
        foreach (var (key, value) in writes) runtime.Prefs.SetInt(key, value);
        runtime.Step(Frame);
        return watch.AfterFrame();
    }

    /// <summary>
    /// A null fault means the write is accepted. Ranges are probed at the edge and one past it: for
    /// TorvanUnlockedLv, 1 and 5 pass while 0 and 6 fail. Key names must match exactly, so torvan
    /// and TorvanUnlock03 are unknown although Torvan and TorvanUnlock3 are kept.
    /// </summary>
    [Theory]
    [InlineData("TorvanUnlockedLv", 1, null)]
    [InlineData("TorvanUnlockedLv", 5, null)]
    [InlineData("TorvanUnlockedLv", 0, "the saved key \"TorvanUnlockedLv\" holds 0, outside 1..5")]
    [InlineData("TorvanUnlockedLv", 6, "the saved key \"TorvanUnlockedLv\" holds 6, outside 1..5")]
    [InlineData("TorvanEarning", 0, null)]
    [InlineData("TorvanEarning", -1, "the saved key \"TorvanEarning\" holds -1, outside 0..2147483647")]
    [InlineData("HeroLevel", 4, null)]
    [InlineData("HeroLevel", 5, "the saved key \"HeroLevel\" holds 5, outside 0..4")]
    [InlineData("HeroLevel", -1, "the saved key \"HeroLevel\" holds -1, outside 0..4")]
    [InlineData("quality", 4, "the saved key \"quality\" holds 4, outside 0..3")]
    // hero 0 is played before anything is owned
    [InlineData("Torvan", 0, null)]
    [InlineData("Torvan", 2, "the saved key \"Torvan\" selects hero 2, who is not owned")]
    [InlineData("Torvan", -1, "the saved key \"Torvan\" holds -1, outside 0..")]
    [InlineData("TorvanUnlock3", 1, null)]
    [InlineData("TorvanUnlock3", 2, "the saved key \"TorvanUnlock3\" holds 2")]
    [InlineData("TorvanUnlock03", 1, "the saved key \"TorvanUnlock03\" is none the game keeps")]
    [InlineData("torvan", 1, "the saved key \"torvan\" is none the game keeps")]
    public void KeyWritten_IsHeldToTheRangeTheGameWritesIt(string key, int value, string? fault)
    {
        SoakFault? found = AfterWriting(null, (key, value));
        // Only the start of the message is compared, which lets a case such as "outside 0.." leave
        // the upper bound open.
        if (fault is null) Assert.Null(found);
        else Assert.StartsWith(fault, Assert.IsType<SoakFault>(found).What);
    }

    /// <summary>
    /// Both keys are written between the same two frames, so the selection is judged with ownership
    /// already saved; hero 2 without it is a fault in the theory above.
    /// </summary>
    [Fact]
    public void SelectedHero_WhoIsOwned_IsNoFault() =>
        Assert.Null(AfterWriting(null, ("TorvanUnlock2", 1), ("Torvan", 2)));

    [Fact]
    public void ValueTheRunStartedFrom_IsNotHeldAgainstIt_OneItWritesIs()
    {
        // a replay may start from a hand-edited file
        var edited = new Dictionary<string, int> { ["TorvanUnlockedLv"] = 9, ["Torvan"] = 3 };
        Assert.Null(AfterWriting(edited));
        Assert.Null(AfterWriting(edited, ("TorvanEarning", 500)));
        // Starting out of range gives a key no lasting exemption: 9 was tolerated as found, but 7,
        // written during the run, is reported.
        Assert.StartsWith("the saved key \"TorvanUnlockedLv\" holds 7", AfterWriting(edited, ("TorvanUnlockedLv", 7))!.What);
    }

    [Fact]
    public void ObjectWhosePlaceIsNotANumber_IsFoundWithinASecond()
    {
        var errors = new SoakErrorLines();
        using var runtime = new Runtime(new RuntimeOptions { LogSinks = [errors] });
        var watch = new SoakWatch(runtime, errors);
        // Lid is made a child of Crate so that the expected message also proves the object is
        // named by its path.
        SceneObject lid = runtime.CreateObject("Lid", runtime.CreateObject("Crate").Transform);
        runtime.Step(Frame);
        Assert.Null(watch.AfterFrame());

        lid.Transform.LocalPosition = new Vector3(0f, float.NaN, 0f);
        SoakFault? found = null;
        // 61 frames of 1/60 s run just past one second, so the fault need not appear on the first
        // frame. If none turns up, found stays null and the comparison below fails.
        for (int frame = 0; frame < 61 && found is null; frame++)
        {
            runtime.Step(Frame);
            found = watch.AfterFrame();
        }

        Assert.Equal("the object 'Crate/Lid' has a place or turn that is not a number", found?.What);
    }

    /// <summary>
    /// The two heights bracket the limit, which lies somewhere between -49 and -51; the exact value
    /// is not pinned here.
    /// </summary>
    [Theory]
    [InlineData(-49f, null)]
    [InlineData(-51f, "the hero fell out of the world (at <0, -51, 0>)")]
    public void HeroBelowTheStreets_HasFallenOutOfTheWorld(float height, string? fault)
    {
        var errors = new SoakErrorLines();
        using var runtime = new Runtime(new RuntimeOptions { LogSinks = [errors] });
        var watch = new SoakWatch(runtime, errors);
        SceneObject hero = runtime.CreateObject("Hero");
        hero.Transform.Position = new Vector3(0f, height, 0f);
        // The hero is tied to the controller through Bodies, and this must be in place before the
        // only step, as the watch gets a single look.
        runtime.CreateObject("HeroControlRig").AddComponent<ThirdPersonController>().Bodies = [hero];
        runtime.Step(Frame);

        Assert.Equal(fault, watch.AfterFrame()?.What);
    }
}
