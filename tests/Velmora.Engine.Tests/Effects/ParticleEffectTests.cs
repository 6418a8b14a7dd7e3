/*
 * Exercises ParticleEffect frame by frame: seeding, emission, the particle limit, stop actions,
 * pooling, shapes, and what RenderList makes of the result. A test edits the base values from
 * Settings, creates an effect that wakes with them in place, advances the scene and reads
 * particles back through ParticleCount, Snapshot or a render list. Time moves by Dt per tick, so
 * expected counts are frame sums: 15 ticks are a quarter second. The last two tests load from JSON
 * instead of building settings in code.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Effects;

public class ParticleEffectTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Starts from an effect that emits nothing by itself and whose particles live 10 s, or 600
    /// frames. Tests that keep this lifetime run far fewer frames, so until a clear their particle
    /// count equals what was emitted.
    /// </summary>
    private static ParticleSettings Settings(Action<ParticleSettings>? edit = null)
    {
        var s = new ParticleSettings { Rate = 0f, Lifetime = new Vector2(10f, 10f), Speed = new Vector2(1f, 3f), Size = new Vector2(0.1f, 0.5f) };
        edit?.Invoke(s);
        return s;
    }

    /// <summary>
    /// Seed 0, the default, leaves the effect unseeded: it takes a seed from the scene's generator
    /// as it wakes. Returning from inside the using block still ends the batch first, so the effect
    /// is awake when the caller gets it.
    /// </summary>
    private static ParticleEffect Effect(Scene scene, ParticleSettings settings, int seed = 0, string name = "Fx")
    {
        // Settings before the object wakes, as a template would bind them.
        using (scene.Batch())
        {
            var fx = scene.CreateObject<ParticleEffect>(name);
            fx.Settings = settings;
            fx.Seed = seed;
            return fx;
        }
    }

    private static void Tick(Scene scene, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            scene.Tick(Dt);
        }
    }

    /// <summary>
    /// Copies the values in index order, so a snapshot stays as it was while the effect runs on,
    /// and two can be compared element by element.
    /// </summary>
    private static (Vector3, float, Color)[] Snapshot(ParticleEffect fx) =>
        Enumerable.Range(0, fx.ParticleCount).Select(fx.GetParticle).ToArray();

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_does_not()
    {
        var settings = Settings(s =>
        {
            s.Rate = 120f;
            s.Color = [Color.Red, Color.Blue];
            s.Shape.Type = EmitterShape.Sphere;
        });
        var scene = new Scene(new SceneOptions { Seed = 1 });
        var a = Effect(scene, settings, seed: 42, name: "A");
        var b = Effect(scene, settings, seed: 42, name: "B");
        var c = Effect(scene, settings, seed: 43, name: "C");
        Tick(scene, 10);
        // 120 per second for 10 frames of 1/60 s is 20. The three effects share one scene, so A
        // matching B also shows that a seeded effect doesn't depend on draws made for another.
        Assert.Equal(20, a.ParticleCount);
        Assert.Equal(Snapshot(a), Snapshot(b));
        Assert.NotEqual(Snapshot(a), Snapshot(c));

        // Replaying a seeded effect repeats it; an unseeded one draws its seed from the scene's generator.
        var first = Snapshot(a);
        // Without the clear, particles of the first run would still be in the second snapshot.
        a.Stop(clear: true);
        a.Play();
        Tick(scene, 10);
        Assert.Equal(first, Snapshot(a));
        var again = new Scene(new SceneOptions { Seed = 1 });
        // Both scenes start from seed 1 and have had no earlier draws, so the two effects receive
        // the same seed.
        Assert.Equal(Snapshot(RunUnseeded(new Scene(new SceneOptions { Seed = 1 }), settings)), Snapshot(RunUnseeded(again, settings)));
    }

    private static ParticleEffect RunUnseeded(Scene scene, ParticleSettings settings)
    {
        var fx = Effect(scene, settings);
        Tick(scene, 5);
        return fx;
    }

    [Fact]
    public void Bursts_emit_their_count_once_per_cycle()
    {
        var scene = new Scene();
        var fx = Effect(scene, Settings(s =>
        {
            s.Duration = 0.5f;
            s.Bursts = [new ParticleBurst { Time = 0f, Count = 30 }, new ParticleBurst { Time = 0.25f, Count = 5 }];
        }));
        // Frame 1 covers time 0 and fires 30; frame 15 reaches 0.25 s and adds 5. Frame 30 ends
        // the 0.5 s cycle, so frame 31 repeats the first burst (65) and frame 45 the second (70).
        Tick(scene, 1);
        Assert.Equal(30, fx.ParticleCount);
        Tick(scene, 14);
        Assert.Equal(35, fx.ParticleCount);
        // Second cycle after 0.5 s.
        Tick(scene, 16);
        Assert.Equal(65, fx.ParticleCount);
        Tick(scene, 14);
        Assert.Equal(70, fx.ParticleCount);
    }

    [Fact]
    public void Rate_emission_delay_and_duration()
    {
        var scene = new Scene();
        var fx = Effect(scene, Settings(s =>
        {
            s.Rate = 60f;
            s.StartDelay = 0.25f;
            s.Duration = 0.5f;
            s.Loop = false;
        }));
        // These 15 frames just use up the 0.25 s delay.
        Tick(scene, 15);
        Assert.Equal(0, fx.ParticleCount);
        Tick(scene, 60);
        // Half a second at 60 per second is 30; one fewer is allowed for rounding where the delay
        // or duration ends.
        Assert.InRange(fx.ParticleCount, 29, 30);
        // Emission is over, but particles that live 10 s keep the effect playing.
        Assert.False(fx.IsEmitting);
        Assert.True(fx.IsPlaying);
        Assert.True(fx.IsRunning);
    }

    [Fact]
    public void The_pool_never_holds_more_than_the_maximum()
    {
        var scene = new Scene();
        var fx = Effect(scene, Settings(s =>
        {
            s.MaxParticles = 50;
            s.Rate = 1000f;
            s.Lifetime = new Vector2(0.05f, 0.2f);
            // The burst alone asks for ten times the limit, and short lifetimes keep freeing slots
            // for the rate to fill.
            s.Bursts = [new ParticleBurst { Count = 500 }];
        }));
        var most = 0;
        for (var i = 0; i < 120; i++)
        {
            scene.Tick(Dt);
            most = Math.Max(most, fx.ParticleCount);
            Assert.InRange(fx.ParticleCount, 0, 50);
        }
        // Without this, the range check would also pass for a pool that stayed empty.
        Assert.Equal(50, most);
        fx.Emit(100);
        Assert.Equal(50, fx.ParticleCount);
    }

    [Fact]
    public void A_finished_one_shot_with_stop_action_destroy_goes_after_its_last_particle()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("Trash");
        ParticleEffect fx;
        // Built by hand because Effect takes no parent; the batch again delays waking until the
        // settings are in.
        using (scene.Batch())
        {
            fx = scene.CreateObject<ParticleEffect>("Explosion", parent);
            fx.Settings = Settings(s =>
            {
                s.Loop = false;
                s.Duration = 0.2f;
                s.Lifetime = new Vector2(0.5f, 1f);
                s.Bursts = [new ParticleBurst { Count = 10 }];
                s.StopAction = StopAction.Destroy;
            });
        }
        var obj = fx.Object;
        var frames = 0;
        while (obj.IsAlive && frames < 200)
        {
            // Zero particles is allowed before the first tick and while destruction is under way;
            // otherwise the object has outstayed its last particle.
            Assert.True(fx.ParticleCount > 0 || frames == 0 || obj.IsDestroying, $"frame {frames}: no particles left but still alive");
            scene.Tick(Dt);
            frames++;
        }
        // Lives of 0.5 s to 1 s are 30 to 60 frames, and the burst comes out in frame 1. That
        // gives 31 at the least and about 61 at the most, with two to spare.
        Assert.False(obj.IsAlive);
        // The longest life is 1 s: gone within a frame or two of it, and not before the shortest.
        Assert.InRange(frames, 31, 63);
        Assert.Empty(parent.Node.Children);
    }

    [Fact]
    public void A_pooled_one_shot_is_released_once_instead_of_destroyed_and_reseeded_plays_new_particles()
    {
        var scene = new Scene();
        var fx = Effect(scene, Settings(s =>
        {
            s.Loop = false;
            s.Duration = 0.1f;
            s.Lifetime = new Vector2(0.2f, 0.3f);
            s.Bursts = [new ParticleBurst { Count = 5 }];
            s.StopAction = StopAction.Destroy;
        }));
        var released = 0;
        // With Release set, this callback takes the place of destruction. It switches the object
        // off, and the counter shows that later ticks don't release it again.
        fx.Release = e =>
        {
            Assert.Same(fx, e);
            released++;
            e.Object.SetActive(false);
        };
        fx.Play();
        Tick(scene, 2);
        var first = Snapshot(fx);
        Tick(scene, 60);
        Assert.Equal(1, released);
        Assert.True(fx.Object.IsAlive);

        // A reseeded copy takes one number from the scene, as a new copy waking does; one built under an
        // inactive parent takes none until it wakes.
        var twin = new Scene();
        // Both scenes use the default seed, so their generators agree as long as each has handed
        // out the same count of numbers. This waking matches fx's waking, and the loose draw after
        // it matches fx.Reseed.
        Effect(twin, Settings());
        twin.Random.NextUInt();
        fx.Reseed();
        var shelf = scene.CreateObject("Shelf");
        shelf.SetActive(false);
        var asleep = scene.CreateObject("Asleep", shelf).AddComponent<ParticleEffect>();
        asleep.Reseed();
        // Compares the streams and moves both on by one, so they stay in step for the next check.
        // A draw by the sleeping Reseed would make them differ.
        Assert.Equal(twin.Random.NextUInt(), scene.Random.NextUInt());
        // Leaving the inactive parent wakes the effect, which now takes its one number; the twin's
        // draw balances it.
        asleep.Object.Node.SetParent(null);
        twin.Random.NextUInt();
        Assert.Equal(twin.Random.NextUInt(), scene.Random.NextUInt());
        fx.Object.SetActive(true);
        fx.Play();
        Tick(scene, 2);
        Assert.NotEqual(first, Snapshot(fx));
    }

    [Fact]
    public void Stop_ends_emission_clear_removes_particles_and_both_reach_child_effects()
    {
        var scene = new Scene();
        var root = Effect(scene, Settings(s => s.Rate = 60f), name: "Root");
        ParticleEffect child;
        using (scene.Batch())
        {
            child = scene.CreateObject<ParticleEffect>("Sparks", root.Object);
            child.Settings = Settings(s => s.Rate = 60f);
        }
        Tick(scene, 10);
        Assert.Equal(10, child.ParticleCount);
        // Without clear the 10 particles live on, and the stop reaches the child by default, so
        // neither count changes over the next 10 frames.
        root.Stop();
        Tick(scene, 10);
        Assert.Equal(10, root.ParticleCount);
        Assert.Equal(10, child.ParticleCount);
        Assert.False(child.IsEmitting);
        root.Stop(clear: true);
        Assert.Equal(0, child.ParticleCount);
        Tick(scene, 1);
        Assert.False(root.IsPlaying);
        root.Play(withChildren: false);
        Tick(scene, 10);
        Assert.Equal(10, root.ParticleCount);
        Assert.Equal(0, child.ParticleCount);
        root.Clear();
        Assert.Equal(0, root.ParticleCount);
    }

    [Fact]
    public void World_particles_stay_behind_local_ones_move_with_the_node_and_gravity_pulls_down()
    {
        var scene = new Scene();
        var world = Effect(scene, Settings(s =>
        {
            s.Bursts = [new ParticleBurst { Count = 1 }];
            s.Speed = new Vector2(0f, 0f);
            s.Shape.Type = EmitterShape.Point;
        }), name: "World");
        var local = Effect(scene, Settings(s =>
        {
            s.Bursts = [new ParticleBurst { Count = 1 }];
            s.Speed = new Vector2(0f, 0f);
            s.Shape.Type = EmitterShape.Point;
            s.Space = SimulationSpace.Local;
            s.Gravity = 1f;
        }), name: "Local");
        Tick(scene, 1);
        world.Node.Position = new Vector3(5, 0, 0);
        local.Node.Position = new Vector3(5, 0, 0);
        Tick(scene, 30);
        var list = new RenderList();
        list.Build(scene);
        Assert.Equal(2, list.ParticleBatchCount);
        // Batches are matched by object id, so their order doesn't matter; with one particle per
        // effect, Start is its index. Positions are in world space, which is why the local
        // particle reads x = 5.
        var w = list.ParticlePositions[list.ParticleBatches.ToArray().Single(b => b.ObjectId == world.Object.InstanceId).Start];
        var l = list.ParticlePositions[list.ParticleBatches.ToArray().Single(b => b.ObjectId == local.Object.InstanceId).Start];
        Assert.Equal(Vector3.Zero, w);
        // The range for y below admits either step order: over 30 steps the fall is about 1.27 if
        // velocity is updated before position, and 1.19 if after.
        Assert.Equal(5f, l.X, 4);
        // Half a second of free fall: about 9.81 / 2 × 0.5² ≈ 1.2 units.
        Assert.InRange(l.Y, -1.35f, -1.1f);
    }

    [Theory]
    [InlineData(EmitterShape.Point)]
    [InlineData(EmitterShape.Sphere)]
    [InlineData(EmitterShape.Cone)]
    [InlineData(EmitterShape.Box)]
    public void Shapes_emit_from_their_volume_in_their_directions(EmitterShape shape)
    {
        var scene = new Scene();
        var fx = Effect(scene, Settings(s =>
        {
            s.Bursts = [new ParticleBurst { Count = 200 }];
            s.MaxParticles = 200;
            s.Speed = new Vector2(1f, 1f);
            s.Shape = new EmitterShapeSettings { Type = shape, Radius = 2f, Angle = 30f, Size = new Vector3(1, 2, 3) };
        }), seed: 7);
        // Turned so local +z is world +y: directions are checked in world space.
        fx.Node.Rotation = VMath.Euler(-90, 0, 0);
        fx.Node.Position = new Vector3(0, 10, 0);
        // Emitted at the end of the first frame, moved in the second.
        Tick(scene, 2);
        Assert.Equal(200, fx.ParticleCount);
        var up = 0;
        foreach (var (position, _, _) in Snapshot(fx))
        {
            // One frame of flight at speed 1 from the emission point.
            var local = Vector3.Transform(position - new Vector3(0, 10, 0), Quaternion.Inverse(fx.Node.Rotation));
            // With the node's position and turn undone, +z is the emitter's forward. One frame at
            // speed 1 covers Dt = 0.0167, which is the slack added to the volumes.
            switch (shape)
            {
                case EmitterShape.Point:
                    Assert.InRange(local.Length(), Dt - 1e-4f, Dt + 1e-4f);
                    break;
                case EmitterShape.Sphere:
                    Assert.True(local.Length() <= 2f + Dt + 1e-4f);
                    break;
                case EmitterShape.Cone:
                    Assert.True(new Vector2(local.X, local.Y).Length() <= 2f + Dt);
                    // Directions lie within 30 degrees of +z, so z is between Dt × cos 30° =
                    // 0.0144 and Dt.
                    Assert.InRange(local.Z, Dt * MathF.Cos(30f * VMath.Deg2Rad) - 1e-4f, Dt + 1e-4f);
                    break;
                case EmitterShape.Box:
                    // The limits are half of (1, 2, 3). Slack for flight is given on z alone, as
                    // box particles travel along +z.
                    Assert.True(MathF.Abs(local.X) <= 0.5f && MathF.Abs(local.Y) <= 1f && local.Z <= 1.5f + Dt + 1e-4f);
                    break;
            }
            if (position.Y > 10f)
            {
                up++;
            }
        }
        // Cone particles must all have risen, as their z is at least 0.0144. Boxes and spheres
        // also have volume below their centre, so their count isn't checked.
        if (shape is EmitterShape.Cone)
        {
            Assert.Equal(200, up);
        }
    }

    [Fact]
    public void The_render_list_shows_size_and_colour_over_life()
    {
        var scene = new Scene();
        var fx = Effect(scene, Settings(s =>
        {
            s.Bursts = [new ParticleBurst { Count = 3 }];
            s.Lifetime = new Vector2(1f, 1f);
            s.Size = new Vector2(2f, 2f);
            s.Color = [new Color(1, 0.5f, 0)];
            s.SizeOverLifetime = [new Vector2(0, 1), new Vector2(1, 0)];
            s.ColorOverLifetime = [new GradientKey { Time = 0, Color = Color.White }, new GradientKey { Time = 1, Color = Color.Clear }];
            s.Blend = ParticleBlend.Additive;
            s.Mesh = "Box";
        }));
        fx.Object.Layer = Layers.NameToLayer("Car");
        // Particles emitted in frame 1 are 30 frames old after frame 31: 0.5 s, half of their
        // life.
        Tick(scene, 31);
        var list = new RenderList();
        list.Build(scene);
        var batch = Assert.Single(list.ParticleBatches.ToArray());
        Assert.Equal((3, ParticleBlend.Additive, MeshLibrary.Resolve("Box")), (batch.Count, batch.Blend, batch.Mesh));
        // Size is 2 × 0.5 = 1. Alpha has faded from 1 to 0.5; green is the start colour's 0.5
        // times the gradient's 0.5, so 0.25.
        Assert.Equal(1f, list.ParticleSizes[0], 3);
        Assert.Equal(0.5f, list.ParticleColors[0].A, 3);
        Assert.Equal(0.25f, list.ParticleColors[0].G, 3);

        var cam = scene.CreateObject<Camera>("Cam");
        cam.CullingMask = LayerMask.Get("Default");
        // The same list is rebuilt, so the old batch must go: the camera draws Default while the
        // effect is on Car.
        list.Build(scene);
        Assert.Equal(0, list.ParticleBatchCount);
    }

    [Fact]
    public void Settings_shared_by_spawned_effects_validate_again_without_allocating_and_edits_still_show()
    {
        var settings = Settings(s =>
        {
            s.Bursts = [new ParticleBurst { Count = 3 }, new ParticleBurst { Time = 0.5f, Count = 2 }];
            s.SizeOverLifetime = [new Vector2(0, 1), new Vector2(1, 0)];
            s.ColorOverLifetime = [new GradientKey { Time = 0, Color = Color.White }, new GradientKey { Time = 1, Color = Color.Clear }];
            s.Mesh = "Box";
        });
        var scene = new Scene();
        // Creating the effect validates the settings once, so first-time allocations fall before
        // the measurement.
        var fx = Effect(scene, settings);
        // Every effect a template spawns assigns (and so validates) the one loaded settings object.
        var before = GC.GetAllocatedBytesForCurrentThread();
        settings.Validate();
        fx.Settings = settings;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The curve falls from 1 to 0, so at a quarter it is 0.75. The rising one below gives
        // 0.25, and would fail if results worked out for the old array were reused.
        Assert.Equal(0.75f, settings.SizeFactor(0.25f), 3);

        settings.SizeOverLifetime = [new Vector2(0, 0), new Vector2(1, 1)];
        fx.Settings = settings;
        Assert.Equal(0.25f, settings.SizeFactor(0.25f), 3);
    }

    /// <summary>
    /// A bad burst is reported at its element, not at count. The curve is reported at entry 1,
    /// whose time 0.2 comes before entry 0's 0.5.
    /// </summary>
    [Theory]
    [InlineData("""{ "lifetime": [0, 1] }""", "$.lifetime")]
    [InlineData("""{ "maxParticles": 0 }""", "$.maxParticles")]
    [InlineData("""{ "color": [] }""", "$.color")]
    [InlineData("""{ "mesh": "Teapot" }""", "$.mesh")]
    [InlineData("""{ "bursts": [ { "time": 0, "count": -1 } ] }""", "$.bursts[0]")]
    [InlineData("""{ "sizeOverLifetime": [[0.5, 1], [0.2, 1]] }""", "$.sizeOverLifetime[1]")]
    [InlineData("""{ "shape": { "type": "Cylinder" } }""", "$.shape.type")]
    [InlineData("""{ "rate": "lots" }""", "$.rate")]
    public void Bad_effect_files_name_the_place(string json, string jsonPath)
    {
        using var content = new TempContent(("Effects/Bad", json));
        var e = Assert.Throws<ContentException>(() => content.Catalog.Load<ParticleSettings>("Effects/Bad"));
        Assert.Equal(jsonPath, e.JsonPath);
    }

    [Fact]
    public void An_effect_template_plays_on_awake_from_its_settings_file()
    {
        using var content = new TempContent(
            ("Effects/Puff", """{ "loop": false, "duration": 0.1, "rate": 0, "bursts": [ { "time": 0, "count": 12 } ], "lifetime": [0.2, 0.4], "color": ["#FFFFFF", "#808080"], "stopAction": "Destroy" }"""),
            ("SmokePuffEffect", """{ "components": [ { "type": "ParticleEffect", "settings": "Effects/Puff" } ] }"""));
        var scene = new Scene(new SceneOptions { Resources = content.Catalog });
        var puff = scene.Instantiate(content.Catalog.Load<Template>("SmokePuffEffect"));
        scene.Tick(Dt);
        Assert.Equal(12, puff.GetComponent<ParticleEffect>()!.ParticleCount);
        // The longest life is 0.4 s, or 24 frames from the burst in frame 1, so 31 frames in total
        // leave time for the stop action to destroy the object.
        Tick(scene, 30);
        Assert.False(puff.IsAlive);
    }
}
