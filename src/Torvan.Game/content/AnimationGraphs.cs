using Torvan.Engine;
using static Torvan.Engine.AnimatorControllerBuilder;

namespace Torvan.Game;

/// <summary>
/// The state graphs of the game's character kinds, by <see cref="Animator.Controller"/> name. Bools hold a state
/// while raised ("Punch", "smash", "shoot", "Laser", "talk" on the hero) or start a clip that plays to its end
/// ("attack", "attack2" and "shoot" on enemies, which the game raises for single frames); triggers start one-shot
/// clips from locomotion; "death" wins from anywhere and is never left.
/// </summary>
public static class AnimationGraphs
{
    // clip lengths in seconds
    private const float IdleLength = 2f;
    private const float WalkLength = 1f;
    private const float RunLength = 0.6f;
    private const float PunchLength = 0.6f;
    private const float JabLength = 0.5f;
    private const float KickLength = 0.7f;
    private const float SmashLength = 1f;
    private const float ShootLength = 0.4f;
    private const float LaserLength = 1.2f;
    // an enemy's swing, wind-up to recovery: one blow in 1.6 s or more from any one thug
    private const float AttackLength = 1.6f;
    private const float Attack2Length = 1.8f;
    private const float HitLength = 0.4f;
    private const float TalkLength = 1.5f;
    private const float DeathLength = 1.2f;

    public const string Hero = "Hero";
    public const string MeleeEnemy = "MeleeEnemy";
    public const string ShootingEnemy = "ShootingEnemy";
    public const string Civilian = "Civilian";

    public static void Register(AnimatorControllerRegistry registry)
    {
        registry.Add(BuildHero());
        registry.Add(BuildMeleeEnemy());
        registry.Add(BuildShootingEnemy());
        registry.Add(BuildCivilian());
    }

    private static AnimatorController BuildHero()
    {
        var b = new AnimatorControllerBuilder(Hero);
        int idle = b.State("idle", IdleLength, true, PoseKind.Idle);
        int walk = b.State("walk", WalkLength, true, PoseKind.Walk);
        int run = b.State("run", RunLength, true, PoseKind.Run);
        int punch = b.State("Punch", PunchLength, true, PoseKind.Punch);
        int smash = b.State("smash", SmashLength, false, PoseKind.Smash);
        int shoot = b.State("shoot", ShootLength, false, PoseKind.Shoot);
        int laser = b.State("Laser", LaserLength, true, PoseKind.Laser);
        int talk = b.State("talk", TalkLength, true, PoseKind.Talk);
        int punchL = b.State("PunchL", JabLength, false, PoseKind.JabLeft);
        int punchR = b.State("PunchR", JabLength, false, PoseKind.JabRight);
        int kickR = b.State("KickR", KickLength, false, PoseKind.Kick);
        int hit = b.State("hit", HitLength, false, PoseKind.Hit);
        int death = b.State("death", DeathLength, false, PoseKind.Death, terminal: true);

        int[] locomotion = [idle, walk, run];
        int[] interruptible = [idle, walk, run, punch, smash, shoot, talk];
        int[] oneShots = [punchL, punchR, kickR, hit];

        b.FromAny(death, On("death"));
        (int State, string Bool)[] held = [(laser, "Laser"), (smash, "smash"), (punch, "Punch"), (shoot, "shoot"), (talk, "talk")];
        foreach (var (state, flag) in held) b.From(locomotion, state, On(flag));
        // the laser's pose wins over a combat pose still held by its reset
        b.From([punch, smash, shoot], laser, On("Laser"));
        b.From(interruptible, punchL, Trigger("PunchL"));
        b.From(interruptible, punchR, Trigger("PunchR"));
        b.From(interruptible, kickR, Trigger("KickR"));
        b.From(interruptible, hit, Trigger("hit"));
        foreach (var (state, flag) in held) ToLocomotion(b, [state], false, false, idle, walk, run, Off(flag));
        ToLocomotion(b, oneShots, true, false, idle, walk, run);
        Locomotion(b, false, idle, walk, run);
        return b.Build(idle);
    }

