/*
 * Checks what the UI draws and reports: parsed rich text, filled and sliced images, atlas sprites
 * and glyphs, best-fit text, the JSON dump and the memory cost of a steady frame. Parsing and
 * radial geometry are called directly on plain values. The image, text and dump tests build a
 * small tree in a UIKit, let Settle lay it out, and then read the draw list, the component or the
 * dump, so a change made after Settle needs another Settle before it can be read. Tests of the
 * atlas ask it for sprites and glyphs directly and inspect the alpha bytes of its texture.
 */
using System.Numerics;
using System.Text.Json;
using Saucerfall.Engine.UI;

namespace Saucerfall.Engine.Tests.UI;

public class GraphicTests
{
    /// <summary>
    /// White differs from the pure red and green used in the cases, so the letter printed after a
    /// character tells which colour was in force when it was parsed.
    /// </summary>
    private static readonly Color Base = new(1, 1, 1);

    /// <summary>
    /// In the expected strings a character takes two places and a sprite or break stands without a
    /// colour letter. The nested case shows that a closing tag returns to the enclosing colour, not
    /// to the base: c after the inner green tag is red again, and d after the outer tag is back to
    /// '.'.
    /// </summary>
    public static TheoryData<string, string> RichCases() => new()
    {
        // input, expected: characters with 'R' for red, 'G' for green, '.' for the base colour, '|' a break, '#n' a sprite
        { "plain", "p.l.a.i.n." },
        { "a<br>b", "a.|b." },
        { "<color=#FF0000>x</color>y", "xRy." },
        { "<color=#FF0000>a<color=#00FF00>b</color>c</color>d", "aRbGcRd." },
        { "gem <sprite=2>!", "g.e.m. .#2!." },
        { "<color=red>x</color>", "<.c.o.l.o.r.=.r.e.d.>.x.<./.c.o.l.o.r.>." }, // only hex colours are markup
        { "a < b", "a. .<. .b." },
        { "line\nnext", "l.i.n.e.|n.e.x.t." },
    };

    [Theory]
    [MemberData(nameof(RichCases))]
    public void Rich_text_parses_breaks_nested_colours_and_inline_sprites(string input, string expected)
    {
        var chars = new List<RichChar>();
        RichText.Parse(input, Base, chars);
        var s = new System.Text.StringBuilder();
        foreach (var c in chars)
        {
            // Sprites and breaks are handled before the character and skip the rest of the loop,
            // because the expected strings give them no colour letter.
            if (c.IsSprite) { s.Append('#').Append(c.Sprite); continue; }
            if (c.IsLineBreak) { s.Append('|'); continue; }
            s.Append(c.C);
            // A colour outside the three known ones prints '?', which occurs in no expected
            // string, so it fails the comparison and shows up in its message.
            s.Append(c.Color == new Color(1, 0, 0) ? 'R' : c.Color == new Color(0, 1, 0) ? 'G' : c.Color == Base ? '.' : '?');
        }
        Assert.Equal(expected, s.ToString());
    }

    /// <summary>
    /// Adds up half the cross product of neighbouring spokes. A clockwise quarter from the top of
    /// the 100 square has the rim (0,50), (50,50), (50,0), giving 1250 + 1250 = 2500. The last
    /// point is not joined back to the first, so a full turn must repeat its start, and the
    /// absolute value makes the result the same for either direction.
    /// </summary>
    private static float Area(UIRect r, ReadOnlySpan<Vector2> rim)
    {
        // Fan of triangles from the centre, as the image draws it.
        var c = r.Center;
        var a = 0f;
        for (var i = 0; i + 1 < rim.Length; i++)
        {
            var u = rim[i] - c;
            var v = rim[i + 1] - c;
            a += MathF.Abs(u.X * v.Y - u.Y * v.X) * 0.5f;
        }
        return a;
    }

    // The sweep is a fraction of a full turn; at whole eighths of a square that is also the area.
    [Theory]
    [InlineData(0.25f, 0, true)]
    [InlineData(0.5f, 2, false)]
    [InlineData(0.625f, 1, true)]
    [InlineData(0.125f, 3, false)]
    [InlineData(1f, 0, true)]
    public void Radial_fill_covers_its_fraction_of_the_rectangle(float amount, int origin, bool clockwise)
    {
        // Centred on the origin, so a point lies on an edge line exactly when its x or its y is 50
        // in size; the loop at the end relies on this. One eighth of a turn from an edge's middle
        // to a corner is a triangle of 50 · 50 / 2 = 1250, an eighth of 10000.
        var r = new UIRect(-50, -50, 100, 100);
        Span<Vector2> rim = stackalloc Vector2[8];
        // The buffer is larger than the polygon may need; n is the number of points written, and
        // the entries after it must be left out of both checks.
        var n = Image.RadialPolygon(r, origin, clockwise, amount, rim);
        Assert.Equal(amount * 100 * 100, Area(r, rim[..n]), 0);
        foreach (var p in rim[..n])
            Assert.True(MathF.Abs(MathF.Abs(p.X) - 50) < 1e-3f || MathF.Abs(MathF.Abs(p.Y) - 50) < 1e-3f, $"{p} is not on the rim");
    }

