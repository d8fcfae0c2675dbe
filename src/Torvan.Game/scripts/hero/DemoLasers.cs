using System.Collections;
using Torvan.Engine;
using Torvan.Packages.TouchControls;

namespace Torvan.Game;

/// <summary>
/// The hero's laser on the touch button named "Laser": a press raises the laser pose and hides the movement stick,
/// the beam and its hum come on after a wind-up and go off again, and the hero is back to normal 1.2 s after the
/// press. Every press runs its own timeline; none cancels another.
/// </summary>
public sealed class DemoLasers : Behaviour
{
    private const string LaserButton = "Laser";
    private const float WindUp = 0.5f;        // seconds from the press to the beam
    private const float BeamTime = 0.7f;      // seconds the beam shines

    /// <summary>The beam's hum, started and stopped with the beam.</summary>
    public AudioSource? Audio_;

    /// <summary>One beam per hero, in the shop's order.</summary>
    public SceneObject[] Laser = [];

    // presses whose timeline has not reached its end yet
    private int _running;

    protected override void Update()
    {
        if (!TouchInput.GetButtonDown(Runtime, LaserButton)) return;
        Animator? anim = HeroAnimator();
        anim?.SetBool("Laser", true);
        anim?.SetBool("idle", false);
        GameManager.Instance?.JoyStick?.SetActive(false);
        _running++;
        StartRoutine(laserstop());
    }

    // switching this object off stops its timelines where they stand: whatever they would have switched back at
    // their end is switched back now, or the beam would go on shining and the stick stay hidden
    protected override void OnDisable()
    {
        if (_running == 0) return;
        _running = 0;
        BackToNormal();
    }

    private IEnumerator laserstop()
    {
        yield return Wait.Seconds(WindUp);
        // the beam
        Audio_?.Play();
        Beam()?.SetActive(true);
        yield return Wait.Seconds(BeamTime);
        _running--;
        BackToNormal();
    }

    private void BackToNormal()
    {
        Audio_?.Stop();
        Beam()?.SetActive(false);
        Animator? anim = HeroAnimator();
        anim?.SetBool("Laser", false);
        anim?.SetBool("idle", true);
        GameManager.Instance?.JoyStick?.SetActive(true);
    }

    private SceneObject? Beam() => Laser.Length > 0 ? Laser[SaveKeys.ReadIndex(Runtime.Prefs, SaveKeys.Torvan, Laser.Length)] : null;

    private static Animator? HeroAnimator() => PlayerControl.Instance is { Playeranim.Length: > 0 } c ? c.ActiveAnimator : null;
}
