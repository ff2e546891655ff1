/*
 * Drives a rain-like particle emitter through a headless host in fixed steps of 0.02 s and checks
 * its counts, motion and limits. Rain builds the emitter, Step advances the game, and the asserts
 * read the particles left alive. xUnit creates a new instance for each test, so every test has its
 * own host and disposes it afterwards.
 */
using System.Numerics;

namespace Khiaban.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    private static ParticleSystem Rain(int seed = 3)
    {
        var go = new GameObject("rain");
        // Inactive during setup, so the emitter first becomes active with its shape, rate and seed
        // already in place.
        go.SetActive(false);
        go.transform.position = new Vector3(0, 20, 0);
        go.transform.LookAt(new Vector3(0, 0, 0)); // forward points down
        var rain = go.AddComponent<ParticleSystem>();
        rain.shape = ParticleShape.Box;
        rain.boxSize = new Vector3(40, 40, 0.1f);
        rain.emissionRate = 500;
        rain.startLifetime = 1f;
        rain.startSpeed = 5f;
        rain.gravity = new Vector3(0, -9.81f, 0);
        rain.randomSeed = seed;
        go.SetActive(true);
        return rain;
    }

    [Fact]
    public void A_steady_emitter_settles_at_rate_times_lifetime_and_its_particles_fall()
    {
        var rain = Rain();
        _host.Step(100); // 2 s: the first drops have died
        Assert.InRange(rain.particleCount, 490, 510);
        foreach (var p in rain.particles)
        {
            // The box is 0.1 thick around Y 20, so drops start at 20.05 at most, and gravity only
            // adds to their downward speed of 5.
            Assert.True(p.position.Y < 20.05f && p.velocity.Y < -4.9f, $"{p.position} {p.velocity}");
            Assert.InRange(p.position.X, -20.01f, 20.01f);
        }
        Assert.Contains(rain, RenderWorld.particleSystems);
        Assert.True(rain.bounds.max.Y <= 20.5f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_game_time_drives_them()
    {
        var a = Rain(seed: 9);
        var b = Rain(seed: 9);
        _host.Step(20);
        Assert.Equal(a.particles.ToArray().Select(p => p.position), b.particles.ToArray().Select(p => p.position));

        var before = a.particles[0].position;
        Time.timeScale = 0f;
        _host.Step(10);
        Assert.Equal(before, a.particles[0].position);
    }

    [Fact]
    public void Stopping_lets_the_particles_live_out_their_lives_and_bursts_respect_the_limit()
    {
        var rain = Rain();
        _host.Step(10);
        rain.Stop();
        Assert.True(rain.isPlaying);
        // 51 steps make 1.02 s, just past the 1 s lifetime of the youngest drop.
        _host.Step(51);
        Assert.Equal(0, rain.particleCount);
        Assert.False(rain.isPlaying);

        rain.maxParticles = 50;
        rain.Emit(80);
        Assert.Equal(50, rain.particleCount);
        rain.startLifetime = -1f;
        // The negative lifetime accounts for the single error, so the capped Emit logged none.
        Assert.Single(_host.errors);
    }
}
