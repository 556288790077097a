/*
 * Walks the transform tree of each active canvas and draws it with raylib, parents before
 * children, so later elements cover earlier ones. Draw first takes the canvas scale and offset
 * from the host's screen; the drawing steps below it rely on those two fields. DrawNode carries
 * fade, clip state, layout rect and scale chain down by value, turns an element's rect into screen
 * pixels and hands it to DrawImage, DrawInput and DrawText. Ripples and screen labels come after
 * the canvases, so they lie on top.
 */
using System.Numerics;
using Raylib_cs;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Ui;
using PColor = ZekBall.Platform.Rendering.Color;
using RlColor = Raylib_cs.Color;
using Transform = ZekBall.Platform.Scenes.Transform;

namespace ZekBall.Desktop.Drawing;

/// <summary>
/// Draws the UI canvases over the 3D view, in the 1080x1920 canvas fitted to the game view: images, texts,
/// buttons with hover and press feedback, text fields with caret, scroll lists clipped to their rect, and each
/// view's fade and scale.
/// </summary>
public sealed class UiDrawer
{
    /// <summary>
    /// The alpha here is the blend amount, not an opacity: DrawImage swaps in the image's own alpha
    /// before blending.
    /// </summary>
    private static readonly PColor HoverMix = new(1f, 1f, 1f, 0.15f);
    private readonly GameHost _host;
    private readonly TextureLibrary _textures;
    private readonly FontLibrary _fonts;
    private readonly TextLayout _layout;
    /// <summary>
    /// Reused by each text field; the codepoints taken from it are used up before the next field
    /// decodes into it.
    /// </summary>
    private readonly CodepointBuffer _field = new();
    /// <summary>
    /// Set at the start of each Draw: screen pixels per canvas unit, and where the canvas begins on
    /// the screen.
    /// </summary>
    private float _scale;
    private Vector2 _offset;

    public UiDrawer(GameHost host, TextureLibrary textures, FontLibrary fonts)
    {
        _host = host;
        _textures = textures;
        _fonts = fonts;
        _layout = new TextLayout(fonts);
    }

