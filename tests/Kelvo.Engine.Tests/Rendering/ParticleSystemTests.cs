/*
 * Steps particle emitters through known amounts of time and checks how many particles live, how
 * they move and when emission ends. The Emitter helper puts a configured but unstarted emitter on
 * a scene object of its own. One test lets an engine frame decide which emitters start; the others
 * call Play first and then Simulate, so the expected counts follow from rate times time, limited
 * by the cap.
 */
using Kelvo.Testing;

namespace Kelvo.Engine.Tests.Rendering;

public sealed class ParticleSystemTests : EngineFixture
{
    [Fact]
    public void PlayingEmitter_EmitsAtItsRate_UpToItsCap_AndParticlesDieAtTheEndOfTheirLife()
    {
        var system = Emitter(rate: 10f, max: 5, lifetime: 1f);
        system.Play();

        system.Simulate(0.25f);
        // Ten a second for 0.25 s is 2.5 particles, so two appear and the half carries over: the
        // next step adds 2.5 + 0.5 = 3 and makes five.
        Assert.Equal(2, system.particleCount);
        system.Simulate(0.25f);
        Assert.Equal(5, system.particleCount);

        // Lifetimes vary by a quarter either way; two seconds without emitting outlive them all.
        system.Stop();
        system.Simulate(2f);
        Assert.Equal(0, system.particleCount);
    }

    [Fact]
    public void Particles_LeaveAlongTheEmittersUpAxis_AndFallWithGravity()
    {
        var system = Emitter(rate: 100f, max: 100, lifetime: 10f);
        system.spreadAngle = 0f;
        system.startSpeed = 2f;
        system.transform.position = new Vector3(1f, 2f, 3f);
        system.transform.rotation = Quaternion.Euler(0f, 0f, -90f);
        system.Play();

        // The short step emits one particle (100 × 0.01) at the emitter; the long one moves it 2 ×
        // 0.5 = 1 unit. The -90 degree turn about z points the up axis along +x, so only x grows.
        system.Simulate(0.01f);
        system.Simulate(0.5f);

        var p = system.particles[0];
        Assert.Equal(1f + 1f, p.position.x, 3);
        Assert.Equal(2f, p.position.y, 3);

        system.gravityModifier = 1f;
        var before = system.particles[0].velocity.y;
        system.Simulate(0.1f);
        Assert.Equal(before - 0.981f, system.particles[0].velocity.y, 3);
    }

    [Fact]
    public void StopAndClear_EmptiesTheEmitterAndItsChildren_AStoppedOneEmitsNothing()
    {
        var parent = Emitter(rate: 20f, max: 20, lifetime: 5f);
        var child = Emitter(rate: 20f, max: 20, lifetime: 5f);
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        parent.Play();
        parent.Simulate(0.5f);
        child.Simulate(0.5f);

        parent.Stop(withChildren: true, ParticleSystemStopBehavior.StopEmittingAndClear);
        // Still playing, the parent would emit 20 × 0.5 = 10 particles here.
        parent.Simulate(0.5f);

        Assert.Equal((0, 0), (parent.particleCount, child.particleCount));
        Assert.Equal((1, 1), (parent.clearCount, child.clearCount));
        Assert.False(child.isPlaying);
    }

    [Fact]
    public void OneShotEmitter_StopsAfterItsDuration_ALoopingOneGoesOn()
    {
        var once = Emitter(rate: 10f, max: 100, lifetime: 10f);
        once.looping = false;
        once.duration = 1f;
        var looping = Emitter(rate: 10f, max: 100, lifetime: 10f);
        looping.duration = 1f;
        once.Play();
        looping.Play();

        // Two seconds pass in total. The one-shot emits for only the first, about ten particles
        // with room for rounding at the boundary, while the looping one reaches 20. Lifetimes of
        // 10 s mean none die meanwhile.
        for (var i = 0; i < 20; i++)
        {
            once.Simulate(0.1f);
            looping.Simulate(0.1f);
        }

        Assert.False(once.isPlaying);
        Assert.InRange(once.particleCount, 9, 11);
        Assert.Equal(20, looping.particleCount);
    }

    // A full emitter keeps its particles and emits no more, however hard it is pushed; a cap lowered below what is
    // alive (the torch's spark amount turned down) keeps the first of them; a cap of none keeps none.
    [Theory]
    [InlineData(5, 5)]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    public void FullEmitter_EmitsNoMore_AndThrowsNothing(int capAfter, int alive)
    {
        var system = Emitter(rate: 1000f, max: 5, lifetime: 100f);
        system.Play();
        system.Simulate(0.1f);
        Assert.Equal(5, system.particleCount);

        system.maxParticles = capAfter;
        for (var i = 0; i < 50; i++)
        {
            system.Simulate(0.1f);
        }

        // Nothing dies in 5 s of a 100 s life, so a particle younger than that would be a new one.
        Assert.Equal(alive, system.particleCount);
        Assert.All(system.particles.ToArray(), p => Assert.True(p.age > 4.9f, "a particle emitted while full, aged " + p.age));
    }

    [Fact]
    public void Emitter_PlaysFromItsFirstFrame_UnlessToldNotTo()
    {
        var playing = Emitter(rate: 10f, max: 10, lifetime: 1f);
        var idle = Emitter(rate: 10f, max: 10, lifetime: 1f);
        // The component is already added by now, so the setting counts only because the choice to
        // play waits for the first frame.
        idle.playOnAwake = false;

        Engine.Frame();

        Assert.True(playing.isPlaying);
        Assert.False(idle.isPlaying);
    }

    private static ParticleSystem Emitter(float rate, int max, float lifetime)
    {
        var system = new SceneObject("Emitter").AddComponent<ParticleSystem>();
        system.rateOverTime = rate;
        system.maxParticles = max;
        system.startLifetime = lifetime;
        return system;
    }
}
