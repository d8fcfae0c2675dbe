/*
 * Checks two animations of the menu against the clock: the loading bar frame by frame, at 64
 * frames a second, and the shop's stand by the angle it has turned after a given time.
 */
using System.Numerics;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Frontend;

/// <summary>The loading panel's bar and the shop's turning stand, in the real "MainMenu" scene.</summary>
[Collection(GameStatics.Name)]
public sealed class LoadingBarAndStandTests
{
    private static float Fill(GameFixture s) => s.Get("Loading/Progress/Fill").GetComponent<Engine.Image>()!.FillAmount;

    [Fact]
    public void LoadingBar_FillsOverTheThreeSecondWait_AndStartsEmptyAgainAtTheNextWait()
    {
        using GameFixture s = GameFixture.FrontEnd().Open(SceneNames.MainMenu);

        // The second round starts counting at frame 1 again, so a bar still full from the first
        // wait fails at once.
        for (int wait = 0; wait < 2; wait++)
        {
            // quit asks, stay answers: each is a panel switch behind the loading panel
            s.Click(wait == 0 ? "UI/Home/Quit" : "UI/ExitPanel/Card/No");
            // the tap's frame is the wait's first
            int frame = 1;
            float shown = 0f;
            while (s.Active("Loading"))
            {
                // Three seconds are 192 frames: frame 96 gives a share of 0.5 and "50%". The
                // percentage is cut, not rounded, so frame 191 still reads "99%".
                float share = Math.Min(frame / (64f * 3f), 1f);
                shown = Fill(s);
                Assert.True(Math.Abs(share - shown) < 1e-4f, $"wait {wait}, frame {frame}: the bar shows {shown}, the wait is {share} done");
                Assert.Equal($"{(int)(share * 100f)}%", s.Text("Loading/Progress/Percent"));
                // Also ends the loop if the panel never closes: frame 193 fails.
                Assert.True(frame <= 64 * 3, $"wait {wait}: the panel is still up after 3 s");
                s.Step();
                frame++;
            }
            // The last frame with the panel up must have shown a full bar, so the panel cannot
            // close early.
            Assert.Equal(1f, shown);
        }
    }

    [Theory]
    [InlineData(1f, 35f)]
    [InlineData(2f, 70f)]
    public void Stand_TurnsTheHeroes35DegreesASecond_AboutTheVertical(float seconds, float degrees)
    {
        using GameFixture s = GameFixture.FrontEnd().Open(SceneNames.MainMenu);
        // The stand is shown only with the hero selection, so Play comes first.
        s.Click("UI/Home/Play");
        Engine.Transform stand = s.Get("TorvanPack").Transform;
        Quaternion start = stand.LocalRotation;

        s.AdvanceSeconds(seconds);

        // Taking the start rotation out leaves only the turn made during the wait, whatever the
        // stand's first pose.
        Quaternion turned = Quaternion.Inverse(start) * stand.LocalRotation;
        // W is the cosine of half the angle: 35 degrees gives about 0.954, which leads back to 35.
        // A quaternion and its negative are the same rotation, hence the absolute value; the clamp
        // keeps rounding from pushing Acos out of its range.
        float angle = 2f * MathF.Acos(Math.Clamp(Math.Abs(turned.W), 0f, 1f)) * 180f / MathF.PI;
        Assert.Equal(degrees, angle, 1);
        // For a turn about the vertical, only Y is left in the vector part, so its normalized
        // length there is 1.
        Assert.Equal(1f, Math.Abs(Vector3.Normalize(new Vector3(turned.X, turned.Y, turned.Z)).Y), 4);
    }
}