    [Fact]
    public void Radial_fill_turns_the_way_it_is_told()
    {
        // Here y grows upwards, so origin 2 starts at (0, 50), the middle of the top edge.
        var r = new UIRect(-50, -50, 100, 100);
        Span<Vector2> rim = stackalloc Vector2[8];
        // From the top, a clockwise quarter ends on the right edge; anticlockwise on the left.
        var n = Image.RadialPolygon(r, 2, true, 0.25f, rim);
        Assert.Equal(0f, rim[0].X, 3);
        Assert.Equal(50f, rim[0].Y, 3);
        Assert.Equal(50f, rim[n - 1].X, 3);
        n = Image.RadialPolygon(r, 2, false, 0.25f, rim);
        Assert.Equal(-50f, rim[n - 1].X, 3);
        // A sixth of a turn clockwise from the top ends 60° round, on the top edge of the square.
        n = Image.RadialPolygon(r, 2, true, 1f / 6, rim);
        // 60° from the top is 30° above the horizontal and already past the corner at 45°, so the
        // ray meets x = 50 at y = 50 · tan 30° ≈ 28.87.
        Assert.Equal(50f, rim[n - 1].X, 3);
        Assert.Equal(50f * MathF.Tan(MathF.PI / 6), rim[n - 1].Y, 3);
    }

