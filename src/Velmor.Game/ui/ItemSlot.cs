using Velmor.Engine;

namespace Velmor.Game;

/// <summary>One slot of the inventory bar: an empty frame, or the item's picture on its background, highlighted when selected.</summary>
public class ItemSlot : Behaviour
{
    public GameUIController gameUIController;
    public int slotId;

    /// <summary>Shown while the slot holds an item.</summary>
    public GameObject itemBackground;

    /// <summary>The selection highlight.</summary>
    public Image itemBack;

    public Image itemImage;

    public void Prepare(int slotId, GameUIController gameUIController)
    {
        this.slotId = slotId;
        this.gameUIController = gameUIController;
    }

    /// <summary>Draws the slot: -1 for empty.</summary>
    public virtual void SetContent(int itemId, bool isSelected)
    {
        if (itemBack != null) itemBack.enabled = false;
        if (itemId == -1)
        {
            itemBackground?.SetActive(false);
            if (itemImage != null) itemImage.enabled = false;
        }
        else
        {
            itemBackground?.SetActive(true);
            if (itemImage != null)
            {
                itemImage.enabled = true;
                itemImage.sprite = ItemPictures.SpriteOf(gameUIController?.gameManager?.roomController, itemId, this);
            }
        }
        if (isSelected && itemBack != null) itemBack.enabled = true;
    }

    /// <summary>Bound to the slot's button.</summary>
    public virtual void SlotClicked() => gameUIController?.ItemSlotClicked(slotId);
}

/// <summary>The room's picture and model of an item id, with one clear log line when the room has none for it.</summary>
public static class ItemPictures
{
    public static Sprite SpriteOf(RoomController room, int itemId, Component asker)
    {
        var sprites = room?.itemSprites;
        if (sprites != null && itemId >= 0 && itemId < sprites.Length && sprites[itemId] != null) return sprites[itemId];
        DataErrors.Report(room != null ? room : asker, "itemSprites", $"has no picture for item id {itemId}");
        return null;
    }
}
