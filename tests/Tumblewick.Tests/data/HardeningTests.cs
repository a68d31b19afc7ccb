/*
 * Hands the sound-length reader and the saved-game loader input that cannot be right and checks
 * for a plain result. Wav builds the broken sound bytes, while the saved-block test fills the
 * GameUser instance and lets GameInit rebuild the board from it.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>Odd files and records the game may meet: each gets a plain outcome, never an exception.</summary>
[Collection(ProcessWide.Name)]
public class HardeningTests
{
    private static byte[] Wav(int chunkSize)
    {
        var b = new byte[64];
        "RIFF"u8.CopyTo(b);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "junk"u8.CopyTo(b.AsSpan(12));
        BitConverter.TryWriteBytes(b.AsSpan(16), chunkSize);
        return b;
    }

    /// <summary>
    /// Chunk data would start at byte 20, so adding either huge size overflows an int, 1000 runs
    /// past the 64 bytes and -5 points backwards.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MaxValue - 7)]
    [InlineData(1000)]
    [InlineData(-5)]
    public void A_sound_file_with_an_impossible_chunk_size_is_not_a_sound(int size)
    {
        Assert.Equal(0f, AudioClip.WavLength(Wav(size)));
    }

    [Fact]
    public void A_saved_block_with_nothing_left_is_not_rebuilt()
    {
        using var t = new TestGame();
        var user = GameUser.Instance;
        user.dataDotsList = [new DataDots()];
        user.lastRollNumber = 4;
        user.dataBlocksList =
        [
            new DataBlocks { typeIndex = 0, colRow = new Vector2(1, 2), number = 0 },
            new DataBlocks { typeIndex = 1, colRow = new Vector2(2, 2), number = -3 },
            new DataBlocks { typeIndex = 2, colRow = new Vector2(3, 2), number = 7 },
        ];
        // Blocks with 0 and -3 left are dropped, so only the 7 becomes live.
        t.Game.GameInit();
        var block = Assert.Single(t.Game.liveBlock);
        Assert.Equal(7, block.number);
    }
}
