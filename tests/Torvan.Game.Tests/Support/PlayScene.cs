using System.Numerics;
using Torvan.Engine;

namespace Torvan.Game.Tests.Support;

/// <summary>A play scene (the game's, or one cut down from it) read and played through its level controller and its hero.</summary>
public static class PlayScene
{
    /// <summary>A brisk run (m/s) for walking bodies in tests: about 0.1 m per frame, so no marker is skipped.</summary>
    public const float WalkSpeed = 6f;

    extension(GameFixture game)
    {
        public GameManager Manager => GameManager.Instance ?? throw new InvalidOperationException("no live GameManager");

        public PlayerControl Control => PlayerControl.Instance ?? throw new InvalidOperationException("no live PlayerControl");

        /// <summary>The hero body the level controller shows.</summary>
        public SceneObject Body => game.Manager.Players[game.Manager.PlayerNumber];

        /// <summary>The motor of the hero body the level controller shows.</summary>
        public CharacterMotor Hero =>
            game.Body.GetComponent<CharacterMotor>() ?? throw new InvalidOperationException("the hero body has no character motor");

        public Animator Animator => game.Body.GetComponent<Animator>()!;

        public PlayerHealth Health => game.Body.GetComponent<PlayerHealth>()!;

        /// <summary>The on-screen stick is up (no cutscene or laser has taken it away).</summary>
        public bool StickShown => HeroInput.StickShown(game.Runtime);

        /// <summary>Waits out the opening: the hero camera and the touch controls come on when it ends.</summary>
        public void WaitForControls() =>
            game.WaitUntil("the opening to hand camera and controls to the player",
                () => game.Active("Cameras/HeroCamera") && game.Active("UI/HeroCanvas") && !game.Active("Startcutscene"), timeoutSeconds: 17f);

        /// <summary>Enemies (of either kind) an enemy group has placed and that are still in play.</summary>
        public int EnemiesIn(string group) =>
            game.Get(group).Transform.Children.Count(c => c.SceneObject.GetComponent<EnemyHealth>() is not null && c.SceneObject.ActiveInHierarchy);

        /// <summary>Pushes the movement stick towards <paramref name="worldDirection"/> (<see cref="HeroInput.PushStick"/>).</summary>
        public void PushStick(Vector3 worldDirection, float amount = 1f) => HeroInput.PushStick(game.Runtime, worldDirection, amount);

        public void ReleaseStick() => game.Runtime.Input.Move = Vector2.Zero;

        /// <summary>Steers the hero with the stick to <paramref name="target"/> (<see cref="HeroInput.SteerTo"/>).</summary>
        public void SteerHeroTo(Vector3 target, string what, float within = 0.6f) => HeroInput.SteerTo(game.Host, target, what, within);

        /// <summary>
        /// Steers the hero with the stick to the object at <paramref name="path"/> (a marker) along the streets of the
        /// city: first along z to the marker's cross street, then along x, so it never cuts across a block.
        /// </summary>
        public void RunTo(string path)
        {
            Vector3 from = game.Hero.Transform.Position;
            Vector3 to = game.Get(path).Transform.Position;
            game.SteerHeroTo(new Vector3(from.X, 0f, to.Z), $"the hero at {path} (leg 1 of 2)");
            if (game.StickShown) game.SteerHeroTo(to, $"the hero at {path} (leg 2 of 2)");
        }

        /// <summary>As <see cref="RunTo(GameFixture, string)"/>; <paramref name="hero"/> must be the shown hero's motor, which only the stick moves.</summary>
        public void RunTo(CharacterMotor hero, string path)
        {
            if (hero != game.Hero) throw new ArgumentException("only the shown hero runs by the stick", nameof(hero));
            game.RunTo(path);
        }

        /// <summary>Fights the enemies still standing in <paramref name="group"/> down to <paramref name="left"/>, as a player does (<see cref="HeroInput.FightDown"/>).</summary>
        public void FightDown(string group, int left, string what, float timeoutSeconds = 90f) =>
            HeroInput.FightDown(game.Host, game.Get(group), left, what, timeoutSeconds);

        /// <summary>
        /// A person-sized walking body on <paramref name="layer"/> with its feet at <paramref name="feet"/>: a capsule
        /// on a character motor, as the heroes' bodies are. It joins physics in the next step.
        /// </summary>
        public CharacterMotor Walker(int layer, Vector3 feet, string name = "Visitor")
        {
            SceneObject body = game.Runtime.CreateObject(name);
            body.Layer = layer;
            body.Transform.Position = feet;
            CapsuleCollider capsule = body.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 1.8f;
            capsule.Center = new Vector3(0f, 0.9f, 0f);
            body.AddComponent<Rigidbody>().Mass = 80f;
            return body.AddComponent<CharacterMotor>();
        }

        /// <summary>
        /// Walks <paramref name="body"/> by its motor towards <paramref name="target"/> (on the ground plane), as a
        /// player holding a direction would, and stops it once its feet are within <paramref name="within"/> m of
        /// the target; fails naming <paramref name="what"/> when it does not get there in good time.
        /// </summary>
        public void WalkTo(CharacterMotor body, Vector3 target, string what, float speed = WalkSpeed, float within = 0.3f)
        {
            Vector3 from = body.Transform.Position;
            float distance = Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(target.X, target.Z));
            game.WaitUntil(what, () =>
            {
                Vector3 p = body.Transform.Position;
                var gap = new Vector3(target.X - p.X, 0f, target.Z - p.Z);
                if (gap.Length() <= within)
                {
                    body.Stop();
                    return true;
                }
                body.Move(Vector3.Normalize(gap) * speed);
                return false;
            }, timeoutSeconds: 2f + 2f * distance / speed);
        }

        /// <summary>Walks through each point in turn (along the streets, round the blocks).</summary>
        public void WalkVia(CharacterMotor body, string what, params Vector3[] points)
        {
            for (int i = 0; i < points.Length; i++) game.WalkTo(body, points[i], $"{what} (leg {i + 1} of {points.Length})");
        }
    }
}