    /// <summary>Draws one image alone and returns its quads' window corners.</summary>
    private static List<Vector2[]> Quads(Action<Image, UIKit> setup, int w = 1080, int h = 1920)
    {
        // The corners are copied into arrays of their own, so the returned list stays usable after
        // the kit is disposed on return.
        using var kit = new UIKit(w, h);
        // At the default 1080 × 1920 the canvas scale is 1, so this rectangle covers 340..740
        // across and 860..1060 down the window. The expected numbers in the calling tests start
        // from there.
        var rt = kit.Rect("Img", kit.Canvas, new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200));
        var img = rt.SceneObject.AddComponent<Image>();
        // Setup runs before Settle, so it may change the size of the rectangle as well as the
        // image and still be seen in the vertices.
        setup(img, kit);
        kit.Settle();
        var list = new List<Vector2[]>();
        var v = kit.UI.DrawList.Vertices;
        // Four vertices in a row make one quad, and the image is the one element with graphics
        // here, so the quads found are its own, in the order it emitted them.
        for (var i = 0; i < v.Length; i += 4) list.Add(new[] { v[i].Position, v[i + 1].Position, v[i + 2].Position, v[i + 3].Position });
        return list;
    }

    [Fact]
    public void Horizontal_and_vertical_fills_cut_the_rectangle_from_their_origin()
    {
        var q = Quads((img, _) => { img.Type = ImageType.Filled; img.FillAmount = 0.25f; img.FillOrigin = 1; });
        Assert.Single(q);
        // Taking the smallest and largest coordinate keeps the check independent of the order of a
        // quad's corners.
        var xs = q[0].Select(p => p.X).ToArray();
        Assert.Equal(540 + 200 - 100, xs.Min(), 2); // a quarter of 400, from the right edge
        Assert.Equal(540 + 200, xs.Max(), 2);

        q = Quads((img, _) => { img.Type = ImageType.Filled; img.FillMethod = FillMethod.Vertical; img.FillAmount = 0.5f; });
        var ys = q[0].Select(p => p.Y).ToArray();
        Assert.Equal(960, ys.Min(), 2); // the lower half (window y grows down)
        Assert.Equal(960 + 100, ys.Max(), 2);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_at_the_sprite_border_whatever_its_size()
    {
        // The quad count is part of the check: three columns by three rows. The 48 measured below
        // is the border of the panel sprite at canvas scale 1.
        var q = Quads((img, kit) => { img.Sprite = kit.UI.Atlas["panel"]; img.Type = ImageType.Sliced; });
        Assert.Equal(9, q.Count);
        var corner = q[0];
        Assert.Equal(48, corner.Max(p => p.X) - corner.Min(p => p.X), 2);
        Assert.Equal(48, corner.Max(p => p.Y) - corner.Min(p => p.Y), 2);

        // Smaller than its borders: the corners shrink together, nothing folds over.
        q = Quads((img, kit) =>
        {
            img.Sprite = kit.UI.Atlas["panel"];
            img.Type = ImageType.Sliced;
            img.RectTransform.SizeDelta = new Vector2(60, 60);
        });
        // Two borders of 48 need 96 but 60 is there, so they scale by 60 / 96 = 0.625 and each
        // corner becomes 30 wide, leaving no width for the middle.
        Assert.Equal(30, q[0].Max(p => p.X) - q[0].Min(p => p.X), 2);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle()
    {
        // The gem's cell is square and the rectangle 400 × 200, so the shorter side decides and
        // the quad is 200 × 200.
        var q = Quads((img, kit) => { img.Sprite = kit.UI.Atlas["icon_gem"]; img.PreserveAspect = true; });
        Assert.Equal(200, q[0].Max(p => p.X) - q[0].Min(p => p.X), 2);
        Assert.Equal(200, q[0].Max(p => p.Y) - q[0].Min(p => p.Y), 2);
    }

    [Fact]
    public void The_atlas_holds_drawn_sprites_and_rasterises_glyphs_on_demand()
    {
        using var kit = new UIKit();
        var atlas = kit.UI.Atlas;
        foreach (var name in new[] { "panel", "button_green", "icon_drop", "icon_gem", "icon_ticket", "icon_ad", "icon_lock", "icon_check",
                     "icon_star", "icon_cross", "icon_gear", "icon_music", "icon_sound", "icon_vibration", "icon_hand", "icon_arrow_right" })
        {
            // The sprite's position and size are in atlas pixels, and a pixel takes four bytes
            // with alpha last, hence the factor 4 and the offset 3 in the index.
            var s = atlas[name];
            var opaque = 0;
            for (var y = s.Y; y < s.Y + s.Height; y++)
                for (var x = s.X; x < s.X + s.Width; x++)
                    if (atlas.Texture.Pixels[(y * UIAtlas.Width + x) * 4 + 3] > 128) opaque++;
            Assert.True(opaque > s.Width * s.Height / 10, $"{name} is nearly empty ({opaque} opaque pixels)");
        }
        // Read before the first request for this glyph, so that the later rise shows the request
        // itself wrote to the texture.
        var version = atlas.Texture.Version;
        var g = atlas.GetGlyph(UIFont.Bold, 'W', 30, 0);
        Assert.True(g.Visible);
        Assert.InRange(g.Height, 18, 34);
        Assert.True(atlas.Texture.Version > version);
        // Asking again with the same font, character, size and outline must give an equal glyph; a
        // different outline is a glyph of its own and is wider.
        Assert.Equal(g, atlas.GetGlyph(UIFont.Bold, 'W', 30, 0));
        Assert.True(atlas.GetGlyph(UIFont.Bold, 'W', 30, 2).Width > g.Width);
    }

    [Fact]
    public void Every_icon_lies_wholly_inside_its_cell_and_a_gem_pile_sits_in_its_middle()
    {
        using var kit = new UIKit();
        var atlas = kit.UI.Atlas;
        var px = atlas.Texture.Pixels;
        // The threshold is far lower than the 128 used for solid ink, so that a faint antialiased
        // edge touching the cell's border also counts.
        bool Inked(int x, int y) => px[(y * UIAtlas.Width + x) * 4 + 3] > 24;
        // Names come from the sprite entries themselves, so a new icon with this prefix is tested
        // without being listed here. The next check makes sure the filter really finds the gem
        // piles.
        var icons = SpriteArt.Shared.Entries.Where(e => e.name.StartsWith("icon_", StringComparison.Ordinal)).Select(e => e.name).ToList();
        Assert.Contains("icon_gems_3", icons);
        // Cut icons are gathered and reported together at the end, while an empty icon stops the
        // test at once.
        var cut = new List<string>();
        foreach (var name in icons)
        {
            var s = atlas[name];
            // The bounds start inside out, so the first inked pixel sets all four, and x1 still at
            // -1 after the scan means no ink was found.
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
            for (var y = s.Y; y < s.Y + s.Height; y++)
                for (var x = s.X; x < s.X + s.Width; x++)
                    if (Inked(x, y)) { x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y); }
            Assert.True(x1 >= 0, $"{name} is empty");
            // A drawing cut by its cell leaves ink on the cell's outermost pixels.
            if (!(x0 > s.X && y0 > s.Y && x1 < s.X + s.Width - 1 && y1 < s.Y + s.Height - 1))
                cut.Add($"{name}: ink spans x {x0 - s.X}..{x1 - s.X}, y {y0 - s.Y}..{y1 - s.Y} of {s.Width} x {s.Height}");
            if (!name.StartsWith("icon_gems_", StringComparison.Ordinal)) continue;
            // A pile stands in for the single gem in the same picture frame: centred as it is.
            Assert.InRange((x0 + x1) / 2f - s.X, s.Width / 2f - 6, s.Width / 2f + 6);
            // The middle of the ink may be off by 8 pixels down and 6 across. In a cell 100 wide,
            // ink from 20 to 83 has its middle at 51.5, inside 44..56.
            Assert.InRange((y0 + y1) / 2f - s.Y, s.Height / 2f - 8, s.Height / 2f + 8);
        }
        Assert.True(cut.Count == 0, "cut by their cells:\n" + string.Join("\n", cut));
    }

    [Fact]
    public void A_glyph_comes_out_as_drawn_alone_whatever_was_drawn_before_it_and_marks_only_its_rows_changed()
    {
        // The drawing surface is kept from glyph to glyph (and grows for a big one): a larger or
        // outlined glyph before must leave nothing behind in a smaller one, nor shift its rows.
        using var kit = new UIKit();
        var atlas = kit.UI.Atlas;
        (char c, int size, int outline)[] cases = [('M', 120, 4), ('W', 30, 0), ('W', 220, 6), ('q', 18, 2), ('@', 90, 0), ('8', 44, 0), ('g', 12, 1)];
        // The order of the cases matters: small plain glyphs follow large outlined ones in the
        // same atlas, where leftovers would show.
        foreach (var (c, size, outline) in cases)
        {
            // Taking the rows also clears the record, so the take at the end of the loop reports
            // just what this glyph changed.
            atlas.Texture.TakeChangedRows();
            var g = atlas.GetGlyph(UIFont.Bold, c, size, outline);
            // UV is a fraction of the atlas size; rounding, not truncating, gets the whole pixel
            // back when the product falls slightly short of it.
            int x0 = (int)MathF.Round(g.UV.X * UIAtlas.Width), y0 = (int)MathF.Round(g.UV.Y * UIAtlas.Height);
            var shown = new byte[g.Width * g.Height];
            for (var y = 0; y < g.Height; y++)
                for (var x = 0; x < g.Width; x++)
                    shown[y * g.Width + x] = atlas.Texture.Pixels[((y0 + y) * UIAtlas.Width + x0 + x) * 4 + 3];
            Assert.Equal(Alone(c, size, outline, g), shown);
            // Two blank bitmaps would also be equal, so some solid ink is demanded as well.
            Assert.Contains(shown, a => a > 128);
            Assert.Equal((y0, g.Height), atlas.Texture.TakeChangedRows());
        }

        // The glyph on a bitmap of its own, fresh paint and font: coverage of the glyph's box only.
        static byte[] Alone(char c, int size, int outline, Glyph g)
        {
            using var font = UIFont.Bold.MakeFont(size);
            using var paint = new SkiaSharp.SKPaint { IsAntialias = true, Color = SkiaSharp.SKColors.White };
            if (outline > 0)
            {
                paint.Style = SkiaSharp.SKPaintStyle.StrokeAndFill;
                // A stroke is centred on the contour and half of it falls inside the letter, so an
                // outline of 4 needs a stroke 8 wide to reach 4 pixels out.
                paint.StrokeWidth = outline * 2;
                paint.StrokeJoin = SkiaSharp.SKStrokeJoin.Round;
            }
            using var bmp = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(g.Width, g.Height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul));
            using (var canvas = new SkiaSharp.SKCanvas(bmp))
            {
                canvas.Clear(SkiaSharp.SKColors.Transparent);
                // Left and Top place the glyph's box relative to the drawing origin; subtracting
                // them puts the box's corner on pixel (0, 0). With Left = -3 the text is drawn
                // from x = 3.
                canvas.DrawText(c.ToString(), -g.Left, -g.Top, SkiaSharp.SKTextAlign.Left, font, paint);
            }
            var src = bmp.GetPixelSpan();
            var alpha = new byte[g.Width * g.Height];
            for (var i = 0; i < alpha.Length; i++) alpha[i] = src[i * 4 + 3];
            return alpha;
        }
    }

    [Fact]
    public void Best_fit_shrinks_a_long_text_into_its_rectangle_and_keeps_a_short_one_at_the_largest_size()
    {
        using var kit = new UIKit(1080, 1920);
        var rt = kit.Rect("T", kit.Canvas, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 80));
        var text = rt.SceneObject.AddComponent<Text>();
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 10;
        text.ResizeTextMaxSize = 60;
        text.Value = "OK";
        kit.Settle();
        // The short text would fit at a larger size too, so 60 shows that the maximum holds it.
        Assert.Equal(60, text.UsedFontSize);
        text.Value = "Open settings fail! Please check the network manually.";
        // The new text needs another pass before UsedFontSize and LineCount describe it.
        kit.Settle(1);
        Assert.InRange(text.UsedFontSize, 10, 30);
        Assert.True(text.LineCount >= 2);
    }

    [Fact]
    public void The_dump_lists_every_element_in_drawing_order_with_window_rectangles()
    {
        using var kit = new UIKit();
        var hud = kit.Rect("HUD", kit.Canvas, new Vector2(0.5f), Vector2.Zero, new Vector2(1080, 1920));
        var btn = kit.Button("BtnSetting", hud, new Vector2(0, 0), new Vector2(200, 100));
        btn.Interactable = false;
        var label = kit.Rect("Label", btn, new Vector2(0.5f), Vector2.Zero, new Vector2(100, 50)).SceneObject.AddComponent<Text>();
        label.Value = "Hi";
        var hidden = kit.Rect("Hidden", hud, new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        hidden.SceneObject.SetActive(false);
        kit.Settle();
        using var ms = new MemoryStream();
        UIDump.Write(kit.World, ms);
        var doc = JsonDocument.Parse(ms.ToArray()).RootElement;
        var paths = doc.EnumerateArray().Select(e => e.GetProperty("path").GetString()).ToArray();
        // A parent comes before its children and siblings keep their order, so the indexes into
        // doc below follow this list. The hidden element is listed as well, marked inactive.
        Assert.Equal(new[] { "Canvas", "Canvas/HUD", "Canvas/HUD/BtnSetting", "Canvas/HUD/BtnSetting/Label", "Canvas/HUD/Hidden" }, paths);
        var b = doc[2];
        Assert.Equal("Button", b.GetProperty("type").GetString());
        Assert.False(b.GetProperty("interactable").GetBoolean());
        var rect = b.GetProperty("rect").EnumerateArray().Select(x => x.GetSingle()).ToArray();
        // The default window is 540 × 960, at scale 0.5, so the 200 × 100 button is 100 × 50
        // pixels around the middle (270, 480), with its corner at (220, 455).
        Assert.Equal(new[] { 270f - 50f, 480f - 25f, 100f, 50f }, rect);
        Assert.Equal("Hi", doc[3].GetProperty("text").GetString());
        Assert.Equal("Text", doc[3].GetProperty("type").GetString());
        Assert.False(doc[4].GetProperty("active").GetBoolean());
        // The button's own text is null although its child label has one: a text is reported on
        // the element that holds it.
        Assert.Equal(JsonValueKind.Null, doc[2].GetProperty("text").ValueKind);
    }

    [Fact]
    public void A_steady_frame_with_texts_images_and_buttons_allocates_nothing()
    {
        using var kit = new UIKit();
        var row = kit.Rect("Row", kit.Canvas, new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 300));
        var g = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildControlWidth = g.ChildForceExpandWidth = true;
        for (var i = 0; i < 10; i++)
        {
            var b = kit.Button("B" + i, row, Vector2.Zero, new Vector2(80, 120));
            b.GetComponent<Image>()!.Sprite = kit.UI.Atlas["button_blue"];
            b.GetComponent<Image>()!.Type = ImageType.Sliced;
            var t = kit.Rect("T", b, new Vector2(0.5f), Vector2.Zero, new Vector2(80, 60)).SceneObject.AddComponent<Text>();
            // Colour markup, an inline sprite and an outline together put the costlier text paths
            // into the measured frames.
            t.Value = "<color=#FFCC00>" + i + "</color> <sprite=0>";
            t.Sprites = new[] { kit.UI.Atlas["icon_gem"] };
            t.OutlineWidth = 2;
        }
        // These frames come before the measurement, so that one-off work such as drawing new
        // glyphs into the atlas is not counted.
        kit.Settle(5);
        using var bare = new TestWorld();
        bare.Host.RunFrames(5);
        // A world without UI is measured first. With its cost at zero, bytes counted for the kit's
        // world come from what the UI adds.
        var baseline = Allocations.Least(() => bare.Host.RunFrames(20));
        Assert.Equal(0, baseline);
        var bytes = Allocations.Least(() => kit.Host.RunFrames(20));
        Assert.Equal(0, bytes);
        // Ten sliced images make 90 quads, so a count above that proves the texts were drawn too
        // and the zero was not earned by an empty screen.
        Assert.True(kit.UI.DrawList.QuadCount > 10 * 9);
    }
}
