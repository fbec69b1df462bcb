/*
 * Steps a world by fixed times and checks how many particles live, where they are drawn and which
 * random numbers they use. Most tests take their effect from Make, whose two bursts and
 * half-second lifetime give the expected counts; tests of Emit alone clear those bursts first.
 * Particles advance only through World.Step, while Draw fills a DrawList with quads whose colours
 * and transforms are then inspected. Each test creates its own world, so that clock and random
 * state start afresh.
 */
using System.Numerics;

namespace BlockPuzzle.Engine.Tests.Rendering;

[Collection("World")]
public class ParticleSystemTests
{
    static ParticleSystem Make(World world, float life = 0.5f)
    {
        var o = new SceneObject("fx");
        var p = o.AddComponent<ParticleSystem>();
        // A single float is enough for the lifetime here; a FloatRange, as in the last test,
        // spreads it between two bounds.
        p.StartLifetime = life;
        p.Duration = 0.5f;
        p.Bursts.Add(new ParticleBurst(0, 12));
        p.Bursts.Add(new ParticleBurst(0.2f, 8));
        return p;
    }

    [Fact]
    public void CopiesOfATemplateEmitTheTemplatesBursts()
    {
        var world = World.Create();
        var template = Template.Build("break", root =>
        {
            var p = root.AddComponent<ParticleSystem>();
            p.PlayOnEnable = true;
            p.Bursts.Add(new ParticleBurst(0, 10));
        });
        var copy = template.Instantiate().GetComponent<ParticleSystem>();
        world.Step(0.02f);
        Assert.Equal(10, copy.ParticleCount);
        // Still one burst in the template: making and playing the copy has not added to the
        // template's own list.
        Assert.Single(template.Root.GetComponent<ParticleSystem>().Bursts);
    }

    [Fact]
    public void BurstsComeOutOnTimeAndParticlesExpireAfterTheirLifetime()
    {
        var world = World.Create();
        var p = Make(world);
        Assert.Equal(0, p.ParticleCount); // nothing before the first step: a fresh effect can still be coloured
        p.StartColor = Color.Blue;
        world.Step(0.1f);
        Assert.Equal(12, p.ParticleCount);
        // The clock reaches 0.2 s, when the burst of 8 is due, and the first 12 are only 0.2 s
        // old: 12 + 8 = 20.
        world.Step(0.1f);
        Assert.Equal(20, p.ParticleCount);
        world.Step(0.25f); // first burst at 0.45 s of its 0.5 s
        Assert.Equal(20, p.ParticleCount);
        world.Step(0.1f);  // first burst gone, second at 0.35 s
        Assert.Equal(8, p.ParticleCount);
        // The second burst is now 0.55 s old, past its 0.5 s lifetime, and the 0.5 s duration is
        // over too, so nothing is left to keep the effect alive.
        world.Step(0.2f);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsAlive);