    public void Draw(int width, int height)
    {
        var screen = _host.Screen;
        _scale = screen.CanvasScale;
        _offset = screen.CanvasOffset;
        var canvases = _host.Ui.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsActiveAndEnabled)
            {
                // The canvas is laid out top-down: each element's rect from its parent's, scales carried along.
                var whole = new CanvasRect(0f, 0f, ZekBall.Platform.Input.ScreenInfo.CanvasSize.X, ZekBall.Platform.Input.ScreenInfo.CanvasSize.Y);
                // A root starts opaque, unclipped and unscaled, with the full canvas as its parent
                // rect.
                DrawNode(canvas.Transform, 1f, false, whole, ScaleChain.None);
            }
        }

        DrawRipples(_host.Rendering.Ripples, height);
        DrawScreenLabels(_host.Rendering.ScreenLabels);
    }

    // Press rings over the view and its panels: a line that spreads and thins, with a faint disc inside at first.
    private static void DrawRipples(IReadOnlyList<ScreenRipples> sets, int height)
    {
        // Ring thickness is given for a view 960 pixels high; at 1920 it doubles. Position and
        // radius are used as they come.
        var scale = height / 960f;
        for (var i = 0; i < sets.Count; i++)
        {
            var set = sets[i];
            if (!set.IsActiveAndEnabled)
            {
                continue;
            }

            var ripples = set.Ripples;
            for (var r = 0; r < ripples.Length; r++)
            {
                ref readonly var ripple = ref ripples[r];
                var alpha = ripple.Alpha;
                var outer = ripple.Radius;
                // An alpha of 0.004 is about one step of an 8-bit channel (1/255), so nothing
                // visible is lost.
                if (alpha <= 0.004f || outer < 1f)
                {
                    continue;
                }

                // The line thins to 40% of its width as progress goes from 0 to 1, but not below
                // 1.5 pixels. Thickness 10 at scale 2 and progress 0.5 gives 10 * 2 * 0.7 = 14.
                var width = MathF.Max(1.5f, set.Thickness * scale * (1f - (0.6f * ripple.Progress)));
                // While the radius is smaller than the line width, the ring closes into a full
                // disc.
                var inner = MathF.Max(0f, outer - width);
                var color = Colors.ToRaylib(ripple.Color, alpha);
                Raylib.DrawCircleV(ripple.Position, inner, Colors.ToRaylib(ripple.Color, alpha * 0.22f));
                Raylib.DrawRing(ripple.Position, inner, outer, 0f, 360f, 40, color);
            }
        }
    }

    // Immediate-mode labels in game-view pixels, over everything else.
    private void DrawScreenLabels(IReadOnlyList<ScreenLabel> labels)
    {
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (!label.Visible || !label.IsActiveAndEnabled || label.Text.Length == 0 || label.FontSize <= 0)
            {
                continue;
            }

            // Centred in height: a 20 pixel font in a 40 pixel box starts 10 down. If the font is
            // taller than the box, the text starts at the box's top instead of above it.
            var y = label.Position.Y + MathF.Max(0f, (label.Size.Y - label.FontSize) / 2f);
            _fonts.Draw(label.Text, new Vector2(label.Position.X, y), label.FontSize, Colors.ToRaylib(label.Color));
        }
    }

    /// <summary>
    /// Draws one element, then its children through itself. The parameters are changed in place,
    /// which reaches the children but not the siblings, as they are passed by value. parentRect
    /// stays in unscaled canvas units; scaling lives only in chain, so layout does not depend on
    /// it. An early return drops the whole subtree.
    /// </summary>
    private void DrawNode(Transform node, float alpha, bool clipped, CanvasRect parentRect, ScaleChain chain)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy || go.IsDestroyed)
        {
            return;
        }

        UiRect? rect = null;
        UiImage? image = null;
        UiText? text = null;
        UiButton? button = null;
        UiTextInput? input = null;
        UiScrollList? list = null;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // Components are collected first and drawn afterwards, so the drawing order is image,
            // field, text whatever order they were added in. Of several of one kind the last wins,
            // except views, whose alphas multiply: 0.5 under 0.5 gives 0.25.
            switch (components[i])
            {
                case UiView view:
                    alpha *= view.Alpha;
                    break;
                case UiRect r:
                    rect = r;
                    break;
                case UiImage im when im.Enabled:
                    image = im;
                    break;
                case UiText t when t.Enabled:
                    text = t;
                    break;
                case UiButton b when b.Enabled:
                    button = b;
                    break;
                case UiTextInput ti when ti.Enabled:
                    input = ti;
                    break;
                case UiScrollList l when l.Enabled:
                    list = l;
                    break;
            }
        }

        if (alpha <= 0.004f)
        {
            return;
        }

        var clip = false;
        if (rect != null)
        {
            // A node without a rect skips this block: its children are laid out in the rect and
            // chain it was given itself.
            var unscaled = rect.Compute(parentRect);
            var scale = node.LocalScale;
            if (scale.X != 1f || scale.Y != 1f)
            {
                chain = chain.ThenInside(unscaled, rect.Pivot, scale);
            }

            var canvasRect = chain.Apply(unscaled);
            parentRect = unscaled;
            // Height after all scales against height before them, used for font sizes and padding.
            // A rect 100 high under scales 0.5 and 0.5 gives 0.25; a rect without height counts as
            // unscaled.
            var zoom = unscaled.Height > 0f ? canvasRect.Height / unscaled.Height : 1f;
            var area = ToScreen(canvasRect);
            if (button is { Pressed: true, Interactable: true })
            {
                // Only this element's own area shrinks. The zoom is already taken and the children
                // use the chain, so neither font size nor child elements change.
                area = Shrink(area, 0.96f);
            }

            if (image != null)
            {
                DrawImage(image, button, area, node.LocalEulerAngles.Z, alpha);
            }

            if (input != null)
            {
                // Without an image behind it the field paints its own white box.
                DrawInput(input, image == null, area, zoom, alpha, clipped);
            }

            if (text != null)
            {
                DrawText(text, area, zoom, alpha, button);
            }

            // raylib's scissor does not nest: a second Begin would replace the outer region and
            // its End would switch clipping off. So a list inside a clipped one opens none. The
            // list's own image and text are already drawn and stay unclipped.
            if (list != null && !clipped && area.Width > 0f && area.Height > 0f)
            {
                clip = true;
                Raylib.BeginScissorMode((int)area.X, (int)area.Y, (int)MathF.Ceiling(area.Width), (int)MathF.Ceiling(area.Height));
            }
        }

        // The scissor is closed even if a child throws; otherwise later drawing would stay cut to
        // this list.
        try
        {
            for (var i = 0; i < node.ChildCount; i++)
            {
                DrawNode(node.GetChild(i), alpha, clipped || clip, parentRect, chain);
            }
        }
        finally
        {
            if (clip)
            {
                Raylib.EndScissorMode();
            }
        }
    }

    private void DrawImage(UiImage image, UiButton? button, Rectangle area, float rotation, float alpha)
    {
        var color = image.Color;
        if (button != null)
        {
            // Disabled wins over pressed, and pressed over hovered.
            if (!button.Interactable)
            {
                color = Tint(color, button.DisabledTint);
            }
            else if (button.Pressed)
            {
                color = Tint(color, button.PressedTint);
            }
            else if (button.Hovered)
            {
                // Moves each colour channel 15% of the way to white and keeps the alpha: 0.2
                // becomes 0.32.
                color = PColor.Lerp(color, HoverMix with { A = color.A }, HoverMix.A);
            }
        }

        var tint = Colors.ToRaylib(color, alpha);
        if (tint.A == 0)
        {
            return;
        }

        var fill = Math.Clamp(image.FillAmount, 0f, 1f);
        if (string.IsNullOrEmpty(image.Sprite))
        {
            var box = area with { Width = area.Width * fill };
            // The rounded call takes no angle, so a turned box is drawn with square corners.
            if (image.CornerRadius > 0f && rotation == 0f)
            {
                var shortest = MathF.Max(1f, MathF.Min(box.Width, box.Height));
                // raylib wants roundness as a share of half the shorter side, hence 2 * radius /
                // shortest: radius 20 at scale 0.5 on a 40 pixel side gives 0.5. The floor of 1
                // avoids dividing by zero, and the clamp stops at fully round ends.
                Raylib.DrawRectangleRounded(box, Math.Clamp(image.CornerRadius * _scale * 2f / shortest, 0f, 1f), 8, tint);
            }
            else
            {
                // raylib's shapes texture, as the rounded boxes use: plain and rounded boxes in a row stay one draw call.
                var centre = new Vector2(box.X + (box.Width / 2f), box.Y + (box.Height / 2f));
                // The rectangle's x and y say where the origin point lands, so the centre goes
                // with an origin of half the size. raylib turns clockwise for positive angles,
                // hence the minus.
                Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, box.Width, box.Height), new Vector2(box.Width / 2f, box.Height / 2f), -rotation, tint);
            }

            return;
        }

        DrawTextureRotated(_textures.Get(image.Sprite, plainIfUnknown: true), area, fill, rotation, tint);
    }

    // Turns about the rect's centre; positive angles turn counter-clockwise on screen, as the canvas's z does.
    private static void DrawTextureRotated(Texture2D texture, Rectangle area, float fill, float rotation, RlColor tint)
    {
        // Source and target are cut by the same share, so a partly filled image is cropped from
        // the right, not squeezed: at 0.25 a 200 pixel texture shows its left 50.
        var source = new Rectangle(0, 0, texture.Width * fill, texture.Height);
        var width = area.Width * fill;
        var centre = new Vector2(area.X + (width / 2f), area.Y + (area.Height / 2f));
        var dest = new Rectangle(centre.X, centre.Y, width, area.Height);
        Raylib.DrawTexturePro(texture, source, dest, new Vector2(width / 2f, area.Height / 2f), -rotation, tint);
    }

    private void DrawText(UiText text, Rectangle area, float zoom, float alpha, UiButton? button)
    {
        var content = text.Chars;
        if (content.IsEmpty)
        {
            return;
        }

        var color = text.Color;
        if (button is { Interactable: false })
        {
            color = Tint(color, button.DisabledTint);
        }

        var px = text.FontSize * _scale * zoom;
        if (px < 2f)
        {
            return;
        }

        var tint = Colors.ToRaylib(color, alpha);
        // An infinite width means that no line is broken for being too long.
        _layout.Layout(content, px, text.WordWrap ? area.Width : float.PositiveInfinity);
        // Each line is exactly px high: three lines at 20 make 60 and start 20 down when centred
        // in 100. Text taller than its area spills over, evenly at both ends when centred.
        var total = _layout.LineCount * px;
        var top = text.Alignment switch
        {
            UiTextAlignment.TopLeft or UiTextAlignment.Top or UiTextAlignment.TopRight => area.Y,
            UiTextAlignment.BottomLeft or UiTextAlignment.Bottom or UiTextAlignment.BottomRight => area.Y + area.Height - total,
            _ => area.Y + ((area.Height - total) / 2f),
        };
        // Each line's Start and Count index into these codepoints. Both belong to the latest
        // Layout call, so they are read before another text is laid out.
        var cps = _layout.Codepoints;
        for (var i = 0; i < _layout.LineCount; i++)
        {
            var line = _layout.Lines[i];
            var x = text.Alignment switch
            {
                UiTextAlignment.TopLeft or UiTextAlignment.Left or UiTextAlignment.BottomLeft => area.X,
                UiTextAlignment.TopRight or UiTextAlignment.Right or UiTextAlignment.BottomRight => area.X + area.Width - line.Width,
                _ => area.X + ((area.Width - line.Width) / 2f),
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(top + (i * px)));
            var letters = cps.Slice(line.Start, line.Count);
            _fonts.Draw(letters, at, px, tint);
            if (text.Bold)
            {
                // Bold is the same text drawn again slightly to the right: 2 pixels at size 56, at
                // least 1.
                _fonts.Draw(letters, at + new Vector2(MathF.Max(1f, px / 28f), 0f), px, tint);
            }
        }
    }

    private void DrawInput(UiTextInput input, bool drawBox, Rectangle area, float zoom, float alpha, bool clipped)
    {
        if (drawBox)
        {
            Raylib.DrawRectangleRec(area, Colors.ToRaylib(PColor.White, alpha));
        }

        var border = input.IsFocused ? new PColor(0.2f, 0.5f, 0.95f) : input.Hovered ? PColor.Gray : new PColor(0.7f, 0.7f, 0.7f);
        Raylib.DrawRectangleLinesEx(area, MathF.Max(1f, 3f * _scale), Colors.ToRaylib(border, alpha));

        var px = input.FontSize * _scale * zoom;
        var pad = MathF.Max(2f, 16f * _scale * zoom);
        var placeholder = input.ShowsPlaceholder;
        var shown = placeholder ? input.Placeholder : input.DisplayText;
        var cps = _field.Decode(shown);
        var caretX = 0f;
        if (!placeholder)
        {
            // The caret stands after the width of the text before it; the index is capped so that
            // one past the end cannot break the slice.
            caretX = _fonts.Measure(cps[..Math.Min(input.CaretIndex, cps.Length)], px).X;
        }

        // Keep the caret in view: long text slides left.
        var room = area.Width - (2f * pad);
        // With room for 200 and the caret at 260, the text slides 60 left and the caret lands at
        // the right padding. A caret that fits causes no slide.
        var scroll = MathF.Max(0f, caretX - room);
        var y = area.Y + ((area.Height - px) / 2f);
        // Blinks on raylib's clock: shown for the first 0.55 of each second.
        var caret = input.IsFocused && (Raylib.GetTime() % 1.0) < 0.55;
        var caretWidth = MathF.Max(1f, px / 14f);

        var left = area.X + pad - scroll;
        var caretRight = caret ? left + caretX + 1f + caretWidth : left;
        // Starting a scissor makes raylib flush its batch, so one is opened only if something
        // would be cut. Inside a clipped list none is opened, as it would end the list's own.
        var clip = !clipped && !FieldClip.CutsNothing(area, pad, left, _fonts.Measure(cps, px).X, px, caretRight);
        if (clip)
        {
            var (cx, cy, cw, ch) = FieldClip.Of(area, pad);
            Raylib.BeginScissorMode(cx, cy, cw, ch);
        }

        var color = placeholder ? input.PlaceholderColor : input.TextColor;
        _fonts.Draw(cps, new Vector2(left, y), px, Colors.ToRaylib(color, alpha));
        if (caret)
        {
            Raylib.DrawRectangleRec(new Rectangle(left + caretX + 1f, y, caretWidth, px), Colors.ToRaylib(input.TextColor, alpha));
        }

        if (clip)
        {
            Raylib.EndScissorMode();
        }
    }

    private Rectangle ToScreen(CanvasRect r) =>
        new((r.X * _scale) + _offset.X, (r.Y * _scale) + _offset.Y, r.Width * _scale, r.Height * _scale);

    /// <summary>
    /// Scales about the centre: 100x50 at 0.96 becomes 96x48, moved in by 2 and 1.
    /// </summary>
    private static Rectangle Shrink(Rectangle r, float k)
    {
        var w = r.Width * k;
        var h = r.Height * k;
        return new Rectangle(r.X + ((r.Width - w) / 2f), r.Y + ((r.Height - h) / 2f), w, h);
    }

    /// <summary>
    /// Multiplies channel by channel, alpha too, so a white tint changes nothing.
    /// </summary>
    private static PColor Tint(PColor a, PColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// The scales of an element and its parents about their pivots, as one map per axis (x to a * x + b): what
    /// the element's own scale does first, then each parent's outward.
    /// </summary>
    private readonly record struct ScaleChain(float Ax, float Bx, float Ay, float By)
    {
        /// <summary>
        /// Maps each point to itself. The struct's default is no substitute: its zero factors would
        /// collapse every rect to nothing.
        /// </summary>
        public static ScaleChain None => new(1f, 0f, 1f, 0f);

        /// <summary>This chain after a scale about the pivot of <paramref name="rect"/>, applied first.</summary>
        public ScaleChain ThenInside(CanvasRect rect, Vector2 pivot, Vector3 scale)
        {
            var px = rect.X + (pivot.X * rect.Width);
            var py = rect.Y + (pivot.Y * rect.Height);
            // Scaling by s about p sends x to s * x + p * (1 - s); the existing map is then
            // applied to that. From None, pivot 100 and scale 0.5 give a = 0.5 and b = 50, so 100
            // stays at 100 and 0 moves to 50.
            return new ScaleChain(Ax * scale.X, (Ax * px * (1f - scale.X)) + Bx, Ay * scale.Y, (Ay * py * (1f - scale.Y)) + By);
        }

        public CanvasRect Apply(CanvasRect r)
        {
            var x = (Ax * r.X) + Bx;
            var y = (Ay * r.Y) + By;
            var w = Ax * r.Width;
            var h = Ay * r.Height;
            // A negative scale gives a negative size. The rect is turned round to cover the same
            // area, so x 100 with width -50 becomes x 50 with width 50; the contents are not
            // mirrored.
            if (w < 0f)
            {
                x += w;
                w = -w;
            }

            if (h < 0f)
            {
                y += h;
                h = -h;
            }

            return new CanvasRect(x, y, w, h);
        }
    }
}
