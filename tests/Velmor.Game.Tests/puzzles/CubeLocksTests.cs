/*
 * Runs the input actions of three devices, steps the headless clock, and reads the outcome from
 * active flags, positions, scales, pictures and counts. Helpers at the head of each section turn a
 * lane, key or cell into an object path below one common root. The waits between inputs matter: a
 * device drops input while it animates, so a test waits out the animation when its next key should
 * count, and skips the wait when the key should be dropped. A second class builds the rotation
 * puzzle in code, to measure how near a marker must be to its target.
 */
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game.Tests;

/// <summary>
/// The cube rotation puzzle, the cube barrier machine and the row and column replace lock, as their templates
/// stand in the third gallery, fed through their input actions (the actions their keys run) and stepped on the
/// frame clock.
/// </summary>
public sealed class CubeLocksTests : IDisposable
{
    const string S = "Room/CubeLocks";
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each starts on a freshly
    /// played gallery and Dispose ends it. No solved sign or filled lane carries over.
    /// </summary>
    readonly RoomBuilder room = new RoomBuilder().Play("DeviceGallery3");
    HeadlessHost host => room.host;

    public void Dispose() => room.Dispose();

    T Get<T>(string path) where T : Component => host.Find($"{S}/{path}").GetComponent<T>();
    /// <summary>
    /// A bay counts as open when the sign and its lamp are both on; one without the other reads as
    /// shut.
    /// </summary>
    bool Open(string bay) => host.Find($"{S}/{bay}/Sign/Open").activeSelf && host.Find($"{S}/{bay}/Sign/Lamp/On").activeSelf;

    /// <summary>Every object of the loaded scenes, active or not.</summary>
    int ObjectCount()
    {
        // Walks down from the root objects through the child transforms, counting a parent before
        // its children.
        int n = 0;
        void Walk(Transform t) { n++; foreach (var c in t.Children) Walk(c); }
        foreach (var scene in room.world.scenes.loadedScenes)
            foreach (var root in scene.rootObjects) Walk(root.transform);
        return n;
    }

    // ---- Cube rotation

    CubesRotation cubes => Get<CubesRotation>("Rotation/Device");

    /// <summary>
    /// Sets the two selectors that choose the cube for the next turn. The cube's index is column +
    /// 2 * row, so Pick(1, 1) means cube 3.
    /// </summary>
    void Pick(int column, int row)
    {
        Get<SlideSnap>("Rotation/Device/Column/Knob").OnLoad(column);
        Get<SlideSnap>("Rotation/Device/Row/Knob").OnLoad(row);
    }

    /// <summary>
    /// The axis letter is also the name of the key object, so it must be X, Y or Z in capitals.
    /// </summary>
    void Turn(char axis) => Get<EnterCubesRotation>($"Rotation/Device/Keys/{axis}/Turn").Execute();

    /// <summary>Turns a cube through its keys, letting each visible turn end before the next.</summary>
    void TurnCube(int column, int row, string axes)
    {
        // The selectors stay put for the whole string, so "XXX" is three quarter turns of one
        // cube, 270 degrees in 1.8 seconds. Without the wait after each turn the second and third
        // would be dropped.
        Pick(column, row);
        foreach (char a in axes)
        {
            Turn(a);
            host.Seconds(0.6);
        }
    }

    [Fact]
    public void The_cube_markers_are_solved_only_after_the_right_turns()
    {
        // The answer by cube index is Z for 0, ZZ for 1, XXX for 2 and XYY for 3. Cube 3 gets X,
        // Y, X, XXX and Y in all; the four X turns in the middle make a full circle and cancel
        // out.
        TurnCube(0, 0, "Z");
        TurnCube(1, 0, "ZZ");
        TurnCube(0, 1, "XXX");
        TurnCube(1, 1, "XY");            // one turn short
        Assert.False(Open("Rotation"));
        TurnCube(1, 1, "X");              // a wrong turn: still unsolved
        Assert.False(Open("Rotation"));
        TurnCube(1, 1, "XXXY");           // the wrong X undone, then the last Y
        Assert.True(Open("Rotation"));
        Assert.Empty(room.world.log.errorLines);
    }

