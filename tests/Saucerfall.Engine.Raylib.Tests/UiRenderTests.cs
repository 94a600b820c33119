using System.Diagnostics;

namespace Saucerfall.Engine.Raylib.Tests;

/// <summary>
/// Draws the interface sample in a real window on a private Xvfb (as the smoke test does) and
/// reads its screenshot: panels, switches, icons and text land where the layout puts them.
/// </summary>
public sealed class UiRenderTests
{
    private static readonly Lazy<(int code, string output, PngImage? image)> Run = new(Draw);

    private static (int, string, PngImage?) Draw() => ChildDraw.Run("--draw-ui", 10);

    private static PngImage Shot()
    {
        var (code, output, image) = Run.Value;
        Assert.True(code == 0, $"drawing exited with {code}:\n{output}");
        Assert.True(image is not null, "no screenshot was saved:\n" + output);
        return image!;
    }

    [DisplayFact]
    public void The_panel_its_switches_and_its_title_are_drawn_where_the_layout_puts_them()
    {
        var img = Shot();
        Assert.Equal(UiScene.Width, img.Width);
        // The popup (860 × 1040 units at half scale) is a pale panel around the window's centre.
        var (pr, pg, pb) = img[270, 600];
        Assert.True(pr > 220 && pg > 220 && pb > 220, $"panel centre is ({pr}, {pg}, {pb})");
        // Its first switch is on (green), the second off (grey), at the right of their rows.
        var (gr, gg, gb) = img[372, 337];
        Assert.True(gg > 150 && gg > gr + 60 && gg > gb + 60, $"first switch is ({gr}, {gg}, {gb})");
        var (sr, sg, sb) = img[424, 427];
        Assert.True(Math.Abs(sr - sg) < 20 && sr is > 120 and < 200, $"second switch is ({sr}, {sg}, {sb})");
        // The title's white letters with their dark rim sit on the blue header.
        var white = img.Count(180, 180, 360, 220, (r, g, b) => r > 235 && g > 235 && b > 235);
        var rim = img.Count(180, 180, 360, 220, (r, g, b) => r < 60 && g < 80 && b < 120);
        Assert.True(white > 400 && rim > 150, $"title: {white} white and {rim} dark pixels");
        // Row labels are dark text on the light rows.
        var ink = img.Count(180, 320, 270, 355, (r, g, b) => r < 90 && g < 90 && b < 120);
        Assert.True(ink > 150, $"row label: {ink} dark pixels");
    }

    [DisplayFact]
    public void Colour_tags_and_inline_sprites_show_in_their_own_colours()
    {
        var img = Shot();
        // "2x" in orange and the drop icon in blue on the note line.
        var orange = img.Count(200, 578, 250, 602, (r, g, b) => r > 200 && g is > 100 and < 170 && b < 60);
        var blue = img.Count(250, 578, 272, 602, (r, g, b) => b > 180 && r < 120);
        Assert.True(orange > 30, $"{orange} orange pixels in the tagged word");
        Assert.True(blue > 30, $"{blue} blue pixels in the inline drop");
    }
}
