using ZekBall.Desktop.Drawing;

namespace ZekBall.EndToEnd.Tests.Desktop;

public class TexturePixelsTests
{
    [Fact]
    public void Every_named_texture_is_painted_and_an_unknown_name_is_not()
    {
        foreach (var name in TexturePixels.Names)
        {
            var px = TexturePixels.Paint(name);
            Assert.NotNull(px);
            Assert.Equal(TexturePixels.Size * TexturePixels.Size, px!.Length);
        }

        Assert.Null(TexturePixels.Paint("nothing-like-this"));
    }

    [Fact]
    public void The_textures_said_to_show_what_is_behind_are_exactly_those_with_pixels_that_do()
    {
        foreach (var name in TexturePixels.Names)
        {
            var px = TexturePixels.Paint(name)!;
            Assert.True(TexturePixels.SeeThrough.Contains(name) == px.Any(p => TexturePixels.Split(p).A < 255), name);
        }
    }

    [Fact]
    public void The_arrows_change_along_the_road_so_a_scrolling_offset_shows()
    {
        var px = TexturePixels.Paint("arrows")!;
        var column = TexturePixels.Size / 2;
        var distinct = new HashSet<uint>();
        for (var y = 0; y < TexturePixels.Size; y++)
        {
            distinct.Add(px[(y * TexturePixels.Size) + column]);
        }

        Assert.True(distinct.Count >= 2);

        // The pattern repeats within the texture, so a wrapped offset never shows a seam.
        Assert.Equal(px[column], px[(64 * TexturePixels.Size) + column]);
    }

    [Fact]
    public void Each_mip_level_averages_the_two_by_two_above_it_down_to_one_pixel()
    {
        var px = TexturePixels.Paint("checker")!;
        var all = TexturePixels.WithMipmaps(px);
        var size = TexturePixels.Size;
        Assert.Equal(8, TexturePixels.MipLevels);
        Assert.Equal(((size * size * 4) - 1) / 3, all.Length);
        Assert.Equal(px, all[..(size * size)]);

        // Level 1 starts right after level 0; its first pixel covers four equal pixels of the first square.
        Assert.Equal(px[0], all[size * size]);

        // The last pixel is the whole texture's mean: half light, half dark squares.
        var (r, g, b, a) = TexturePixels.Split(all[^1]);
        Assert.Equal(135, r);
        Assert.Equal(135, g);
        Assert.Equal(135, b);
        Assert.Equal(255, a);

        // A disc on a clear ground ends in a partly clear pixel, so a far one fades instead of vanishing.
        var ring = TexturePixels.WithMipmaps(TexturePixels.Paint("circle")!);
        Assert.InRange(TexturePixels.Split(ring[^1]).A, 1, 254);
    }
}
