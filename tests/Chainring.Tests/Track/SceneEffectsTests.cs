/*
 * Checks the small scene effects in two ways. The rule tests build bare scenes by hand, with just
 * the nodes an effect needs, and pin its arithmetic and timing. The track tests go through one
 * helper that seeds the runtime, stores the preferences, builds a real track scene and steps it
 * two frames; they then find the placed effect, move bodies into it and step the runtime until the
 * outcome can be read. Nothing advances between those explicit steps.
 */
using System.Numerics;
using Chainring.Content.Scenes;
using Chainring.Content.Tracks;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.Cameras;
using Chainring.Game.Scenery;
using Chainring.Game.Framework.Cameras;
using Xunit;

namespace Chainring.Tests.Track;

/// <summary>The small scene effects: their rules, and each one on the track it is placed on.</summary>
public class SceneEffectRuleTests
{
    [Theory]
    // axis, positive, k → scale from a (1, 2, 3) start, multiplier 3
    [InlineData(Axis.X, true, 2f, 6f, 2f, 3f)]
    [InlineData(Axis.X, false, 2f, 7f, 2f, 3f)]
    [InlineData(Axis.Y, true, 2f, 1f, 12f, 3f)]
    [InlineData(Axis.Y, false, 2f, 1f, 8f, 3f)]
    [InlineData(Axis.XY, true, 0.5f, 1.5f, 3f, 3f)]
    [InlineData(Axis.XY, false, 0.5f, 2.5f, 3.5f, 3f)]
    public void Flare_scale_grows_with_distance_by_axis_and_kind(Axis axis, bool positive, float k, float x, float y, float z)
    {
        // With positive set, the chosen axis is the start scale times k times the multiplier: Y
        // gives 2 * 2 * 3 = 12. Without it the product is added instead: 2 + 2 * 3 = 8. Axes not
        // chosen keep their start value.
        var f = new SimpleFlare { axis = axis, positive = positive, multiplier = 3f, temp = new Vector3(1, 2, 3) };
        Assert.Equal(new Vector3(x, y, z), f.Scaled(k));
    }

    [Fact]
    public void A_flare_hides_behind_a_wall_at_its_next_check_and_keeps_its_scale_beyond_range()
    {
        var rt = new Runtime(headless: true).Seeded();
        var s = rt.Scene;
        var cam = s.CreateNode("Cam");
        cam.AddComponent(new Camera());
        var flareNode = s.CreateNode("Flare");
        flareNode.Position = new Vector3(0, 0, 50);
        var r = flareNode.AddComponent(new MeshRenderer());
        // The range of 100 takes in the flare at 50 but not at 500, where it is moved later.
        var flare = flareNode.AddComponent(new SimpleFlare { cam = cam, updateInterval = 0.3f, distance = 100f });
        rt.RunFrames(2);
        var near = flareNode.LocalScale;
        Assert.True(r.Enabled);
        var wall = s.CreateNode("Wall");
        wall.Position = new Vector3(0, 0, 25);
        wall.AddComponent(new BoxCollider { Size = new Vector3(10, 10, 1) });
        // Just longer than the 0.3 s update interval, so at least one visibility check falls after
        // the wall went up halfway between camera and flare.
        rt.RunSeconds(0.35f);
        Assert.False(r.Enabled);
        // beyond its range the scale stays where it was last set
        flareNode.Position = new Vector3(0, 0, 500);
        rt.RunFrames(2);
        Assert.False(flare.canFade);
        Assert.Equal(near, flareNode.LocalScale);
    }

    [Fact]
    public void The_texture_changer_steps_through_its_textures_on_the_shared_material()
    {
        var rt = new Runtime(headless: true).Seeded();
        var mat = new Material(Color.White);
        var a = rt.Scene.CreateNode("A");
        a.AddComponent(new MeshRenderer { Material = mat });
        var b = rt.Scene.CreateNode("B");
        b.AddComponent(new MeshRenderer { Material = mat });
        var one = new Texture(1, 1);
        var two = new Texture(1, 1);
        var changer = a.AddComponent(new TextureChanger { Textures = { one, two } });
        rt.RunFrames(1);
        // One frame has already stepped from the first texture to the second; the next step wraps
        // round to the first.
        Assert.Equal(1, changer.index);
        Assert.Same(two, b.GetComponent<MeshRenderer>()!.Material!.Texture); // the other user of the material too
        changer.ChangeTexture();
        Assert.Same(one, mat.Texture);
        changer.ChangeTexture(5); // out of range: nothing
        Assert.Same(one, mat.Texture);
        // With a single texture the step has nowhere to go, so the index must stay at 0 and inside
        // the list.
        var single = rt.Scene.CreateNode("C").AddComponent(new TextureChanger { Textures = { one } });
        rt.RunFrames(1);
        Assert.Equal(0, single.index);
    }
}

