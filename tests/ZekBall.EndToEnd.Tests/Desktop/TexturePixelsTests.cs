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
}
