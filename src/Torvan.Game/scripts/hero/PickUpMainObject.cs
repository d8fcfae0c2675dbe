using Torvan.Engine;

namespace Torvan.Game;

/// <summary>The one sound player of the pickups: every collected pickup asks it for the pickup sound; overlapping sounds overlap.</summary>
public sealed class PickUpMainObject : Behaviour
{
    /// <summary>The live sound player, set on creation.</summary>
    public static PickUpMainObject? Instance;

    public string vfxClip = "";

    [NotSerialized] public AudioSource? audi;

    protected override void Awake()
    {
        Instance = this;
        audi = GetComponent<AudioSource>();
    }

    /// <summary>Plays the pickup sound once.</summary>
    public void Audio_()
    {
        if (vfxClip.Length > 0) audi?.PlayOneShot(vfxClip);
    }
}
