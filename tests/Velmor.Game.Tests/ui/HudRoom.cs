using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

/// <summary>
/// A built room played inside the real game scene file (heads-up display, banner, preview, curtain), with
/// seven item ids whose pictures and models come from the resource folder. The Hero stands at "Start", whose
/// previous spot is "Back"; a tap on "Giver" obtains whatever <see cref="giving"/> holds.
/// </summary>
sealed class HudRoom : IDisposable
{
    /// <summary>A picture of its own for each id; the models repeat the three item templates.</summary>
    public static readonly string[] ItemPictures = { "key", "note", "coin", "gem", "battery", "screwdriver", "bulb" };
    public static readonly string[] ItemModels = { "Key", "Note", "Coin", "Key", "Note", "Coin", "Key" };

    public readonly RoomBuilder room;
    public readonly ObtainItem giving;
    public readonly StandSpot start, back;

    public HudRoom(int level = 1, Action<RoomBuilder> build = null)
    {
        room = new RoomBuilder(gameSceneFile: true);
        GameSession.Of(room.world).level = level;
        room.Audio();
        var res = room.world.resources;
        room.room.itemSprites = ItemPictures.Select(n => res.Load<Sprite>("Sprites/Items/" + n)).ToArray();
        room.room.itemPrefabs = ItemModels.Select(n => res.Load<Template>("Prefabs/Items/" + n)).ToArray();
        back = room.Spot("Back", new Vector3(0f, 1.5f, -2f));
        start = room.Spot("Start", new Vector3(0f, 1.5f, 0f));
        start.prevSpot = back;
        giving = room.Add<ObtainItem>("Give", a => a.itemIds = new[] { 0 });
        room.Tappable<RoomObject>("Giver", new Vector3(0.6f, 1.5f, 3f), r => r.objectActions = new ObjectAction[] { giving });
        build?.Invoke(room);
        room.Open(start).LiftCurtain();
    }

    public HeadlessHost host => room.host;
    public World world => room.world;
    public Hero hero => room.hero;
    public GameUIController hud => room.gameManager.gameUIController;
    public GameItemPreviewController preview => room.gameManager.gameItemPreviewController;
    public GameItemObtainedController banner => room.gameManager.gameItemObtainedController;

    /// <summary>Taps the giver for these ids and waits until the banners are over.</summary>
    public void Obtain(params int[] ids)
    {
        giving.itemIds = ids;
        host.TapObject("Room/Giver");
        if (!room.RunUntil(() => hero.CheckTouchable(), 60 * ids.Length + 30))
            throw new InvalidOperationException("the item banner did not let go of the room");
    }

    public void TapSlot(int slot) => host.TapButton("HudCanvas/HUD/Items/Slot" + slot);

    public ItemSlot Slot(int slot) => host.Find("HudCanvas/HUD/Items/Slot" + slot).GetComponent<ItemSlot>();

    /// <summary>The item id a slot shows (-1 when empty) and whether it shows the selection.</summary>
    public (int item, bool selected) Shown(int slot)
    {
        var s = Slot(slot);
        bool filled = s.itemBackground.activeSelf && s.itemImage.enabled;
        return (filled ? Array.IndexOf(room.room.itemSprites, s.itemImage.sprite) : -1, s.itemBack.enabled);
    }

    /// <summary>What the six slots show, slot 0 first.</summary>
    public int[] Bar() => Enumerable.Range(0, GameUIController.MAX_ITEMS).Select(k => Shown(k).item).ToArray();

    public List<string> Effects() => room.EffectsPlayed();

    public void Dispose() => room.Dispose();
}