    private static AnimatorController BuildMeleeEnemy()
    {
        var b = new AnimatorControllerBuilder(MeleeEnemy);
        int idle = b.State("idle", IdleLength, true, PoseKind.Idle);
        int walk = b.State("walk", WalkLength, true, PoseKind.Walk);
        int attack = b.State("attack", AttackLength, false, PoseKind.Attack);
        int attack2 = b.State("attack2", Attack2Length, false, PoseKind.Attack2);
        int hit = b.State("hit", HitLength, false, PoseKind.Hit);
        int death = b.State("death", DeathLength, false, PoseKind.Death, terminal: true);

        int[] locomotion = [idle, walk];
        int[] swings = [attack, attack2, hit];

        b.FromAny(death, On("death"));
        b.From([idle, walk, attack, attack2], hit, Trigger("hit"));
        // "idle" raised wins over a swing still asked for: an enemy that stops attacking (the hero fell) stands
        b.From(locomotion, attack, On("attack"), Off("idle"));
        b.From(locomotion, attack2, On("attack2"), Off("idle"));
        // a swing plays to its end; the next one starts at once while the enemy is still in reach
        b.FromAtEnd(swings, attack, On("attack"), Off("idle"));
        b.FromAtEnd(swings, attack2, On("attack2"), Off("idle"));
        ToLocomotion(b, swings, true, true, idle, walk, -1);
        Locomotion(b, true, idle, walk, -1);
        return b.Build(idle);
    }

    private static AnimatorController BuildShootingEnemy()
    {
        var b = new AnimatorControllerBuilder(ShootingEnemy);
        int idle = b.State("idle", IdleLength, true, PoseKind.Idle);
        int walk = b.State("walk", WalkLength, true, PoseKind.Walk);
        int shoot = b.State("shoot", ShootLength, false, PoseKind.Shoot);
        int hit = b.State("hit", HitLength, false, PoseKind.Hit);
        int death = b.State("death", DeathLength, false, PoseKind.Death, terminal: true);

        b.FromAny(death, On("death"));
        b.From([idle, walk, shoot], hit, Trigger("hit"));
        // the shot flag is up for one frame only, so the clip plays to its end once started
        b.From([idle, walk], shoot, On("shoot"));
        b.FromAtEnd([shoot, hit], shoot, On("shoot"));
        ToLocomotion(b, [shoot, hit], true, true, idle, walk, -1);
        Locomotion(b, true, idle, walk, -1);
        return b.Build(idle);
    }

    private static AnimatorController BuildCivilian()
    {
        var b = new AnimatorControllerBuilder(Civilian);
        int idle = b.State("idle", IdleLength, true, PoseKind.Idle);
        int walk = b.State("walk", WalkLength, true, PoseKind.Walk);
        int run = b.State("run", RunLength, true, PoseKind.Run);
        int talk = b.State("talk", TalkLength, true, PoseKind.Talk);
        int hit = b.State("hit", HitLength, false, PoseKind.Hit);
        int death = b.State("death", DeathLength, false, PoseKind.Death, terminal: true);

        int[] locomotion = [idle, walk, run];
        b.FromAny(death, On("death"));
        b.From(locomotion, talk, On("talk"));
        b.From([idle, walk, run, talk], hit, Trigger("hit"));
        ToLocomotion(b, [talk], false, false, idle, walk, run, Off("talk"));
        ToLocomotion(b, [hit], true, false, idle, walk, run);
        Locomotion(b, false, idle, walk, run);
        return b.Build(idle);
    }

    /// <summary>
    /// Back to walking, running or standing, whichever the bools ask for, from <paramref name="from"/> (at the end of
    /// its clip when <paramref name="atEnd"/>) and only while <paramref name="extra"/> hold. With
    /// <paramref name="idleWins"/> a raised "idle" overrides "walk", as enemies raise it when they stop.
    /// </summary>
    private static void ToLocomotion(AnimatorControllerBuilder b, int[] from, bool atEnd, bool idleWins, int idle, int walk, int run, params AnimCondition[] extra)
    {
        void To(int state, AnimCondition[] conditions)
        {
            if (atEnd) b.FromAtEnd(from, state, conditions);
            else b.From(from, state, conditions);
        }
        if (run >= 0) To(run, [.. extra, On("run")]);
        if (walk >= 0) To(walk, idleWins ? [.. extra, On("walk"), Off("idle")] : [.. extra, On("walk")]);
        To(idle, extra);
    }

    /// <summary>Moves between the locomotion states as the bools change.</summary>
    private static void Locomotion(AnimatorControllerBuilder b, bool idleWins, int idle, int walk, int run)
    {
        if (run >= 0)
        {
            b.From([idle, walk], run, On("run"));
            b.From([idle], walk, idleWins ? [On("walk"), Off("run"), Off("idle")] : [On("walk"), Off("run")]);
            b.From([run], walk, idleWins ? [Off("run"), On("walk"), Off("idle")] : [Off("run"), On("walk")]);
            b.From([walk, run], idle, Off("walk"), Off("run"));
            if (idleWins) b.From([walk, run], idle, On("idle"));
        }
        else
        {
            b.From([idle], walk, idleWins ? [On("walk"), Off("idle")] : [On("walk")]);
            b.From([walk], idle, Off("walk"));
            if (idleWins) b.From([walk], idle, On("idle"));
        }
    }
}