[CasesSideBySide]
public class SceneEffectsOnTracksTests
{
    /// <summary>
    /// Bundles what a track test needs; the two properties look the player up on each access, so
    /// they need a race that already has a player.
    /// </summary>
    private sealed record Run(Runtime Rt, TrackRace Race, IDisposable Store)
    {
        public Game.Bicycle.Bicycle_Code Bike => Race.Race.player!.Node.GetComponent<Game.Bicycle.Bicycle_Code>()!;
        public RigidBody Body => Race.Race.player!.Node.GetComponent<RigidBody>()!;
    }

    /// <summary>
    /// The track number counts from 1 while the stored preference counts from 0, so track 5 is
    /// stored as 4. The seed is installed and the preferences written before the build, because the
    /// scene's random picks and its track depend on them. The two frames at the end let the new
    /// scene settle before a test reads it.
    /// </summary>
    private static Run Race(int track, int seed = 1, bool visuals = false)
    {
        var rt = new Runtime(headless: true).Seeded();
        SeededRandom.Install(rt, seed);
        var store = GameStore.Use(Chainring.Engine.Storage.PreferenceStore.InMemory());
        GameStore.Current.SetInt(Game.Shell.PrefKeys.TutorialDone, 1);
        GameStore.Current.SetInt(Game.Shell.PrefKeys.CurrentTrack, track - 1);
        var scene = rt.NewEmptyScene(TrackScene.Name);
        var race = TrackScene.Build(scene, new TrackSceneOptions { Visuals = visuals, AutoStartReplay = false });
        rt.RunFrames(2);
        return new Run(rt, race, store);
    }

