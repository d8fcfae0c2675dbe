using System.Collections;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>Types out the text its field was given, one character at a time, from the moment the field is first shown.</summary>
public sealed class Texttyper : Behaviour
{
    private const float SecondsPerCharacter = 0.125f; // 8 characters per second

    [NotSerialized] public Text? txt;
    [NotSerialized] public string story = "";

    protected override void Awake()
    {
        txt = GetComponent<Text>()
            ?? throw new InvalidOperationException($"Texttyper on '{Transform.Path}' needs a Text on the same object.");
        story = txt.Value;
        txt.Value = "";
        StartRoutine(PlayText());
    }

    // characters are UTF-16 code units: a character outside the basic plane takes two steps
    private IEnumerator PlayText()
    {
        foreach (char letter in story)
        {
            // appends to whatever the field holds now, so a text replaced mid-typing keeps the rest coming
            txt!.Value += letter;
            yield return Wait.Seconds(SecondsPerCharacter);
        }
    }
}
