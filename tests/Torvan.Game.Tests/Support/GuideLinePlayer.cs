using System.Numerics;
using Torvan.Engine;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.Support;

/// <summary>
/// A level played the way a person new to it plays, from what the screen shows and with the controls only: the
/// stick along the guide line; once an enemy is within reach, hands off the stick and Punch or Kick about three
/// times a second, never steering at the enemy (the blows have to find it themselves); standing still while a
/// thug comes on; Continue tapped on a talk once it has been read; and, once no line is shown (every marker
/// reached), a walk to the enemy the minimap shows nearest. It never moves a body or writes a static.
/// </summary>
public sealed class GuideLinePlayer
{
    private const float Reach = 2.3f;              // m: an enemy this near is within a blow's reach, as a player judges it
    private const float BlowInterval = 1f / 3f;    // s between two presses
    private const float ComingOn = 5f;             // m: a thug this near walks up to the hero by itself
    private const float LineAhead = 2f;            // m: the point of the line the stick is pushed at is at least this far
    private const float LineDone = 3f;             // m: the line's end this near has been reached
    private const float ReadTime = 1.5f;           // s a talk is read before Continue is tapped
    private const float Replan = 0.5f;             // s between two looks at the minimap on a walk of one's own

    private readonly GameFixture _play;
    private readonly string _level;
    private readonly LineRenderer _line;
    private readonly List<Vector3> _walk = new();
    private double _nextBlow;
    private double _nextPlan;
    private double _talkSince = -1;
    private bool _kick;

    public GuideLinePlayer(GameFixture play, string level)
    {
        _play = play;
        _level = level;
        _line = play.Get("GuideLine").GetComponent<LineRenderer>()!;
    }

    /// <summary>Where a trace of the play goes (hero, health, targets left, what it does), once a second; null: none.</summary>
    public Action<string>? Trace { get; set; }
    private double _nextTrace;
    private string _doing = "";

    /// <summary>Blows pressed so far.</summary>
    public int Blows { get; private set; }

    /// <summary>Plays until the level is won or lost; fails when it is neither within <paramref name="timeoutSeconds"/>.</summary>
    public void PlayToTheEnd(float timeoutSeconds = 300f)
    {
        Runtime runtime = _play.Runtime;
        try
        {
            _play.WaitUntil("the level decided", () =>
            {
                if (GameManager.GameOver != 0) return true;
                Decide(runtime);
                return false;
            }, timeoutSeconds);
        }
        finally
        {
            runtime.Input.Move = Vector2.Zero;
        }
    }

    private void Decide(Runtime runtime)
    {
        double now = runtime.Clock.TimeExact;
        if (Trace is not null && now >= _nextTrace && PlayerControl.Instance is { } pc)
        {
            _nextTrace = now + 1;
            Trace($"{now:F0}s hero {pc.ActiveAnimator.Transform.Position:F1} health {PlayerHealth.Instance?.PlayerHeal} left {GameManager.DeadNumber} {_doing}");
        }
        runtime.Input.Move = Vector2.Zero;
        _doing = "talk";
        if (ReadTalk(now)) return;
        _doing = "no stick";
        if (!_play.StickShown) return;
        Transform hero = PlayerControl.Instance!.ActiveAnimator.Transform;
        Vector3 at = hero.Position;

        EnemyHealth? nearest = null;
        float nearestDistance = float.MaxValue;
        bool thugComing = false;
        foreach (EnemyHealth e in _play.Get(_level).GetComponentsInChildren<EnemyHealth>())
        {
            if (!e.IsAlive) continue;
            float d = Flat(e.Transform.Position - at).Length();
            if (d < nearestDistance) (nearest, nearestDistance) = (e, d);
            if (d <= ComingOn && e.GetComponent<Enemy_AI>() is not null) thugComing = true;
        }

        _doing = $"nearest {nearestDistance:F1}";
        if (nearest is not null && nearestDistance <= Reach)
        {
            if (now >= _nextBlow)
            {
                runtime.Input.Tap(_kick ? Controls.Kick : Controls.Punch);
                _kick = !_kick;
                Blows++;
                _nextBlow = now + BlowInterval;
            }
            return;
        }
        if (thugComing) return;

        if (LinePoint(at) is { } ahead)
        {
            _doing += $" line {ahead:F0}";
            _walk.Clear();
            HeroInput.PushStick(runtime, ahead - at);
            return;
        }
        // no line, or it ends where the hero stands: to the enemy the minimap shows nearest
        Vector3? goal = nearest?.Transform.Position;
        _doing += $" goal {goal:F0}";
        if (goal is null) return;
        if (now >= _nextPlan || _walk.Count == 0)
        {
            runtime.Navigation.CalculatePath(at, goal.Value, _walk);
            _nextPlan = now + Replan;
        }
        for (int i = 0; i < _walk.Count; i++)
        {
            if (Flat(_walk[i] - at).Length() < 1.5f) continue;
            HeroInput.PushStick(runtime, _walk[i] - at);
            return;
        }
        HeroInput.PushStick(runtime, goal.Value - at);
    }

    /// <summary>A talk or the objective's view is up: read it, then tap its Continue.</summary>
    private bool ReadTalk(double now)
    {
        foreach (string box in (string[])["AgentTalk", "ObjectiveView"])
        {
            string path = $"{_level}/{box}/Box/Continue";
            if (!_play.Active(path)) continue;
            if (_talkSince < 0) _talkSince = now;
            if (now - _talkSince >= ReadTime)
            {
                _play.Runtime.Input.TapPointer(UiLayout.ScreenRect(_play.Get(path).GetComponent<Button>()!, _play.Runtime.Input.ScreenSize).Center);
                _talkSince = -1;
            }
            return true;
        }
        _talkSince = -1;
        return false;
    }

    // the first point of the drawn line at least a little way ahead, or null when there is no line or it ends here
    private Vector3? LinePoint(Vector3 at)
    {
        if (!_line.Enabled || _line.PositionCount == 0) return null;
        Vector3 end = _line.GetPosition(_line.PositionCount - 1);
        if (Flat(end - at).Length() <= LineDone) return null;
        for (int i = 0; i < _line.PositionCount; i++)
        {
            Vector3 p = _line.GetPosition(i);
            if (Flat(p - at).Length() >= LineAhead) return p;
        }
        return end;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
