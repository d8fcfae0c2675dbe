using System.Collections;

namespace Torvan.Engine.Tests;

public class SteadyFrameTests
{
    private sealed class Busy : Behaviour
    {
        public int Frames;
        public int Ticks;
        public int Loops;

        protected internal override void Start()
        {
            InvokeRepeating(nameof(Tick), 0.02f, 0.02f);
            StartRoutine(Loop());
        }

        protected internal override void FixedUpdate() => Frames++;
        protected internal override void Update() => Frames += Runtime.Input.WasPressed("Fire") ? 2 : 1;
        protected internal override void LateUpdate() => Frames++;

        private void Tick() => Ticks++;

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(0.25f);
                Loops++;
                yield return null;
            }
        }
    }

    [Fact]
    public void SteadyFrame_AllocatesNoManagedMemory()
    {
        using HeadlessHost host = Hosts.New();
        var busy = new List<Busy>();
        for (int i = 0; i < 50; i++) busy.Add(host.Add<Busy>("B" + i));
        host.Runtime.Input.SetHeld("Fire", true);
        host.StepFrames(300);

        // the fewest of three rounds: a round that meets a one-off cost of the runtime (a method compiled again at
        // a higher tier while the suite runs) does not count, work that allocates every frame shows in every round
        long fewest = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.StepFrames(100);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
        // the frames really did the work
        // started in the first frame (at 1/60 s): ticks every 0.02 s after that, up to 10 s
        Assert.All(busy, b => Assert.Equal(499, b.Ticks));
        // one loop is 15 frames of waiting 0.25 s and one frame wait: 16 frames, 37 loops in 600
        Assert.All(busy, b => Assert.Equal(37, b.Loops));
    }
}
