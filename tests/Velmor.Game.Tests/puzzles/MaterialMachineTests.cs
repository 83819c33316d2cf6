/*
 * Drives the assembly line in simulated time and checks where the base and its pieces are at
 * chosen moments. Build makes the stations, selectors, line and start action, and must come first
 * in each test because the tests read the fields it fills. A run enters in 0.5 s and then goes in
 * steps of a 0.15 s wait and a 1/3 s movement, so the waits in the tests are sums of these. Pieces
 * move between the pool and the base by changing parent, and the probes write to the room's
 * journal, which shows how often and on which frame the actions ran.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

/// <summary>
/// The assembly line worked through its start action: stations along x, pieces dropping from 1 unit above each
/// material station onto the top of the base, the gallery's three material pieces as the types.
/// </summary>
public class MaterialMachineTests : IDisposable
{
    readonly LockRoom r = new();
    RoomBuilder room => r.room;
    public void Dispose() => r.Dispose();

    MaterialMachine line;
    Transform baseBlock, pool;
    RoomObject[] selectors;
    EnterMaterialMachine start;

    /// <summary>
    /// The order is the type number: a selector holding 2 picks "Checks", because Build fills
    /// materialPrefabs in this order.
    /// </summary>
    static readonly string[] Types = { "Stripes", "Dots", "Checks" };

    /// <summary>
    /// Entries of chosen go to the material stations only, in order. With stations true, false,
    /// true and chosen 2, 0, station 0 gets type 2 and station 2 gets type 0. The pool holds
    /// poolSize pieces of each type.
    /// </summary>
    void Build(bool[] stations, int[] chosen, int poolSize = 2)
    {
        baseBlock = room.Object("Base").transform;
        pool = room.Object("Pool").transform;
        var enter = room.Object("Enter", position: new Vector3(-3, 0, 3)).transform;
        var leave = room.Object("Leave", position: new Vector3(3 + stations.Length, 0, 3)).transform;
        var structs = stations.Select((isMaterial, i) =>
        {
            // Drop and Land are children of the station, so their positions are offsets from it: a
            // piece falls from 1 to 0.1 above the stay point.
            var stay = room.Object("Station" + i, position: new Vector3(i, 0, 3)).transform;
            return new MaterialMachineStruct
            {
                isMaterial = isMaterial,
                stayTransform = stay,
                startTransform = room.Object("Drop", stay.gameObject, new Vector3(0, 1, 0)).transform,
                endTransform = room.Object("Land", stay.gameObject, new Vector3(0, 0.1f, 0)).transform,
            };
        }).ToArray();
        // The chosen type is stored as an int under Device.VALUE_KEY. The number of selectors
        // follows chosen, not stations, so a test can make them disagree.
        selectors = chosen.Select((t, i) => room.RoomObject("Selector" + i, ints: new[] { (Device.VALUE_KEY, t) })).ToArray();
        line = r.Lock<MaterialMachine>("Line", m =>
        {
            m.baseMaterial = baseBlock;
            m.startTransform = enter;
            m.endTransform = leave;
            m.materialMachineStructs = structs;
            m.inputObjects = selectors;
            m.materialPrefabs = Types.Select(t => room.world.resources.Load<Template>("Prefabs/Devices/MaterialPieces/" + t)).ToArray();
            m.materialPoolParent = pool;
            m.poolSize = poolSize;
            m.spot = r.spot;
        });
        line.objectActions = new ObjectAction[] { room.Probe("done") };
        start = room.Add<EnterMaterialMachine>("Start", e => { e.materialMachine = line; e.nextActions = new ObjectAction[] { room.Probe("started") }; });
        // Frames run here so that the line has set itself up, with its pool filled, before a test
        // looks at it.
        room.Frames();
    }

    /// <summary>
    /// Copies the base's children into a list, so a result kept by a test does not change when
    /// pieces move later.
    /// </summary>
    List<GameObject> OnBase() => baseBlock.Children.Select(c => c.gameObject).ToList();

    [Fact]
    public void A_programme_with_a_turning_station_assembles_turns_and_clears_in_three_point_four_seconds()
    {
        Build(new[] { true, false, true }, new[] { 2, 0 });
        Assert.False(baseBlock.gameObject.activeSelf);
        Assert.Equal(2 * Types.Length, pool.childCount);
        Assert.All(pool.Children, p => Assert.False(p.gameObject.activeSelf));

        start.Execute();
        Assert.Equal(1, room.journal.Count("started"));   // the start continues at once
        Assert.True(baseBlock.gameObject.activeSelf);
        // The extra 0.05 s puts the check just after the landing, inside the next 0.15 s wait,
        // while the base still stands at station 0.
        room.Seconds(0.5 + 0.15 + 1 / 3.0 + 0.05);             // entered, waited, the first piece flew in
        var first = Assert.Single(OnBase());
        Assert.Equal("Checks", first.name);
        Assert.True(first.activeSelf);
        Assert.Equal(new Vector3(0, 0.1f, 3), first.transform.position);

        room.Seconds(0.15 + 1 / 3.0);                           // to the turning station
        room.Seconds(0.15 + 1 / 3.0);                           // turned
        // A quarter turn about z takes the piece's offset from (0, 0.1) to (-0.1, 0), which the
        // next two checks read relative to the base.
        Assert.Equal(90f, baseBlock.localEulerAngles.Z, 2);
        // The piece turned with the base: it sits to the base's side now, a quarter turn about the base's z.
        Assert.Equal(-0.1f, first.transform.position.X - baseBlock.position.X, 3);
        Assert.Equal(0f, first.transform.position.Y - baseBlock.position.Y, 3);

        // The waits now add up to about 3.35 s, just short of the end at 0.5 + 6 × 0.483 = 3.4 s,
        // so both pieces are on the base and "done" has not run.
        room.Seconds(0.15 + 1 / 3.0 + 0.15 + 1 / 3.0 + 0.15 + 1 / 3.0 - 0.1);   // to station 2, the second piece
        Assert.Equal(new[] { "Checks", "Stripes" }, OnBase().Select(p => p.name));
        Assert.Equal(0, room.journal.Count("done"));

        long started = room.journal.entries.Single(e => e.label == "started").frame;
        room.RunUntil(() => room.journal.Ran("done"), 120);
        // Frames become seconds at 60 per second, and the comparison is to one decimal, so a few
        // frames of drift pass.
        Assert.Equal(3.4, (room.journal.FrameOf("done") - started) / 60.0, 1);
        Assert.False(baseBlock.gameObject.activeSelf);
        Assert.Empty(OnBase());
        Assert.Equal(2 * Types.Length, pool.childCount);
        Assert.All(pool.Children, p => Assert.False(p.gameObject.activeSelf));
        // One more second shows that the finished line does not run its actions again.
        room.Seconds(1);
        Assert.Equal(1, room.journal.Count("done"));
    }

    [Fact]
    public void With_one_piece_per_type_a_second_station_of_that_type_takes_the_piece_off_the_base_again()
    {
        Build(new[] { true, true }, new[] { 1, 1 }, poolSize: 1);
        start.Execute();
        room.Seconds(0.5 + 0.15 + 1 / 3.0 + 0.05);
        var piece = Assert.Single(OnBase());
        // This is about 1.77 s into the run. The second flight lasts from 1.62 s to 1.95 s, so the
        // only piece of type 1 has left the base and is parented to the pool until it lands.
        room.Seconds(0.15 + 1 / 3.0 + 0.15 + 0.1);               // the second station's piece is in flight
        Assert.Empty(OnBase());
        Assert.Equal(pool, piece.transform.parent);
        room.Seconds(1 / 3.0);
        Assert.Same(piece, Assert.Single(OnBase()));
    }

    [Fact]
    public void A_start_during_a_run_clears_it_and_runs_once_from_the_entry()
    {
        Build(new[] { true, false, true }, new[] { 0, 1 });
        start.Execute();
        // At 2.2 s the turn has ended (1.95 s) and the base is on its way to station 2, so the
        // restart has a piece, a rotation and a movement to undo.
        room.Seconds(2.2);                                      // one piece on the base, turned
        Assert.Single(OnBase());
        start.Execute();
        Assert.Empty(OnBase());
        // The entry is a world position while localPosition is relative to the parent, hence the
        // conversion. No time passes after the restart, so the reset has to be immediate.
        Assert.Equal(baseBlock.parent.InverseTransformPoint(new Vector3(-3, 0, 3)), baseBlock.localPosition);
        Assert.Equal(0f, baseBlock.localEulerAngles.Z, 3);
        // 3.5 s covers a whole new run of 3.4 s. Had the first run gone on as well, "done" would
        // count 2.
        room.Seconds(3.5);
        Assert.Equal(1, room.journal.Count("done"));
        Assert.All(pool.Children, p => Assert.False(p.gameObject.activeSelf));
        Assert.Equal(6, pool.childCount);
    }

    [Fact]
    public void A_selector_without_a_type_is_logged_and_its_station_adds_nothing_while_the_line_still_ends()
    {
        // Types run from 0 to 2, so 5 matches none, while the second selector is valid.
        Build(new[] { true, true }, new[] { 5, 0 });
        start.Execute();
        room.Seconds(3);
        Assert.Contains(room.world.log.errorLines, l => l.Contains("inputObjects[0]") && l.Contains("material type 5"));
        Assert.Equal(1, room.journal.Count("done"));
    }

    [Fact]
    public void A_line_with_fewer_selectors_than_material_stations_is_inert()
    {
        // Two material stations but one selector; the turning station needs none and is not
        // counted in the message.
        Build(new[] { true, false, true }, new[] { 0 });
        Assert.True(line.inert);
        Assert.Single(room.world.log.errorLines, l => l.Contains("inputObjects") && l.Contains("2 material stations"));
        start.Execute();
        // Longer than a full 3.4 s run, so a line that had started would have reached "done". The
        // empty pool shows that no pieces were made either.
        room.Seconds(4);
        Assert.False(baseBlock.gameObject.activeSelf);
        Assert.Equal(0, room.journal.Count("done"));
        Assert.Equal(0, pool.childCount);
    }
}
