/*
 * Turns the world's UI draw list into raylib batch calls. Commands run in list order, each binding
 * its texture and emitting its range of one shared vertex array, four vertices per quad. Clip and
 * cull settings are live GL state while quads wait in the batch, so the code flushes before
 * changing them.
 */
using Raylib_cs;
using Saucerfall.Engine.UI;

namespace Saucerfall.Engine.Raylib;

/// <summary>
/// Draws the interface's draw list: textured quads from the interface atlas through raylib's
/// batch, a scissor per clipped run. Nothing is allocated per frame.
/// </summary>
internal static class UIRenderer
{
    // Quads handed to one begin/end; the batch flushes itself between chunks when full.
    private const int Chunk = 1024;

    public static void Draw(World world, int screenHeight)
    {
        var list = UISystem.For(world).DrawList;
        if (list.QuadCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var vertices = list.Vertices;
        var scissor = false;
        foreach (var cmd in list.Commands)
        {
            // Also entered for the first unclipped command after a clipped one, to turn the
            // scissor off; the flush draws queued quads under the old clip.
            if (cmd.Clipped || scissor)
            {
                Rlgl.DrawRenderBatchActive();
                if (cmd.Clipped)
                {
                    Rlgl.EnableScissorTest();
                    // GL measures the box from the bottom: at screen height 960, ClipY 100 with
                    // ClipHeight 50 gives 810.
                    Rlgl.Scissor(cmd.ClipX, screenHeight - (cmd.ClipY + cmd.ClipHeight), cmd.ClipWidth, cmd.ClipHeight);
                }
                else Rlgl.DisableScissorTest();
                scissor = cmd.Clipped;
            }
            var texture = GpuResources.Texture(cmd.Texture);
            Rlgl.SetTexture(texture.Id);
            var end = cmd.FirstQuad + cmd.QuadCount;
            // 2500 quads go out as 1024, 1024 and 452, with room checked before each Begin.
            for (var q = cmd.FirstQuad; q < end; q += Chunk)
            {
                var last = Math.Min(end, q + Chunk);
                Rlgl.CheckRenderBatchLimit((last - q) * 4);
                Rlgl.Begin(DrawMode.Quads);
                for (var i = q * 4; i < last * 4; i++)
                {
                    ref readonly var v = ref vertices[i];
                    Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                    Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
                    Rlgl.Vertex2f(v.Position.X, v.Position.Y);
                }
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        if (scissor) Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
    }
}