    [Fact]
    public void The_turn_that_solves_runs_the_actions_at_once_and_turns_are_dropped_while_a_cube_turns()
    {
        // Leaves three cubes solved and cube 3 one Y short, so the next Y is the solving turn.
        TurnCube(0, 0, "Z");
        TurnCube(1, 0, "ZZ");
        TurnCube(0, 1, "XXX");
        TurnCube(1, 1, "XY");
        Pick(1, 1);
        Turn('Y');                        // the solving turn: judged before the cube has visibly moved
        Assert.True(Open("Rotation"));
        Assert.True(cubes.isAnimating);
        // The pivot carries the visible turn. No frame has passed since the key, so it must still
        // be near its starting rotation although the sign is already lit.
        var pivot = host.Find($"{S}/Rotation/Device/Cubes/Pivot3").transform;
        Assert.True(Angles.Between(pivot.localRotation, Quaternion.Identity) < 45f);

        // The markers take a turn at once, ahead of the visible cube, so a turn that was not
        // dropped would show here without waiting.
        var marks = host.Find($"{S}/Rotation/Device/Cubes/Marks3").transform.localRotation;
        Turn('X');                        // dropped: the markers stay where they are
        Assert.Equal(marks, host.Find($"{S}/Rotation/Device/Cubes/Marks3").transform.localRotation);
        host.Seconds(0.6);
        Assert.False(cubes.isAnimating);
        // After the turn the pivot is back at no rotation, while the cube keeps the turn it was
        // given.
        Assert.Equal(Quaternion.Identity, pivot.localRotation);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(0, 1, 2)]
    [InlineData(1, 1, 3)]
    public void The_selectors_pick_column_plus_twice_the_row_and_four_turns_bring_a_cube_back(int column, int row, int index)
    {
        // ToArray takes the four rotations now. A lazy query would read them after the turn and
        // find no difference.
        var all = Enumerable.Range(0, 4).Select(i => host.Find($"{S}/Rotation/Device/Cubes/Pivot{i}/Cube").transform.rotation).ToArray();
        Pick(column, row);
        Turn('Y');
        host.Seconds(0.6);
        for (int i = 0; i < 4; i++)
        {
            float moved = Angles.Between(all[i], host.Find($"{S}/Rotation/Device/Cubes/Pivot{i}/Cube").transform.rotation);
            // The three cubes that were not picked must not move, so a wrong index fails twice:
            // once for the cube that turned and once for the one that did not.
            Assert.Equal(i == index ? 90f : 0f, moved, 0.1f);
        }
        var tip = host.Find($"{S}/Rotation/Device/Cubes/Marks{index}/Tip").transform;
        var before = tip.position;
        // Four quarter turns make 360 degrees. The tip's position is compared, not the quaternion,
        // which can come back from a full circle with its sign reversed and still mean the same
        // rotation.
        TurnCube(column, row, "XXXX");
        Assert.True(Vector3.Distance(before, tip.position) < 1e-4f);
    }

    [Fact]
    public void A_quarter_turn_takes_its_rotation_time_at_most_and_snaps_on_the_last_degrees()
    {
        Pick(0, 0);
        Turn('Z');
        int frames = 0;
        // The limit of 100 frames keeps a turn that never ends from hanging the test; the range
        // check then fails.
        while (cubes.isAnimating && frames < 100) { host.Frames(); frames++; }
        // The share of the remaining angle grows each frame, so the turn ends on the 9 degree snap well before 0.5 s.
        Assert.InRange(frames, 5, 30);
        Assert.Equal(Quaternion.Identity, host.Find($"{S}/Rotation/Device/Cubes/Pivot0").transform.localRotation);
    }

    // ---- Cube barrier

