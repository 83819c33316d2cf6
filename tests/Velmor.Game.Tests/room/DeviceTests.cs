/*
 * Checks what Device and DragDevice do around a release, using small test devices in a
 * ControlRoom. A click at the screen centre hits the device's collider, its OnRelease publishes
 * new values, and then its objectActions run and can read them. RecordSlots is such an action: it
 * notes the slots as they stand at the moment it runs.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

/// <summary>A three-slot code device: each release enters the next digit; unused slots stay empty.</summary>
public class TestCodeDevice : Device
{
    public readonly List<int> code = new();

    protected override void OnRelease(in PointerEvent e)
    {
        code.Add(code.Count + 1);
        // Three slots are published on each release, whatever the number of digits: after the
        // first release they are 1, EMPTY, EMPTY.
        PublishSlots(Enumerable.Range(0, 3).Select(i => i < code.Count ? code[i] : EMPTY).ToArray());
    }
}

/// <summary>Records the slots of a device when it runs.</summary>
public class RecordSlots : ObjectAction
{
    public RoomObject device;
    public List<string> seen;

    public override void DoAction()
    {
        // The fallback -99 differs from the -1 of an empty slot, so a slot that was never
        // published would stand out.
        seen.Add(string.Join(",", Enumerable.Range(1, 3).Select(i => device.GetInt(Device.SlotKey(i), -99))));
        NextAction();
    }
}

public class DeviceTests : IDisposable
{
    readonly ControlRoom c = new();
    RoomBuilder room => c.room;
    public void Dispose() => c.Dispose();

    TestCodeDevice Code(List<string> seen)
    {
        var device = room.Add<TestCodeDevice>("Code", d => d.spot = c.spot, position: new Vector3(0, 0, 3));
        room.Object("Hit", room.Object("Body", device.gameObject), build: go => go.AddComponent<BoxCollider>());
        device.objectActions = new ObjectAction[] { room.Add<RecordSlots>("Record", r => { r.device = device; r.seen = seen; }) };
        return device;
    }

    [Fact]
    public void A_device_publishes_its_slots_before_its_actions_run_once()
    {
        var seen = new List<string>();
        Code(seen);
        c.Click();
        c.Click();
        Assert.Equal(new[] { "1,-1,-1", "1,2,-1" }, seen);
    }

    [Fact]
    public void A_tap_dispatched_by_the_Hero_neither_runs_a_device_nor_shows_it_as_tappable()
    {
        var seen = new List<string>();
        var device = Code(seen);
        // Calls the Hero's tap entry point directly; a device acts on its own release, so nothing
        // may run here.
        device.OnClicked();
        Assert.Empty(seen);
        Assert.False(device.reactsToTap);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, -1)]
    public void A_flipped_drag_device_runs_the_other_way(bool isFlipped, int direction)
    {
        var slider = room.Add<TestSlider>("Slider", s => { s.spot = c.spot; s.isFlipped = isFlipped; },
                                          position: new Vector3(0, 0, 3));
        room.Object("Hit", room.Object("Body", slider.gameObject), build: go => go.AddComponent<BoxCollider>());
        c.Press(ControlRoom.Centre);
        room.host.DragTo(ControlRoom.Centre + new Vector2(270f, 0f), 3);   // 90 px a frame: 800 x 90 / 1080 = 66.7 units
        c.Release();
        Assert.Equal(direction, slider.flip);
        // Three frames of 66.7 units at a moveSpeed of 0.002 give 0.4, or -0.4 when flipped.
        Assert.Equal(direction * 3 * (800f * 90f / 1080f) * slider.moveSpeed, slider.transform.localPosition.X, 4);
    }
}
