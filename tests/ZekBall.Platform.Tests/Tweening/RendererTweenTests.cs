/*
 * Checks tweens on a renderer's material: a fade drives alpha and leaves the other channels to
 * whoever sets them, and a colour tween ends when its object is destroyed.
 */
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Tweening;

namespace ZekBall.Platform.Tests.Tweening;

public class RendererTweenTests
{
    [Fact]
    public void Fade_changes_only_alpha_and_colour_tweens_die_with_the_renderer()
    {
        using var h = new TweenHost();
        var piece = h.NewObject("Piece").AddComponent<MeshRenderer>();
        piece.Material = new Material(Color.Red);
        var door = h.NewObject("Door").AddComponent<MeshRenderer>();
        door.Material = new Material(Color.Black);
        piece.TweenFade(0f, 0.4f).SetEase(Ease.Linear).OnComplete(() => piece.Visible = false);
        var colour = door.TweenColor(Color.Green, 1f).SetEase(Ease.Linear);

        h.Run(0.2f);
        // Changes the colour in mid-fade but keeps the current alpha; a fade that wrote back the
        // whole starting colour would undo the blue.
        piece.Material.Color = Color.Blue.WithAlpha(piece.Material.Color.A);
        Assert.Equal(0.5f, piece.Material.Color.A, 0.02f);
        Assert.Equal(0.2f, door.Material.Color.G, 0.02f);

        h.Host.Destroy(door.GameObject);
        // Total time is now 0.5 s: past the 0.4 s fade, but short of the door's 1 s tween, so that
        // one is inactive because of the destroy.
        h.Run(0.3f);

        Assert.False(piece.Visible);
        Assert.Equal(Color.Blue.WithAlpha(0f), piece.Material.Color);
        Assert.False(colour.IsActive);
    }
}