    CubesBarrier barrier => Get<CubesBarrier>("Barrier/Device");
    /// <summary>
    /// The key's holder and the object with the action share a name, so the path ends in Run/Run or
    /// Clear/Clear.
    /// </summary>
    void RunMachine(bool clear = false) => Get<EnterCubesBarrier>($"Barrier/Device/Keys/{(clear ? "Clear" : "Run")}/{(clear ? "Clear" : "Run")}").Execute();
    /// <summary>
    /// 0 leaves the lane open and 1 blocks it. The value is set directly, without pressing the
    /// button.
    /// </summary>
    void Gate(int lane, int value) => Get<CombinationButton>($"Barrier/Device/Gates/Gate{lane}").intValues["value"] = value;
    /// <summary>
    /// The index k counts in order of filling: 0 is the cube that appears after the lane's first
    /// successful run.
    /// </summary>
    bool Resting(int lane, int k) => host.Find($"{S}/Barrier/Device/Track/Rest{lane}{k}").activeSelf;
    GameObject Moving(int lane) => host.Find($"{S}/Barrier/Device/Track/Cube{lane}");

    [Fact]
    public void An_open_lane_fills_from_its_far_slot_and_a_full_lane_sends_its_cube_no_further_than_the_second_line()
    {
        var lane0 = Moving(0).transform;
        var slots = barrier.availablePosXes;
        for (int run = 0; run < 4; run++)
        {
            RunMachine();
            host.Seconds(0.5 + 0.2 + 0.2 * run + 0.05);   // first line, second line and the slots this run passes
            // Runs 0, 1 and 2 stop at slots 2, 1 and 0. Run 3 finds the lane full and stops at the
            // second line.
            float stop = run < 3 ? slots[2 - run] : barrier.barrier2PosX;
            // Brings each run to the same 1.35 seconds: 0.75 + 0.6 for run 0, 1.35 + 0 for run 3.
            // The cube must be standing at its stop by then.
            host.Seconds(0.2 * (3 - run));
            Assert.Equal(stop, lane0.localPosition.X, 3);
            host.Seconds(0.6);
            Assert.False(barrier.isAnimating);
            // The fourth run adds nothing, because the lane has three slots.
            Assert.Equal(Math.Min(run + 1, 3), barrier.cubesCount[0]);
        }
        Assert.True(Resting(0, 0) && Resting(0, 1) && Resting(0, 2));
        Assert.False(Moving(0).activeSelf);
    }

    [Fact]
    public void A_blocked_lane_keeps_its_cube_at_the_first_line_where_it_shrinks_away()
    {
        Gate(1, 1);
        RunMachine();
        host.Seconds(1.5);                // past every leg: the cube waits at the first line
        var cube = Moving(1).transform;
        Assert.Equal(barrier.barrier1PosX, cube.localPosition.X, 3);
        Assert.True(Moving(1).activeSelf);
        // The wide bounds catch the cube partway through shrinking without depending on the exact
        // frame.
        Assert.True(cube.localScale.X < 0.9f && cube.localScale.X > 0.3f);   // shrinking, to about half
        host.Seconds(0.5);
        Assert.False(Moving(1).activeSelf);
        // Lanes 0 and 2 are open and gain one cube each in the same run; the blocked lane gains
        // none.
        Assert.Equal(new[] { 1, 0, 1 }, barrier.cubesCount);
        Assert.False(Resting(1, 0));
    }

    [Fact]
    public void A_gate_moved_during_a_run_does_not_let_a_stopped_cube_settle()
    {
        Gate(2, 1);
        RunMachine();
        host.Seconds(0.8);                // the cubes have met the first line
        // The gate was shut when the cube arrived, and that decides the lane for this run. Opening
        // it now must not count.
        Gate(2, 0);
        host.Seconds(1.5);
        Assert.Equal(0, barrier.cubesCount[2]);
        Assert.False(Resting(2, 0));
    }

