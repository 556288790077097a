/*
 * Builds a TextureAtlas from painted or blank textures and checks where each one lands and which
 * pixels its cell holds. The expected values come from TexturePixels and from arithmetic on cell
 * and level sizes, so the tests recompute the packing independently of the atlas. The static
 * Layout and the built atlas must agree, since both give cell positions.
 */
using ZekBall.Desktop.Drawing;

namespace ZekBall.EndToEnd.Tests.Desktop;

public class TextureAtlasTests
{
    [Fact]
    public void Each_cell_holds_its_texture_two_by_two_shifted_by_half_at_every_level_it_is_sampled()
    {
        var names = TexturePixels.Names;
        var atlas = new TextureAtlas(names, n => TexturePixels.WithMipmaps(TexturePixels.Paint(n)!));
        Assert.Equal(4 * TextureAtlas.CellSize, atlas.Width);
        Assert.True(atlas.Height * atlas.Width >= names.Count * TextureAtlas.CellSize * TextureAtlas.CellSize);

        foreach (var name in new[] { "ring", "arrows", "checker" })
        {
            var texture = TexturePixels.WithMipmaps(TexturePixels.Paint(name)!);
            var cell = atlas.CellOf(name)!.Value;
            // CellOf gives the origin as a fraction of the atlas; rounding keeps a float just
            // under a whole pixel from being truncated to the one before.
            var cx = (int)Math.Round(cell.X * atlas.Width);
            var cy = (int)Math.Round(cell.Y * atlas.Height);
            var from = 0;
            var start = 0;
            for (var level = 0; level < TextureAtlas.TextureLevels; level++)
            {
                var side = TexturePixels.Size >> level;
                var width = atlas.Width >> level;
                foreach (var (x, y) in new[] { (0, 0), (side / 2, side / 2), (side - 1, side / 3), ((2 * side) - 1, (2 * side) - 1) })
                {
                    // Half a side is added and wrapped: with side 8, cell pixel (0, 0) expects
                    // texture pixel (4, 4), and (15, 15) expects (3, 3).
                    var expected = texture[from + ((((y + (side / 2)) % side) * side) + ((x + (side / 2)) % side))];
                    Assert.Equal(expected, atlas.Pixels[start + ((((cy >> level) + y) * width) + (cx >> level) + x)]);
                }

                from += side * side;
                // Levels lie back to back in both arrays, but an atlas level spans all cells, so
                // the two offsets advance by different amounts.
                start += width * (atlas.Height >> level);
            }
        }

        Assert.Null(atlas.CellOf("nothing-like-this"));
    }

    /// <summary>
    /// With four cells to a row, the counts cover a single cell, a full row, one past it, and one
    /// past four full rows.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(17)]
    public void The_layout_known_before_painting_is_the_atlas_own(int count)
    {
        var names = new string[count];
        for (var i = 0; i < count; i++)
        {
            names[i] = "t" + i;
        }

        var atlas = new TextureAtlas(names, _ => TexturePixels.WithMipmaps(new uint[TexturePixels.Size * TexturePixels.Size]));
        for (var i = 0; i < count; i++)
        {
            var (origin, scale) = TextureAtlas.Layout(i, count);
            Assert.Equal(atlas.CellOf(names[i])!.Value, origin);
            Assert.Equal(atlas.CellScale, scale);
        }
    }

    [Fact]
    public void More_textures_than_four_rows_hold_add_rows_and_each_name_keeps_a_cell_of_its_own()
    {
        var names = new List<string>();
        for (var i = 0; i < 20; i++)
        {
            names.Add("t" + i);
        }

        var atlas = new TextureAtlas(names, _ => TexturePixels.WithMipmaps(TexturePixels.Paint("white")!));
        // Twenty names would fit in five rows, yet eight are expected, which makes the vertical
        // scale 1/8 = 0.125.
        Assert.Equal(8 * TextureAtlas.CellSize, atlas.Height);
        var cells = new HashSet<System.Numerics.Vector2>();
        foreach (var n in names)
        {
            cells.Add(atlas.CellOf(n)!.Value);
        }

        Assert.Equal(names.Count, cells.Count);
        Assert.Equal(new System.Numerics.Vector2(0.25f, 0.125f), atlas.CellScale);
    }
}