        var list = new DrawList();
        // Emit works on a finished effect as well, and the colour set before the first step still
        // applies to the new particles.
        p.Emit(3);
        p.Draw(list, world);
        Assert.Equal(3, list.Quads.Count);
        Assert.All(list.Quads, q => Assert.Equal(Color.Blue, q.Color));
    }

    [Fact]
    public void EmitCapsAtMaxAndFollowsTheTimeScale()
    {
        var world = World.Create();
        var p = Make(world);
        p.Bursts.Clear();
        p.MaxParticles = 50;
        // Of the 80 asked for, the 30 above the cap are dropped, not queued.
        p.Emit(80);
        Assert.Equal(50, p.ParticleCount);
        world.Clock.TimeScale = 0;
        // A step of twice the lifetime: at scale 0 nobody ages, while the same step at scale 1
        // below clears them all.
        world.Step(1f);
        Assert.Equal(50, p.ParticleCount); // paused game: particles freeze
        world.Clock.TimeScale = 1;
        world.Step(1f);
        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void GravityPullsDownAndParticlesStayWhereEmitted()
    {
        var world = World.Create();
        var p = Make(world, life: 5);
        p.Bursts.Clear();
        // Without a start speed, gravity alone moves the particle, and the lifetime of 5 keeps it
        // alive through the step.
        p.StartSpeed = 0;
        p.Gravity = 10;
        p.Emit(1);
        p.Transform.LocalPosition = new Vector3(3, 0, 0); // the emitter moves away
        world.Step(0.5f);
        var list = new DrawList();
        p.Draw(list, world);
        // A quad covers the unit square before its transform, so (0.5, 0.5) maps to the particle's
        // centre on screen.
        var centre = Vector2.Transform(new Vector2(0.5f, 0.5f), list.Quads[0].ToScreen);
        // The particle was emitted at the world origin, so x must match it despite the emitter's
        // move. Screen y grows downwards: v = 10 * 0.5 = 5, then 5 * 0.5 = 2.5 units are added.
        var world0 = world.Camera.WorldToScreen(Vector3.Zero);
        Assert.Equal(world0.X, centre.X, 2);
        Assert.Equal(world0.Y + 2.5f * world.Camera.PixelsPerUnit, centre.Y, 1); // one semi-implicit step: v = g dt, then y = v dt
    }

    [Fact]
    public void SameSeedSameParticles()
    {
        float[] Run()
        {
            var world = World.Create(42);
            var p = Make(world);
            world.Step(0.05f);
            var list = new DrawList();
            p.Draw(list, world);
            // M31 and M32 are the transform's translation, so each quad is reduced to the sum of
            // its screen offsets, in drawing order.
            return list.Quads.Select(q => q.ToScreen.M31 + q.ToScreen.M32).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void DisablingClearsAndReEnablingPlaysAgain()
    {
        var world = World.Create();
        var p = Make(world);
        world.Step(0.1f);
        p.SceneObject.SetActive(false);
        Assert.Equal(0, p.ParticleCount);
        p.SceneObject.SetActive(true);
        world.Step(0.1f);
        // Twelve shows that the effect's time restarted: had it gone on from 0.1 s to 0.2 s, the
        // burst of 8 would have come out instead.
        Assert.Equal(12, p.ParticleCount); // pooled effects burst again when re-spawned
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1.5f, true)]
    public void AWorldNothingDrawsKeepsTheCountsAndTheRandomDrawsOfADrawnOne(float radius, bool colours)
    {
        (List<int> Counts, int Next) Run(bool drawn)
        {
            var world = World.Create(5);
            world.Drawn = drawn;
            var o = new SceneObject("fx");
            var p = o.AddComponent<ParticleSystem>();
            // At 60 steps a second this is 1.5 particles a step. With a mean life of 0.35 s about
            // 31 would be alive, and the burst of 25 pushes that to the cap.
            p.RateOverTime = 90;
            p.Looping = true;
            p.MaxParticles = 40; // the cap is reached, so each emission depends on how many are still alive
            p.EmitRadius = radius;
            if (colours) p.StartColorTo = Color.White;
            p.StartLifetime = new FloatRange(0.1f, 0.6f);
            p.StartSpeed = new FloatRange(1, 3);
            p.StartSize = new FloatRange(0.1f, 0.2f);
            p.StartRotation = new FloatRange(0, 360);
            p.AngularVelocity = new FloatRange(-90, 90);
            p.Bursts.Add(new ParticleBurst(0.3f, 25));
            var counts = new List<int>();
            for (int i = 0; i < 120; i++)
            {
                world.Step(1f / 60f);
                counts.Add(p.ParticleCount);
            }
            // The next number drawn shows whether both runs consumed the shared random sequence
            // equally; one extra or missing draw would shift it.
            return (counts, world.Random.Next());
        }
        var seen = Run(drawn: true);
        var unseen = Run(drawn: false);
        Assert.Equal(seen.Counts, unseen.Counts);
        Assert.Equal(seen.Next, unseen.Next);
        // Guards the test itself: if the cap were never reached, equal counts would say nothing
        // about emission under it.
        Assert.Contains(40, seen.Counts);
    }
}