    [Fact]
    public void A_clear_shrinks_every_resting_cube_in_half_a_second_then_runs_the_actions_and_the_lanes_fill_again()
    {
        RunMachine();
        // The run has to be over first, since a clear asked for during a run is dropped.
        host.Seconds(2);
        RunMachine(clear: true);
        var rest = host.Find($"{S}/Barrier/Device/Track/Rest00").transform;
        host.Seconds(0.25);
        // Halfway through the clear the cube is well below its full 0.9 but still active.
        Assert.True(rest.localScale.X < 0.6f && Resting(0, 0));
        host.Seconds(0.3);
        Assert.False(Resting(0, 0));
        // The scale is restored once the cube is hidden, so the next cube to rest here appears at
        // full size.
        Assert.Equal(new Vector3(0.9f, 0.9f, 1f), rest.localScale);
        Assert.Equal(new[] { 0, 0, 0 }, barrier.cubesCount);
        RunMachine();
        host.Seconds(2);
        // The refill starts again at the first resting cube, which shows that the clear also reset
        // the lane's count.
        Assert.True(Resting(0, 0) && !Resting(0, 1));
    }

    [Fact]
    public void A_run_asked_for_during_a_run_is_dropped()
    {
        RunMachine();
        host.Seconds(0.3);
        RunMachine();
        RunMachine(clear: true);
        host.Seconds(2);
        // A second run would have made the counts 2 and a clear would have made them 0, so three
        // ones rule out both.
        Assert.Equal(new[] { 1, 1, 1 }, barrier.cubesCount);
        Assert.True(Resting(0, 0));
    }

    [Fact]
    public void The_barrier_opens_on_the_pattern_and_shuts_again_on_a_clear()
    {
        // The counts go from 1, 1, 1 to 2, 1, 2 with lane 1 blocked, then to 3, 1, 2 with lane 2
        // blocked as well. That last pattern lights the sign.
        RunMachine(); host.Seconds(2);
        Gate(1, 1);
        RunMachine(); host.Seconds(2);
        Assert.False(Open("Barrier"));
        Gate(2, 1);
        RunMachine(); host.Seconds(2);
        Assert.True(Open("Barrier"));
        RunMachine(clear: true); host.Seconds(1);
        Assert.False(Open("Barrier"));
    }

    // ---- Row and column replace lock

    ReplaceLock grid => Get<ReplaceLock>("Replace/Device");
    void Press(string key) => Get<EnterReplaceLock>($"Replace/Device/Keys/{key}/{(key == "Reset" ? "Reset" : "Paint")}").Execute();
    /// <summary>
    /// Cells are numbered row by row in a grid of three, as row * 3 + column: Row1 is 3, 4, 5 and
    /// Column2 is 2, 5, 8.
    /// </summary>
    int Value(int cell) => grid.replaceLockStructs[cell].roomObject.GetInt("value");
    string Picture(int cell) => grid.replaceLockStructs[cell].renderer.sprite.name;

    [Theory]
    [InlineData("Column2", new[] { 2, 5, 8 }, 2)]
    [InlineData("Row1", new[] { 3, 4, 5 }, 2)]
    [InlineData("Row0", new[] { 0, 1, 2 }, 1)]
    [InlineData("Column0", new[] { 0, 3, 6 }, 3)]
    public void A_row_or_column_key_paints_its_cells_values_first_and_pictures_after_the_shrink(string key, int[] cells, int symbol)
    {
        // The cells start with the same picture, so the one on cell 0 serves as the old picture
        // for whichever cells the key paints.
        var picture0 = Picture(0);
        Press(key);
        // No frame has passed since the key, so the new values are set within Execute itself, and
        // the cells outside the row or column stay at 0.
        for (int i = 0; i < 9; i++) Assert.Equal(cells.Contains(i) ? symbol : 0, Value(i));
        Assert.All(cells, c => Assert.Equal(picture0, Picture(c)));   // still the old picture while it shrinks
        // Just past the swap, which comes when the cells have shrunk; the second wait of the same
        // length covers their growing back.
        host.Seconds(0.26);
        Assert.All(cells, c => Assert.EndsWith("tile_" + symbol, Picture(c)));
        host.Seconds(0.26);
        Assert.False(grid.isAnimating);
        Assert.All(cells, c => Assert.Equal(grid.spriteMaxScale, grid.replaceLockStructs[c].roomObject.transform.localScale));
    }