    [Fact]
    public void Every_race_draws_its_sky_from_three_and_seeds_pick_different_ones()
    {
        var picks = new HashSet<string>();
        for (int seed = 1; seed <= 8; seed++)
        {
            var rt = Race(2, seed).Rt;
            var sky = rt.Scene.FindFirst<SkyboxChanger>()!;
            Assert.Equal(3, sky.Skyboxes.Count);
            Assert.Equal(sky.Chosen!.SkyTop, rt.Scene.FindFirst<RenderSettings>()!.SkyTop);
            picks.Add(sky.Chosen.Name);
        }
        // Two different names are enough: the test shows that the seed matters, not that each of
        // the three skies turns up within eight draws.
        Assert.True(picks.Count >= 2, "eight seeds all drew the same sky");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)] // a night track
    public void The_skies_look_apart_and_each_pick_starts_from_the_sun_as_built(int track)
    {
        var rt = Race(track, 1).Rt;
        var sky = rt.Scene.FindFirst<SkyboxChanger>()!;
        var sun = rt.Scene.FindFirst<DirectionalLight>()!;
        var all = sky.Skyboxes.ToList();
        // Sums the differences of the three colour channels. The limit of 60 applies to top and
        // horizon together, so a top that differs by 20 in each channel is enough by itself.
        static int Apart(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
                Assert.True(Apart(all[i].SkyTop, all[j].SkyTop) + Apart(all[i].SkyHorizon, all[j].SkyHorizon) >= 60,
                    $"{all[i].Name} and {all[j].Name} look the same");

        // Leaves one preset in the list so that the random choice can only land on it. This
        // overwrites the changer's own list, which is why the presets were copied into a separate
        // list first.
        void Pick(SkyPreset p)
        {
            sky.Skyboxes = new List<SkyPreset> { p };
            using (rt.Enter()) sky.SettingNewSkybox(new Random(1));
        }
        Pick(all[0]);
        float built = sun.Intensity;
        var builtColour = sun.Color;
        // Going round twice catches strengths that pile up: a preset of 0.5 must halve the built
        // intensity both times, where scaling the previous result would give a quarter. The
        // reference was read under the first preset, so that one must have a strength of 1.
        foreach (var p in all.Concat(all))
        {
            Pick(p);
            Assert.Equal(built * p.SunStrength, sun.Intensity, 4);
        }
        Pick(all[0]);
        Assert.Equal(built, sun.Intensity, 4);
        Assert.Equal(builtColour, sun.Color);
    }

    /// <summary>A class of its own: the seven scenes build beside the other tests, not after them.</summary>
    [CasesSideBySide]
    public class EveryTrackScene
    {
        [Theory]
        [InlineData(1)]
        [InlineData(2)]
        [InlineData(3)]
        [InlineData(4)]
        [InlineData(5)]
        [InlineData(6)]
        [InlineData(7)]
        public void Every_track_scene_builds_with_its_models_and_runs(int track)
        {
            var r = Race(track, visuals: true);
            r.Rt.RunFrames(10);
            Assert.Equal(0, r.Rt.FaultCount);
            Assert.NotNull(r.Race.Race.player);
            // the replay's track-side cameras stand close enough together that the watched racer fills the picture
            var replayCam = r.Rt.Scene.FindFirst<CameraManager>()!.cinematicCamera!;
            replayCam.BuildSpots();
            var spots = replayCam.Spots;
            Assert.True(spots.Count >= 2);
            for (int i = 0; i < spots.Count; i++)
            {
                // The modulo pairs the last spot with the first, closing the loop like the track.
                // Only X and Z are measured, so a difference in height does not count.
                var a = spots[i]; var b = spots[(i + 1) % spots.Count];
                Assert.True(Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)) < 60f, $"replay cameras {i} and {i + 1} are far apart");
            }
        }
    }

    /// <summary>
    /// The cards are built with the visuals, so the scene is made with them on; each flare must
    /// hold a camera once a few frames have run.
    /// </summary>
    [Fact]
    public void The_night_tracks_lamps_carry_glow_cards_that_face_the_camera()
    {
        var rt = Race(5, visuals: true).Rt;
        var flares = rt.Scene.FindAll<SimpleFlare>();
        Assert.True(flares.Count >= 4, $"{flares.Count} flares on the lamps");
        rt.RunFrames(3);
        Assert.All(flares, f => Assert.NotNull(f.cam));
    }

    [Fact]
    public void A_hay_bale_breaks_when_ridden_into_and_stays_broken()
    {
        var rt = Race(1).Rt;
        var bales = rt.Scene.FindAll<BreakBarrier>();
        Assert.Equal(5, bales.Count);
        var bale = bales[0];
        var at = bale.Node.Position;
        // a racer's body rolling through it
        var rider = rt.Scene.CreateNode("Rider");
        // Starts 3 m to the bale's side and heads for it at 6 m/s, about half a second away.
        // Gravity is off so that it stays level with the bale, and 1.2 s leaves time for the
        // contact and the swap.
        rider.Position = at - bale.Node.Right * 3f;
        rider.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 1f, 1.5f) });
        var body = rider.AddComponent(new RigidBody { Mass = 80f, UseGravity = false });
        body.Velocity = bale.Node.Right * 6f;
        rt.RunSeconds(1.2f);
        Assert.True(bale.Node.Destroyed);
        // One fewer than the five at the start: the broken bale does not count as a barrier, and
        // the other four are untouched.
        Assert.Equal(4, rt.Scene.FindAll<BreakBarrier>().Count);
        // the broken bale lies where the bale stood
        Assert.Contains(rt.Scene.AllNodes(), n => n.Name == "BrokenBaleTemplate" && n.ActiveInHierarchy && Vector3.Distance(n.Position, at) < 0.01f);
    }

    [Fact]
    public void The_lagoon_swallows_a_crate_knocked_in_but_leaves_the_player_alone()
    {
        var r = Race(6);
        var rt = r.Rt;
        var zone = rt.Scene.FindFirst<DestroyZone>()!;
        var crate = rt.Scene.FindAll<RigidBody>().First(b => b.Node.Name == "Crate");
        var centre = zone.Node.Position;
        // knocked toward the water
        var dir = Vector3.Normalize(new Vector3(centre.X - crate.Node.Position.X, 0, centre.Z - crate.Node.Position.Z));
        // The direction is flattened to the ground plane first, so the full 9 m/s goes toward the
        // centre and the lift of 2 m/s is added separately.
        crate.Velocity = dir * 9f + Vector3.UnitY * 2f;
        rt.RunSeconds(4f);
        Assert.True(crate.Node.Destroyed, "the crate is still there");
        // On the zone this is a running count, unlike the flag of the same name on a node; at
        // least one allows for other bodies falling in as well.
        Assert.True(zone.Destroyed >= 1);

        // the player's bicycle dropped in is left alone
        var bike = r.Bike.Node;
        bike.Position = centre + new Vector3(0, 1.5f, 0);
        rt.RunSeconds(1.5f);
        Assert.False(bike.Destroyed);
    }

    [Fact]
    public void The_quarry_lift_carries_a_bicycle_up_and_lets_it_off_below()
    {
        var r = Race(7);
        var rt = r.Rt;
        var lift = rt.Scene.FindFirst<LiftPlatform>()!;
        var bike = r.Bike.Node;
        var parenting = bike.GetComponent<Parenting>()!;
        // Set down just above the deck at its lowest point with no speed, so that it neither rolls
        // off nor bounces before the platform takes hold of it.
        bike.SetPositionAndRotation(lift.bottom + new Vector3(0, 0.45f, 0), lift.Node.Rotation);
        r.Body.Velocity = Vector3.Zero;
        rt.RunFrames(5);
        Assert.Same(lift.Node, parenting.Platform);
        float start = bike.Position.Y;
        // Travel runs from 0 at the bottom to 1 at the top. The cap of 1500 frames turns a stuck
        // lift into a failed assertion instead of an endless loop.
        int f = 0;
        while (lift.Travel < 1f && f++ < 1500) rt.RunFrames(1);
        Assert.True(lift.Travel >= 1f, "the lift never reached the top");
        Assert.InRange(bike.Position.Y - start, SceneEffects.LiftHeight - 0.5f, SceneEffects.LiftHeight + 0.5f);
        Assert.False(r.Bike.crashed);
        // down again, then ride off the end onto the exit strip
        f = 0;
        while (lift.Travel > 0f && f++ < 1500) rt.RunFrames(1);
        // There can be several exits, so the one nearest the bicycle is used. Placing the bicycle
        // there must clear both the platform reference and the node's parent, since either one
        // left over could tie it to the lift.
        var exit = rt.Scene.FindAllWithTag("LiftExit").OrderBy(n => Vector3.Distance(n.Position, bike.Position)).First();
        bike.Position = exit.Position - new Vector3(0, 0.2f, 0);
        rt.RunFrames(5);
        Assert.Null(parenting.Platform);
        Assert.Null(bike.Parent);
    }

    [Theory]
    [InlineData("respawn")]   // the race puts it back on the course from the deck
    [InlineData("reset")]     // back at the last checkpoint
    [InlineData("off-side")]  // over the deck's side, not by an exit
    public void A_bicycle_that_leaves_the_lift_any_other_way_is_not_carried_on(string how)
    {
        // after a respawn from the deck the bicycle hung 9 m over the checkpoint, still riding the platform
        var r = Race(7);
        var rt = r.Rt;
        var lift = rt.Scene.FindFirst<LiftPlatform>()!;
        var bike = r.Bike.Node;
        var parenting = bike.GetComponent<Parenting>()!;
        bike.SetPositionAndRotation(lift.bottom + new Vector3(0, 0.45f, 0), lift.Node.Rotation);
        r.Body.Velocity = Vector3.Zero;
        rt.RunFrames(5);
        Assert.Same(lift.Node, parenting.Platform);
        // Stops halfway up so that the platform still has half its rise ahead, which would show in
        // the bicycle's height if it were still attached. The counter is not reset, so both loops
        // share the 1500 frames.
        int f = 0;
        while (lift.Travel < 0.5f && f++ < 1500) rt.RunFrames(1);
        // 20 m to the side of the lift and 1 m above its lowest point, well clear of the deck.
        var ground = lift.bottom + lift.Node.Right * 20f + new Vector3(0, 1f, 0);
        switch (how)
        {
            case "respawn": ((Chainring.Game.Framework.Vehicles.IRaceVehicle)r.Bike).RespawnAt(ground, Quaternion.Identity); break;
            case "reset":
                var cp = rt.Scene.CreateNode("Checkpoint");
                cp.Position = ground;
                bike.GetComponent<Chainring.Game.Framework.Progress.RacerStatistics>()!.lastPassedNode = cp;
                r.Bike.ResetBike();
                break;
            // Moves the body itself sideways at the deck's present height, so no respawn or reset
            // code gets a chance to release it.
            default: r.Body.Position = lift.Node.Position + lift.Node.Right * 4f; break;
        }
        rt.RunFrames(2);
        Assert.Null(parenting.Platform);
        Assert.Null(bike.Parent);
        // Read after the release, so only later movement counts. Falling is allowed, as the
        // off-side case must fall; rising more than 0.3 m is not.
        float y = bike.Position.Y;
        while (lift.Travel < 1f && f++ < 1500) rt.RunFrames(1);
        // the platform went on up without it
        Assert.True(bike.Position.Y <= y + 0.3f, $"carried from {y:F1} to {bike.Position.Y:F1}");
    }
}
