/*
 * Runs a checkpoint through the game's own action chain, then decrypts the resulting file with
 * independent code. Both facts call Check, which sets up level 12 with progress, held items and
 * stars, executes the chain and rebuilds the expected bytes by hand. The decryptor gets only the
 * file path and the current password, so a change to the cipher, padding, JSON form or file name
 * shows up here.
 */
using System.Numerics;
using System.Text;
using Velmor.Game;

namespace Velmor.Game.Tests;

/// <summary>A level file written at a checkpoint, decrypted from the documented parameters alone by implementations that share no code with the game.</summary>
public class LevelFileCrossCheckTests
{
    [Fact]
    public void A_checkpoint_writes_the_level_file_that_BouncyCastle_decrypts_to_the_record_json_byte_for_byte() => Check(IndependentDecryptors.BouncyCastle);

    [OutsideToolFact("openssl")]
    public void A_checkpoint_writes_the_level_file_that_openssl_decrypts_to_the_record_json_byte_for_byte() => Check(IndependentDecryptors.OpenSsl);

    static void Check(Func<string, string, byte[]> decrypt)
    {
        using var b = new RoomBuilder(gameScene: true).WithServices();
        GameSession.Of(b.world).level = 12;
        // The negative value is read from the room object when the action runs, and must come out
        // as -7 under the escaped save key.
        var dial = b.RoomObject("Dial", ints: new[] { ("value", -7) });
        var chain = b.Add<UpdateProgressBool>("Record", a =>
        {
            a.saveProgressBoolStructs = new[]
            {
                new SaveProgressBoolStruct { key = "zeta", value = true },
                new SaveProgressBoolStruct { key = "box's lid", value = false },
                new SaveProgressBoolStruct { key = "tiroir é", value = true },
            };
            a.nextActions = new ObjectAction[]
            {
                b.Add<UpdateProgressInt>("Dial", i => i.saveProgressIntStructs = new[] { new SaveProgressIntStruct { saveKey = "dial \"left\"", objectKey = "value", roomObject = dial } }),
                b.Add<UpdateSpot>("Spot", s => s.spot = 2),
                b.Add<SaveGame>("Checkpoint"),
            };
        });
        b.Open(b.Spot("Start", new Vector3(0f, 1.5f, 0f))).LiftCurtain();
        var held = HeldItemsAndStars.Of(b.gameManager);
        // Items and stars are set here and not in the save record; they appear in the expected
        // JSON because the checkpoint gathers them. Item 0 is a real item and keeps its place in
        // the order.
        held.itemsObtained.AddRange(new[] { 3, 0, 5 });
        held.starsObtained = 1;

        chain.Execute();

        string path = Path.Combine(b.dataFolder, "VelmorLevel12.dat");
        const string json = "{\"spot\":2,\"items\":[3,0,5],\"stars\":1,\"progressBool\":{\"zeta\":true,\"box's lid\":false,\"tiroir é\":true}," +
                            "\"progressInt\":{\"dial \\\"left\\\"\":-7}}";
        var expected = Encoding.UTF8.GetBytes(json);
        // Array.Resize fills the new tail with zeros, and a length that is already a multiple of
        // 16 stays unchanged: 16 gives 16, 17 gives 32. The padding is compared too, so nothing is
        // trimmed from the decrypted bytes.
        Array.Resize(ref expected, (expected.Length + 15) / 16 * 16);   // zero padding up to whole blocks
        Assert.Equal(expected, decrypt(path, SecureSave.PasswordHash));
    }
}
