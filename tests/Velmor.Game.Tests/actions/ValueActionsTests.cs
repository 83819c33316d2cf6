/*
 * Tests the actions that read or set values in a room: checks on bools, ints, positions,
 * rotations, active state, colliders, particles and animations, and the setters for bools and
 * ints. A check runs its nextActions when it holds and its falseActions when it fails, and takes
 * neither branch when an entry can't be evaluated. Most tests build one check in the shared room
 * and pass it to RunCheck, which wires a probe to each branch and returns the labels found in the
 * journal. Tests that chain several actions wire the probes themselves.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

public class ValueActionsTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so the journal and the error log start empty and
    /// a case can compare their whole content.
    /// </summary>
    readonly RoomBuilder room = new();
    public void Dispose() => room.Dispose();

    /// <summary>Wires a check to a "true" and a "false" probe and runs it; returns which ran ("" for neither).</summary>
    string RunCheck(CheckAction check)
    {
        // Any branches set earlier on the check are replaced here, so a test that needs its own
        // chain must not go through RunCheck.
        check.nextActions = new ObjectAction[] { room.Probe("true") };
        check.falseActions = new ObjectAction[] { room.Probe("false") };
        check.Execute();
        // The labels are joined rather than reduced to one, so a check that wrongly ran both
        // branches would give "true,false" and match no expected value.
        return string.Join(",", room.journal.labels);
    }

    // Entries are "key=value" against an object holding a=true and b=false; "zz" is a key it does not hold.
    [Theory]
    [InlineData(true, "", "true")]                  // all mode, empty: holds
    [InlineData(false, "", "false")]                // any mode, empty: fails
    [InlineData(true, "a=1,b=0", "true")]
    [InlineData(true, "a=1,b=1", "false")]
    [InlineData(true, "a=1,zz=1", "false")]         // a missing key decides the all mode at once
    [InlineData(true, "zz=0", "false")]             // missing never matches, not even against false
    [InlineData(false, "a=0,b=0", "true")]          // only the second matches
    [InlineData(false, "zz=1,a=1", "true")]
    [InlineData(false, "zz=0,a=0", "false")]
    public void CheckBool_combines_entries(bool isAnd, string entries, string branch)
    {
        // With a=true and b=false, "a=0,b=0" in any mode goes: a is not false, so no match; b is
        // false, so it matches and the check holds.
        var obj = room.RoomObject("Drawer", bools: new[] { ("a", true), ("b", false) });
        var check = room.Add<CheckBool>("Check", c =>
        {
            c.isAnd = isAnd;
            // Parse yields ints, so anything but 0 stands for true here; "b=0" asks for b to be
            // false.
            c.checkBoolStructs = Parse(entries).Select(e => new CheckBoolStruct { roomObject = obj, key = e.key, value = e.value != 0 }).ToArray();
        });
        Assert.Equal(branch, RunCheck(check));
    }

    [Theory]
    [InlineData(true, "", "true")]
    [InlineData(false, "", "false")]
    [InlineData(false, "n=1,m=7", "true")]          // any mode, only the second matches
    [InlineData(true, "n=3,m=7", "true")]
    [InlineData(true, "n=3,zz=0", "false")]
    [InlineData(false, "zz=0,n=4", "false")]
    public void CheckInt_combines_entries(bool isAnd, string entries, string branch)
    {
        // With n=3 and m=7, "n=1,m=7" in any mode misses on n and matches on m, so it holds, while
        // "zz=0,n=4" matches on neither and fails. A missing key is an ordinary mismatch here,
        // unlike in CheckIntRange.
        var obj = room.RoomObject("Lock", ints: new[] { ("n", 3), ("m", 7) });
        var check = room.Add<CheckInt>("Check", c =>
        {
            c.isAnd = isAnd;
            c.checkIntStructs = Parse(entries).Select(e => new CheckIntStruct { roomObject = obj, key = e.key, value = e.value }).ToArray();
        });
        Assert.Equal(branch, RunCheck(check));
    }

    /// <summary>
    /// The limit itself passes in neither direction: 3 is not greater than 3 and not less than 3.
    /// The row with -5 and -4 makes sure the sign is kept, since -5 is below -4 although its
    /// magnitude is larger.
    /// </summary>
    [Theory]
    [InlineData(3, true, 3, "false")]
    [InlineData(4, true, 3, "true")]
    [InlineData(3, false, 3, "false")]
    [InlineData(2, false, 3, "true")]
    [InlineData(-5, false, -4, "true")]
    public void CheckIntRange_compares_strictly(int value, bool isGreater, int limit, string branch)
    {
        var obj = room.RoomObject("Dial", ints: new[] { ("value", value) });
        var check = room.Add<CheckIntRange>("Check", c =>
        {
            c.isAnd = true;
            c.checkIntRangeStructs = new[] { new CheckIntRangeStruct { roomObject = obj, key = "value", limit = limit, isGreater = isGreater } };
        });
        Assert.Equal(branch, RunCheck(check));
    }

    /// <summary>
    /// Runs in both modes because a missing key is treated as a setup error and not as a failed
    /// entry, so the mode must not matter.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CheckIntRange_with_a_missing_key_takes_neither_branch_and_names_the_field(bool isAnd)
    {
        var obj = room.RoomObject("Dial", ints: new[] { ("value", 9) });
        var check = room.Add<CheckIntRange>("Check", c =>
        {
            c.isAnd = isAnd;
            // The second entry would pass, since 9 is greater than 1. If the check merely skipped
            // the bad entry, it would reach the "true" probe in both modes, so the empty result
            // shows that the whole check is given up.
            c.checkIntRangeStructs = new[]
            {
                new CheckIntRangeStruct { roomObject = obj, key = "nope", limit = 1, isGreater = true },
                new CheckIntRangeStruct { roomObject = obj, key = "value", limit = 1, isGreater = true },
            };
        });
        Assert.Equal("", RunCheck(check));
        // Assert.Single also fails on a second line, so the problem must be reported exactly once.
        // The message has to carry the entry's index, the object's name and the key, which lets an
        // author find the faulty entry.
        var error = Assert.Single(room.world.log.errorLines);
        Assert.Contains("checkIntRangeStructs[0].key", error);
        Assert.Contains("Dial", error);
        Assert.Contains("nope", error);
    }

    [Fact]
    public void A_check_entry_without_its_object_takes_neither_branch()
    {
        // Any mode with one unusable entry would count as failed if the entry were seen as a
        // mismatch; the empty result shows that it stops the check without running falseActions.
        var check = room.Add<CheckBool>("Check", c =>
        {
            c.isAnd = false;
            c.checkBoolStructs = new[] { new CheckBoolStruct { roomObject = null, key = "a", value = true } };
        });
        Assert.Equal("", RunCheck(check));
        Assert.Contains("checkBoolStructs[0].roomObject", Assert.Single(room.world.log.errorLines));
    }

    [Fact]
    public void Setters_change_existing_keys_skip_missing_ones_and_continue()
    {
        var obj = room.RoomObject("Box", bools: new[] { ("open", false) }, ints: new[] { ("value", 1) });
        // The missing key comes last here and first in the int setter below, so the pair covers a
        // skip after a write and a skip before one. The value 4 shows that entries after a skipped
        // one are still applied.
        var setBool = room.Add<SetBoolValue>("SetBool", s => s.boolSetterStruct = new[]
        {
            new CheckBoolStruct { roomObject = obj, key = "open", value = true },
            new CheckBoolStruct { roomObject = obj, key = "lit", value = true },
        });
        var setInt = room.Add<SetIntValue>("SetInt", s => s.intSetterStruct = new[]
        {
            new CheckIntStruct { roomObject = obj, key = "other", value = 5 },
            new CheckIntStruct { roomObject = obj, key = "value", value = 4 },
        });
        setBool.nextActions = new ObjectAction[] { room.Probe("after bool") };
        setInt.nextActions = new ObjectAction[] { room.Probe("after int") };

        setBool.Execute();
        setInt.Execute();

        Assert.True(obj.boolValues["open"]);
        Assert.Equal(4, obj.intValues["value"]);
        // A setter must not create keys: a skipped entry leaves the dictionary without the key
        // instead of adding it.
        Assert.False(obj.boolValues.ContainsKey("lit"));
        Assert.False(obj.intValues.ContainsKey("other"));
        Assert.Equal(new[] { "after bool", "after int" }, room.journal.labels);
    }

    /// <summary>
    /// The check has to read the object when it executes, not when it is built: "on" is still false
    /// while the chain is being wired.
    /// </summary>
    [Fact]
    public void A_check_after_a_setter_in_the_same_chain_sees_the_new_value()
    {
        var obj = room.RoomObject("Lamp", bools: new[] { ("on", false) });
        var set = room.Add<SetBoolValue>("Set", s => s.boolSetterStruct = new[] { new CheckBoolStruct { roomObject = obj, key = "on", value = true } });
        var check = room.Add<CheckBool>("Check", c =>
        {
            c.isAnd = true;
            c.checkBoolStructs = new[] { new CheckBoolStruct { roomObject = obj, key = "on", value = true } };
        });
        // The order in the array matters. With the check placed before the setter it would see
        // on=false and take the false branch.
        var hub = room.Add<ActionsHub>("Hub", h => h.nextActions = new ObjectAction[] { set, check });
        check.nextActions = new ObjectAction[] { room.Probe("true") };
        check.falseActions = new ObjectAction[] { room.Probe("false") };
        hub.Execute();
        Assert.Equal(new[] { "true" }, room.journal.labels);
    }

    [Theory]
    [InlineData(0.5f, true, 0.5f, "true")]          // inclusive at the limit
    [InlineData(0.49f, true, 0.5f, "false")]
    [InlineData(0.5f, false, 0.5f, "true")]
    [InlineData(0.51f, false, 0.5f, "false")]
    public void CheckPosition_compares_the_chosen_local_coordinate_inclusively(float y, bool isGreater, float limit, string branch)
    {
        // The parent's height separates local from world coordinates: at y = 0.5 the book stands
        // at 10.5 in the world, so a check on the world height would fail the row that asks for at
        // most 0.5.
        var parent = room.Object("Shelf", position: new Vector3(0, 10, 0));
        var item = room.Object("Book", parent, position: new Vector3(3, y, -2));
        var check = room.Add<CheckPosition>("Check", c =>
        {
            c.isAnd = true;
            c.orientation = CheckPosition.Orientation.Y;
            c.positionCheckersStruct = new[] { new PositionCheckerStruct { transform = item.transform, limit = limit, isGreater = isGreater } };
        });
        Assert.Equal(branch, RunCheck(check));
    }

    /// <summary>
    /// Whole turns are added or taken away until the angle fits: 370 - 360 = 10, and -725 + 3 * 360
    /// = 355. The results are not simply a remainder, because 360 and -360 both give 360 while 720
    /// gives 0. The last argument of Assert.Equal compares to three decimals.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(359f, 359f)]
    [InlineData(360f, 360f)]      // a full turn stays a full turn
    [InlineData(370f, 10f)]
    [InlineData(720f, 0f)]
    [InlineData(-30f, 330f)]
    [InlineData(-360f, 360f)]
    [InlineData(-370f, 350f)]
    [InlineData(-725f, 355f)]
    public void CheckRotation_normalises_angles_by_whole_turns(float angle, float expected)
    {
        Assert.Equal(expected, CheckRotation.Normalise(angle), 3);
    }

    /// <summary>
    /// Both sides of the comparison include the limit, but only after normalising: -1 becomes 359
    /// and so passes "at least 359", yet fails "at most 10". 400 becomes 40 and passes "at most
    /// 40".
    /// </summary>
    [Theory]
    [InlineData(360f, 359f, true, true)]
    [InlineData(-1f, 359f, true, true)]
    [InlineData(-1f, 10f, false, false)]
    [InlineData(400f, 40f, false, true)]
    public void CheckRotation_compares_the_normalised_angle(float angle, float limit, bool isGreater, bool passes)
    {
        Assert.Equal(passes, CheckRotation.Passes(angle, limit, isGreater));
    }

    [Theory]
    [InlineData(CheckRotation.Orientation.Y, -90f, 180f, true, "true")]   // reads back as 270
    [InlineData(CheckRotation.Orientation.Y, 45f, 180f, true, "false")]
    [InlineData(CheckRotation.Orientation.Z, 30f, 30.5f, false, "true")]
    public void CheckRotation_reads_the_local_euler_angle_of_its_axis(CheckRotation.Orientation axis, float degrees, float limit, bool isGreater, string branch)
    {
        // Only Y and Z are built here, and an axis other than Y turns the wheel about Z. A row for
        // another axis needs its own vector first.
        var euler = axis == CheckRotation.Orientation.Y ? new Vector3(0, degrees, 0) : new Vector3(0, 0, degrees);
        var wheel = room.Object("Wheel", build: go => go.transform.localEulerAngles = euler);
        var check = room.Add<CheckRotation>("Check", c =>
        {
            c.isAnd = false;
            c.orientation = axis;
            // The limits keep clear of the angle, such as 30.5 for 30, so a rounding error in the
            // angle read back can't flip the result.
            c.rotationCheckersStruct = new[] { new RotationCheckerStruct { transform = wheel.transform, limit = limit, isGreater = isGreater } };
        });
        Assert.Equal(branch, RunCheck(check));
    }

    [Theory]
    [InlineData(true, true, true, true, "true")]
    [InlineData(true, true, false, true, "false")]   // the child of a hidden parent is not active in the hierarchy
    [InlineData(false, false, false, true, "true")]
    [InlineData(false, true, false, false, "false")]
    public void CheckActive_tests_the_state_in_the_hierarchy(bool isAnd, bool parentActive, bool expectChild, bool expectOther, string branch)
    {
        var parent = room.Object("Cabinet");
        var child = room.Object("Note", parent);
        var other = room.Object("Lamp");
        // Hiding the cabinet leaves the note's own flag alone, so only a check of the whole
        // hierarchy sees the note as inactive. The lamp stands outside the cabinet and stays
        // active, which is why the last row, expecting both to be inactive, finds no match.
        parent.SetActive(parentActive);
        var check = room.Add<CheckActive>("Check", c =>
        {
            c.isAnd = isAnd;
            c.checkActiveStructs = new[]
            {
                new CheckActiveStruct { gObject = child, value = expectChild },
                new CheckActiveStruct { gObject = other, value = expectOther },
            };
        });
        Assert.Equal(branch, RunCheck(check));
    }

    /// <summary>
    /// Each check has a single entry, so all mode and any mode must agree. In the row (false, true,
    /// true) the collider check passes, but the particle check expects a playing effect and finds a
    /// stopped one, hence "false".
    /// </summary>
    [Theory]
    [InlineData(true, true, false, "true")]
    [InlineData(true, false, false, "false")]
    [InlineData(false, true, true, "false")]
    [InlineData(false, false, false, "false")]
    public void CheckCollider_and_CheckParticle_test_enabled_and_playing(bool isAnd, bool expectEnabled, bool expectPlaying, string branch)
    {
        // The collider is enabled and the effect is stopped.
        var collider = room.Object("Hit", build: go => go.AddComponent<BoxCollider>()).GetComponent<BoxCollider>();
        // Play on awake is switched off so that the effect is known to be stopped when the check
        // reads it.
        var particle = room.Add<ParticleEffect>("Smoke", p => p.playOnAwake = false);
        var colliderCheck = room.Add<CheckCollider>("CheckCollider", c =>
        {
            c.isAnd = isAnd;
            c.checkColliderStructs = new[] { new CheckColliderStruct { collider = collider, value = expectEnabled } };
        });
        var particleCheck = room.Add<CheckParticle>("CheckParticle", c =>
        {
            c.isAnd = isAnd;
            c.checkParticleStructs = new[] { new CheckParticleStruct { particle = particle, isPlaying = expectPlaying } };
        });
        // Chain the two: the collider check's true branch leads to the particle check.
        colliderCheck.nextActions = new ObjectAction[] { particleCheck };
        // Both checks report failure under the same label, so the result doesn't tell which of
        // them failed, only that exactly one false branch ran.
        colliderCheck.falseActions = new ObjectAction[] { room.Probe("false") };
        particleCheck.nextActions = new ObjectAction[] { room.Probe("true") };
        particleCheck.falseActions = new ObjectAction[] { room.Probe("false") };
        colliderCheck.Execute();
        Assert.Equal(branch, string.Join(",", room.journal.labels));
    }

    [Theory]
    [InlineData("Closed", "true")]
    [InlineData("Open", "false")]
    public void CheckAnimation_compares_the_current_state_name(string stateName, string branch)
    {
        var animator = room.Add<Animator>("Door", a =>
        {
            // Nothing asks for another state, so the animator stays in its default "Closed".
            // "Open" is a state it does have, which makes the second row a real mismatch and not
            // an unknown name.
            a.states = new[] { new AnimatorStateStruct { name = "Closed", loop = true }, new AnimatorStateStruct { name = "Open", loop = true } };
            a.defaultState = "Closed";
        });
        var check = room.Add<CheckAnimation>("Check", c => { c.animator = animator; c.stateName = stateName; });
        Assert.Equal(branch, RunCheck(check));
    }

    /// <summary>
    /// Turns "a=1,zz=0" into ("a", 1) and ("zz", 0). Empty pieces are dropped, so a text without
    /// entries gives an empty sequence instead of failing at parts[1]. An entry without "=" or with
    /// a value that is not an int throws.
    /// </summary>
    static IEnumerable<(string key, int value)> Parse(string entries) =>
        entries.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(e =>
        {
            var parts = e.Split('=');
            return (parts[0], int.Parse(parts[1]));
        });
}
