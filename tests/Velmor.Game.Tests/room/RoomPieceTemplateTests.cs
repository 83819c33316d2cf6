/*
 * Loads room piece templates through an inline scene file and checks that they work once placed.
 * Load wraps the given children in a Room object, so pieces are then found under "Room/". One test
 * taps a collectable whose Collect part was extended by an override, the other checks that each
 * placed stand spot refers to its own parts.
 */
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

/// <summary>The room pieces of Prefabs/Room placed the way room files place them.</summary>
public class RoomPieceTemplateTests : IDisposable
{
    readonly HeadlessHost host = new();
    World world => host.world;
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The doubled dollar sign makes only {{children}} an insertion, so the single braces of the
    /// JSON stay literal. Several children must be separated by commas in the argument.
    /// </summary>
    void Load(string children) =>
        world.scenes.LoadNow("Pieces", SceneFile.Parse("Scenes/Pieces.json", $$"""{ "objects": [ { "name": "Room", "children": [ {{children}} ] } ] }""", world), LoadMode.Single);

    [Theory]
    [InlineData("Prefabs/Room/Star")]
    [InlineData("Prefabs/Room/Pickup")]
    public void A_tap_on_a_collectable_runs_what_the_room_adds_to_Collect_and_then_hides_it(string template)
    {
        // The override hangs a Probe on the template's Collect object as a next action; it shows
        // up there as the child "Collect/Probe".
        Load($$"""
            { "name": "Thing", "template": "{{template}}", "position": [1, 1, 1],
              "overrides": { "Collect": { "ActionsHub": { "nextActions": [ { "type": "Probe", "name": "Probe", "label": "collected" } ] } } } }
            """);
        var journal = new Journal();
        var thing = host.Find("Room/Thing");
        // The scene text cannot carry a live journal, so it is attached after loading and before
        // the tap, which needs it.
        thing.Find("Collect/Probe").GetComponent<Probe>().journal = journal;
        Assert.True(thing.activeSelf);
        Assert.NotNull(thing.GetComponentInChildren<Collider>());

        thing.GetComponent<RoomObject>().OnClicked();

        Assert.Equal(new[] { "collected" }, journal.labels);
        Assert.False(thing.activeSelf);
        Assert.Empty(world.log.errorLines);
    }

    [Fact]
    public void Every_placed_stand_spot_points_at_its_own_pose_and_walks_the_Hero_to_itself()
    {
        Load("""
            { "name": "Hall", "template": "Prefabs/Room/StandSpot", "position": [0, 0, -2] },
            { "name": "Desk", "template": "Prefabs/Room/StandSpot", "position": [0, 0, 2], "overrides": { "Point": { "rotation": [30, 0, 0] } } }
            """);
        foreach (var name in new[] { "Hall", "Desk" })
        {
            var spot = host.Find("Room/" + name).GetComponent<StandSpot>();
            // Two spots are placed so that a reference left pointing into the template, or into
            // the other spot, fails the identity checks here and on the move action.
            Assert.Same(spot.gameObject.Find("Point").transform, spot.point);
            var move = Assert.IsType<MoveHero>(Assert.Single(spot.objectActions));
            Assert.Same(spot, move.spot);
            Assert.NotNull(spot.gameObject.Find("Body/Marker").GetComponent<Collider>());
        }
        Assert.Equal(30f, host.Find("Room/Desk/Point").transform.localEulerAngles.X, 3);
    }
}
