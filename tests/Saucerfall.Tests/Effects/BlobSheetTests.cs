/*
 * Checks the generated sheet of blob shapes pixel by pixel. One sheet is built for the class and
 * only read afterwards, so the tests can share it in any order. Mask cuts a tile out as a grid of
 * covered pixels, which the coverage and uniqueness tests then count.
 */
using Saucerfall.Engine;

namespace Saucerfall.Tests.Effects;

public sealed class BlobSheetTests
{
    private const int Tile = 64;
    private static readonly Texture Sheet = EffectPrefabs.BlobSheet(tileSize: Tile);

    private static bool[] Mask(int tile)
    {
        var mask = new bool[Tile * Tile];
        // Tiles are numbered along the rows: with four columns of 64 pixels, tile 6 is column 2 of
        // row 1 and starts at x 128, y 64.
        int x0 = tile % Sheet.TilesX * Tile, y0 = tile / Sheet.TilesX * Tile;
        for (var y = 0; y < Tile; y++)
            for (var x = 0; x < Tile; x++)
                mask[y * Tile + x] = Sheet.GetPixel(x0 + x, y0 + y).A > 0.5f;
        return mask;
    }

    [Fact]
    public void The_sheet_has_a_tile_for_each_of_the_fifteen_mob_kinds()
    {
        Assert.Equal((4, 4), (Sheet.TilesX, Sheet.TilesY));
        Assert.True(Sheet.TileCount >= 15);
        Assert.Equal((4 * Tile, 4 * Tile), (Sheet.Width, Sheet.Height));
    }

    [Fact]
    public void Every_tile_holds_a_blob_that_stays_clear_of_its_border()
    {
        for (var tile = 0; tile < Sheet.TileCount; tile++)
        {
            var mask = Mask(tile);
            var covered = mask.Count(static m => m) / (float)mask.Length;
            // Of 4096 pixels this allows from 492 to 2457, which rules out both an empty tile and
            // a nearly full one.
            Assert.InRange(covered, 0.12f, 0.6f);
            int x0 = tile % Sheet.TilesX * Tile, y0 = tile / Sheet.TilesX * Tile;
            for (var i = 0; i < Tile; i++)
            {
                // Alpha must be exactly zero here, not just under the mask's threshold of one
                // half, so that even a faint edge fails.
                Assert.Equal(0f, Sheet.GetPixel(x0 + i, y0).A);
                Assert.Equal(0f, Sheet.GetPixel(x0 + i, y0 + Tile - 1).A);
                Assert.Equal(0f, Sheet.GetPixel(x0, y0 + i).A);
                Assert.Equal(0f, Sheet.GetPixel(x0 + Tile - 1, y0 + i).A);
            }
        }
    }

    [Fact]
    public void No_two_tiles_show_the_same_blob()
    {
        var masks = Enumerable.Range(0, Sheet.TileCount).Select(Mask).ToArray();
        for (var a = 0; a < masks.Length; a++)
            for (var b = a + 1; b < masks.Length; b++)
            {
                var differ = 0;
                for (var i = 0; i < masks[a].Length; i++) if (masks[a][i] != masks[b][i]) differ++;
                // Three percent of 4096 is 122.88, so each pair must differ in at least 123
                // pixels.
                Assert.True(differ > masks[a].Length * 0.03, $"tiles {a} and {b} differ in only {differ} pixels");
            }
    }
}