    [Fact]
    public void A_key_pressed_while_the_cells_change_has_no_effect()
    {
        Press("Row0");
        Press("Column2");
        Press("Reset");
        // Column2 would have put a 2 in cells 2, 5 and 8, and a reset would have cleared the row.
        Assert.Equal(new[] { 1, 1, 1, 0, 0, 0, 0, 0, 0 }, Enumerable.Range(0, 9).Select(Value));
        host.Seconds(0.6);
        // Cell 5 lies in column 2. It is still 0 after the animation, so the dropped key was not
        // kept for later either.
        Assert.Equal(0, Value(2 + 3));
    }

    [Fact]
    public void The_grid_opens_when_painted_to_the_clue_and_the_reset_judges_it_only_when_grown_back()
    {
        // The order matters where lines cross: Column2 paints over cell 2 of Row0, and Row2 then
        // paints over cell 8 of Column2.
        foreach (var key in new[] { "Row0", "Column2", "Row2" })
        {
            Press(key);
            host.Seconds(0.6);
        }
        Assert.True(Open("Replace"));
        Press("Reset");
        Assert.True(Open("Replace"));     // the values change at the swap, the actions run at the end
        Assert.Equal(1, Value(0));
        // 0.3 seconds is past the swap but before the cells have grown back; 0.6 is past both. A
        // reset changes its values at the swap, unlike a row or column key, which changes them at
        // once.
        host.Seconds(0.3);
        Assert.Equal(0, Value(0));
        Assert.True(Open("Replace"));
        host.Seconds(0.3);
        Assert.False(Open("Replace"));
        Assert.All(Enumerable.Range(0, 9), c => Assert.EndsWith("tile_0", Picture(c)));
    }

    // ---- Hidden in the middle of an animation

    [Fact]
    public void Devices_hidden_mid_animation_finish_at_once_and_take_input_again()
    {
        Pick(0, 0);
        Turn('Z');
        RunMachine();
        Press("Column1");
        // Three frames put the devices well inside their animations, before the grid has swapped
        // its pictures.
        host.Frames(3);
        foreach (var bay in new[] { "Rotation", "Barrier", "Replace" }) host.Find($"{S}/{bay}/Device").SetActive(false);
        foreach (var bay in new[] { "Rotation", "Barrier", "Replace" }) host.Find($"{S}/{bay}/Device").SetActive(true);

        Assert.False(cubes.isAnimating || barrier.isAnimating || grid.isAnimating);
        Assert.Equal(Quaternion.Identity, host.Find($"{S}/Rotation/Device/Cubes/Pivot0").transform.localRotation);
        // The next turn rotates the pivot, so the cube has to hang under it again or it would not
        // follow.
        Assert.Same(host.Find($"{S}/Rotation/Device/Cubes/Pivot0").transform, host.Find($"{S}/Rotation/Device/Cubes/Pivot0/Cube").transform.parent);
        // These are the cells of Column1. Hiding the device has to carry out the picture swap
        // still to come as well as restore the scale.
        Assert.All(new[] { 1, 4, 7 }, c =>
        {
            Assert.EndsWith("tile_1", Picture(c));
            Assert.Equal(grid.spriteMaxScale, grid.replaceLockStructs[c].roomObject.transform.localScale);
        });
        Assert.False(Moving(0).activeSelf);

        Press("Row2");                    // each takes its next input
        RunMachine();
        Turn('Z');
        Assert.True(cubes.isAnimating && barrier.isAnimating && grid.isAnimating);
    }

    // ---- Every machine run to the end, again and again

