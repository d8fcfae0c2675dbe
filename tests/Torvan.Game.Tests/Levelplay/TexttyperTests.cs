/*
 * Follows the text of one field while Texttyper reveals it. Typing loads a scene with the field
 * inside a hidden Panel, and each test starts the typewriter by activating that panel. The first
 * character appears at once and one more follows every 0.125 s of scaled game time, so after 0.25
 * s three are visible.
 */
using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Levelplay;

/// <summary>The typewriter: 0.125 s per UTF-16 code unit, from the moment its field is first shown.</summary>
[Collection(GameStatics.Name)]
public sealed class TexttyperTests
{
    /// <summary>
    /// The quotes around the value keep a trailing space. A quote or backslash in the text would
    /// need YAML escaping by the caller.
    /// </summary>
    private static string Scene(string text) => $$"""
        objects:
          - name: Panel
            active: false
            children:
              - name: Line
                components:
                  - type: Text
                    Value: "{{text}}"
                  - type: Texttyper
        """;

    /// <summary>
    /// Ownership of the fixture passes to the caller, which disposes it with a using block.
    /// </summary>
    private static (GameFixture Play, Text Field) Typing(string text)
    {
        var play = GameFixture.AfterTheMenu();
        play.LoadText(Scene(text));
        return (play, play.Get("Panel/Line").GetComponent<Text>()!);
    }

    /// <summary>
    /// A step of 0.125 s is two frames of 1/16, three of 1/24, but seven and a half of 1/60, so the
    /// last case shows whether the remainder carries over instead of adding up to a delay.
    /// </summary>
    [Theory]
    [InlineData(1f / 16f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 24f)]
    public void TenCharactersEndingInASpace_TypeOutInTenStepsOver1_25Seconds(float frame)
    {
        const string Story = "Go north! ";
        var (play, field) = Typing(Story);
        using (play)
        {
            // the field keeps the scene's text until it is first shown
            Assert.Equal(Story, field.Value);
            play.Get("Panel").SetActive(true);
            double shown = play.Runtime.Clock.TimeExact;

            while (play.Runtime.Clock.TimeExact - shown < 1.5)
            {
                double since = play.Runtime.Clock.TimeExact - shown;
                // At 0.3 s the quotient is 2.4, which gives three characters. The tenth appears at
                // 1.125 s and the cap holds from there on; the small addend keeps a sum just below
                // a step from being rounded down.
                int typed = Math.Min(10, (int)Math.Floor(since / 0.125 + 1e-6) + 1);
                Assert.Equal(Story[..typed], field.Value);
                play.StepFrames(1, frame);
            }
            Assert.Equal(Story, field.Value);
        }
    }

    /// <summary>
    /// The emoji is a surrogate pair, so half of it stands alone for one step.
    /// </summary>
    [Fact]
    public void CharacterOutsideTheBasicPlane_TakesTwoSteps()
    {
        var (play, field) = Typing("a\U0001F600b");
        using (play)
        {
            play.Get("Panel").SetActive(true);
            Assert.Equal("a", field.Value);
            play.AdvanceSeconds(0.125f, 1f / 16f);
            Assert.Equal("a\uD83D", field.Value);
            play.AdvanceSeconds(0.125f, 1f / 16f);
            Assert.Equal("a\U0001F600", field.Value);
            play.AdvanceSeconds(0.125f, 1f / 16f);
            Assert.Equal("a\U0001F600b", field.Value);
        }
    }

    /// <summary>
    /// The clock is stopped with the time scale, and typing resumes where it stood.
    /// </summary>
    [Fact]
    public void AtTimeScaleZero_TypingStandsStill()
    {
        var (play, field) = Typing("paused text");
        using (play)
        {
            play.Get("Panel").SetActive(true);
            play.AdvanceSeconds(0.25f);
            Assert.Equal("pau", field.Value);

            play.Runtime.Clock.TimeScale = 0f;
            play.AdvanceSeconds(5f);
            Assert.Equal("pau", field.Value);

            play.Runtime.Clock.TimeScale = 1f;
            play.AdvanceSeconds(0.125f);
            Assert.Equal("paus", field.Value);
        }
    }

    /// <summary>
    /// Characters are appended to whatever the field holds, not written as a longer prefix of the
    /// story.
    /// </summary>
    [Fact]
    public void TextReplacedWhileTyping_RestIsAppendedToTheNewText()
    {
        var (play, field) = Typing("abcdef");
        using (play)
        {
            play.Get("Panel").SetActive(true);
            play.AdvanceSeconds(0.25f);
            Assert.Equal("abc", field.Value);

            field.Value = "X";
            play.AdvanceSeconds(1f);

            Assert.Equal("Xdef", field.Value);
        }
    }

    /// <summary>
    /// Deactivating the panel ends the typing for good: the second showing neither continues nor
    /// begins anew.
    /// </summary>
    [Fact]
    public void HiddenWhileTyping_StopsAndShownAgain_DoesNotRestart()
    {
        var (play, field) = Typing("abcdef");
        using (play)
        {
            play.Get("Panel").SetActive(true);
            play.AdvanceSeconds(0.25f);
            play.Get("Panel").SetActive(false);
            play.AdvanceSeconds(1f);
            play.Get("Panel").SetActive(true);
            play.AdvanceSeconds(1f);

            Assert.Equal("abc", field.Value);
        }
    }

    /// <summary>
    /// With no characters to type, the first step must not read past the end of the text.
    /// </summary>
    [Fact]
    public void EmptyText_StaysEmpty()
    {
        var (play, field) = Typing("");
        using (play)
        {
            play.Get("Panel").SetActive(true);
            play.AdvanceSeconds(1f);

            Assert.Equal("", field.Value);
        }
    }
}
