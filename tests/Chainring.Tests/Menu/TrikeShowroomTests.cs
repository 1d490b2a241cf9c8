/*
 * Follows the cargo trike from the shop to the start of a race, and checks the shape of its model.
 * The first test is one long chain in which each step needs the one before: buy, choose, paint,
 * leave the paint shop, play. The second builds the model by itself and inspects the frame's
 * vertices.
 */
using Chainring.Content.Menu;
using Chainring.Content.Scenes;
using Chainring.Content.Vehicles;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Game.Race;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Menu;

public class TrikeShowroomTests
{
    [Fact]
    public void The_cargo_trike_is_bought_and_painted_in_the_showroom_and_raced_in_that_paint()
    {
        // The 20000 coins have to cover the trike and a paint as well.
        using var rig = new MenuRig(s => s.SetInt(PrefKeys.Currency, 20000));
        var m = rig.Menu;
        m.VehicleSelect();
        // Steps through the list at most once round, so a missing trike ends the loop and fails
        // the name check below.
        for (int i = 0; i < m.menuVehicles.Count && m.menuVehicles[m.VehicleIndex].name != TrikeBuilder.Name; i++) m.NextArrow();
        var trike = m.menuVehicles[m.VehicleIndex];
        Assert.Equal(TrikeBuilder.Name, trike.name);
        Assert.False(trike.unlocked);
        m.Buy();
        // Buy alone completes nothing; the purchase goes through when the prompt is accepted.
        m.AcceptPrompt();
        Assert.True(trike.unlocked);
        Assert.Equal(20000 - trike.price, PlayerData.currency);
        m.ChooseVehicle();

        m.Customize();
        // A priced colour is picked so that the paint, too, has to be bought through the prompt.
        var paint = m.PaintShop.bodyColors.First(c => c.price > 0);
        m.PaintShop.SelectColor(paint.ID);
        m.Buy();
        m.AcceptPrompt();
        m.Back();
        // The paint is read back from the store, not from the menu, which shows that it was saved.
        var (box, _) = ShowroomCatalog.Embedded().TrikePaint(rig.Store.Store);
        Assert.Equal(ShowroomCatalog.Embedded().BodyColors.First(c => c.Id == paint.ID).Colour, box);

        m.Play();
        // Waits for the change of scene up to 600 frames; the name is asserted afterwards, so
        // running out of frames fails the test.
        for (int i = 0; i < 600 && rig.Runtime.Scene.Name != TrackScene.Name; i++) rig.Runtime.RunFrames(1);
        rig.Runtime.RunFrames(5);
        Assert.Equal(TrackScene.Name, rig.Runtime.Scene.Name);
        Assert.Equal(TrikeBuilder.Name, RaceManager.instance!.player!.vehicleName);
    }

    [Fact]
    public void The_trike_handlebar_stands_on_a_stem_from_the_frame()
    {
        using var rt = new Runtime(headless: true).Seeded();
        var model = TrikeBuilder.BuildModel(rt.Scene, "Showroom trike", TrikeBuilder.BoxColor, TrikeBuilder.FrameColor);
        var frame = model.FindDeep("Frame")!.GetComponent<MeshRenderer>()!.Mesh!;
        // something of the frame fills the height between the main tube and the bar, on the trike's middle line
        float lowest = float.MaxValue, highest = float.MinValue;
        foreach (var v in frame.Vertices)
        {
            // Keeps a thin slice on the middle line, 0.05 m to either side and 0.18 to 0.36 m
            // along Z, where the stem should stand.
            if (MathF.Abs(v.X) > 0.05f || v.Z < 0.18f || v.Z > 0.36f) continue;
            lowest = MathF.Min(lowest, v.Y);
            highest = MathF.Max(highest, v.Y);
        }
        // With no vertex in the slice, lowest keeps float.MaxValue and the check fails, as it
        // should for a floating handlebar.
        Assert.True(lowest < 0.45f && highest > TrikeBuilder.HandlebarHeight - 0.05f,
            $"under the handlebar the frame reaches only {lowest:0.00} to {highest:0.00} m");
    }
}