    [Fact]
    public void Ten_runs_of_each_machine_leave_as_many_objects_as_one()
    {
        // The index varies the input: the cube goes through 0 to 3, the axis through X, Y and Z,
        // every fourth round clears and every fifth resets. Round 3 turns cube 3 about X, clears
        // the lanes and paints Column0.
        void Once(int i)
        {
            Pick(i % 2, (i / 2) % 2);
            Turn("XYZ"[i % 3]);
            RunMachine(clear: i % 4 == 3);
            Press(i % 5 == 4 ? "Reset" : (i % 2 == 0 ? "Row" : "Column") + (i % 3));
            // Outlasts the longest of the animations, so the next round's inputs are not dropped.
            host.Seconds(2.2);
        }
        Once(0);
        // Counting after one round, not before it, leaves out objects that a device makes once on
        // first use; growth after that is a leak.
        int after1 = ObjectCount();
        for (int i = 1; i < 10; i++) Once(i);
        Assert.Equal(after1, ObjectCount());
        Assert.False(cubes.isAnimating || barrier.isAnimating || grid.isAnimating);
        Assert.Empty(room.world.log.errorLines);
    }
}

/// <summary>The marker test's tolerance, on a puzzle built in code where every position is exact.</summary>
public sealed class CubeMarkerToleranceTests : IDisposable
{
    readonly RoomBuilder room = new();
    public void Dispose() => room.Dispose();

    /// <summary>
    /// The limit itself still counts as placed: 0.01 solves the puzzle and 0.011 does not.
    /// </summary>
    [Theory]
    [InlineData(0.01f, true)]
    [InlineData(0.011f, false)]
    public void A_marker_within_a_hundredth_of_its_target_counts_as_placed(float offset, bool solved)
    {
        var parent = room.Object("Cubes");
        var structs = new CubesRotationStruct[4];
        for (int i = 0; i < 4; i++)
        {
            // The cube hangs under the pivot, but the markers hang beside it under the common
            // parent, as two separate branches.
            var pivot = room.Object("Pivot" + i, parent);
            var cube = room.Object("Cube", pivot);
            var marks = room.Object("Marks" + i, parent);
            // The marker sits on the pivot, so no turn moves it; its target lies the offset away (only cube 3's).
            var mark = room.Object("Mark", marks);
            // The other three cubes lie exactly on their targets, so cube 3 alone decides whether
            // the puzzle is solved.
            var target = room.Object("Target" + i, parent, position: new Vector3(i == 3 ? offset : 0f, 0f, 0f));
            structs[i] = new CubesRotationStruct
            {
                cube = cube.transform, cubePointsParent = marks.transform, cubeParent = pivot.transform,
                cubePoints = new[] { mark.transform }, targetPoints = new[] { target.transform },
            };
        }
        // Both selectors read 1, which picks 1 + 2 * 1 = cube 3.
        var column = room.RoomObject("Column", ints: new[] { ("value", 1) });
        var row = room.RoomObject("Row", ints: new[] { ("value", 1) });
        var puzzle = room.Add<CubesRotation>("Puzzle", p =>
        {
            p.cubesRotationStructs = structs;
            p.sliderHorz = column;
            p.sliderVert = row;
            p.cubesParent = parent.transform;
            // The probes write to the room's journal: "solved" when the puzzle runs its own
            // actions, "continued" when the key's chain goes on after the turn.
            p.objectActions = new ObjectAction[] { room.Probe("solved") };
        });
        var turn = room.Add<EnterCubesRotation>("Turn", t => { t.cubesRotation = puzzle; t.orientation = EnterCubesRotation.Orientation.Z; t.nextActions = new ObjectAction[] { room.Probe("continued") }; });
        room.Frames();

        turn.Execute();
        // Read with no frame in between, so the verdict and the chain both have to come from
        // within Execute.
        Assert.Equal(solved ? 1 : 0, room.journal.Count("solved"));
        Assert.Equal(1, room.journal.Count("continued"));
        turn.Execute();                   // dropped while cube 3 turns, and the chain still continues
        // The count must stay as it was. A dropped turn that was judged all the same would add a
        // second "solved" in the 0.01 case.
        Assert.Equal(solved ? 1 : 0, room.journal.Count("solved"));
        Assert.Equal(2, room.journal.Count("continued"));
        Assert.Empty(room.world.log.errorLines);
    }
}
