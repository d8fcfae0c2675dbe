using System.Collections;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>Types out the text its field was given, one character at a time, from the moment the field is first shown.</summary>
public sealed class Texttyper : Behaviour
{
    private const float SecondsPerCharacter = 0.125f; // 8 characters per second

    [NotSerialized] public Text? txt;
    [NotSerialized] public string story = "";

    // characters of the story typed so far, and the game time the first one was typed at
    private int _typed;
    private double _startedAt;

    protected override void Awake()
    {
        txt = GetComponent<Text>()
            ?? throw new InvalidOperationException($"Texttyper on '{Transform.Path}' needs a Text on the same object.");
        story = txt.Value;
        txt.Value = "";
        _startedAt = Clock.TimeExact;
        StartRoutine(PlayText());
    }

    /// <summary>
    /// Types at once what the typing would have typed by game time <paramref name="time"/> (a skipped cutscene lands
    /// where its end would have found the text); typing that is done by then stops.
    /// </summary>
    public void TypeUntil(double time)
    {
        if (txt is null) return;
        // the character at index i is typed at i steps after the start
        double steps = Math.Floor((time - _startedAt) / SecondsPerCharacter + 1e-6) + 1;
        int due = (int)Math.Clamp(steps, 0, story.Length);
        while (_typed < due) txt.Value += story[_typed++];
        if (_typed >= story.Length) StopAllRoutines();
    }

    // characters are UTF-16 code units: a character outside the basic plane takes two steps
    private IEnumerator PlayText()
    {
        while (_typed < story.Length)
        {
            // appends to whatever the field holds now, so a text replaced mid-typing keeps the rest coming
            txt!.Value += story[_typed++];
            yield return Wait.Seconds(SecondsPerCharacter);
        }
    }
}
