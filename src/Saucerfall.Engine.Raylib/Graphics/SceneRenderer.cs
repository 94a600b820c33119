/*
 * Renders a world's 3D content in two calls per frame: Render draws the lit meshes and the
 * effects, then RenderShadowMap draws the map that the next frame's lit pass samples. Collect
 * turns the registry into sorted lists of main and shadow items, UploadInstances packs their
 * matrices into one buffer with the shadow items first, and DrawInstanced draws runs of equal
 * items out of it. The shadow pass uses the lists and the buffer left by Render, so
 * RenderShadowMap has to follow the Render it belongs to. Both need raylib's context, and Render
 * leaves blending, depth and culling set for the 2D drawing that follows.
 */
using System.Numerics;
using Raylib_cs;

namespace Saucerfall.Engine.Raylib;

/// <summary>Settings of the 3D renderer.</summary>
public sealed class RenderOptions
{
    /// <summary>Shadow map edge in texels (0: no shadows).</summary>
    public int ShadowMapSize { get; init; } = 1024;

    /// <summary>
    /// The lit pass goes to the GPU in this many parts of about equal triangle counts (1: all at
    /// once, at the end of the frame). A software GPU bins triangles on the drawing thread and
    /// fills pixels on its own threads only once a part is handed over, so the first parts are
    /// filled while the rest are still being sent, instead of all of it after.
    /// </summary>
    public int LitPassParts { get; init; } = 2;
}

/// <summary>
/// Draws a world's registry through its main camera: a shadow pass from the main directional
/// light, then every visible mesh renderer lit (one instanced draw per mesh and material,
/// so a crowd sharing meshes costs a handful of calls), then lines and particles. Nothing is
/// allocated per frame once the buffers have grown to the scene's size.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// One mesh drawn with one material. A renderer with three materials yields three of these, all
    /// with the same mesh. Shadow casters leave ReceiveShadows at false, since their pass does not
    /// look at it.
    /// </summary>
    private struct DrawItem
    {
        public Mesh Mesh;
        public Material Material;
        public Matrix4x4 World;
        public bool ReceiveShadows;
    }

    private readonly RenderOptions _options;
    /// <summary>One compiled variant of the lit program and where its uniforms are.</summary>
    private sealed class LitProgram
    {
        public Shader Shader;
        public int ViewProj, LightVp, Color, Emission, LightDir, LightColor, Sky, Ground;
        public int ShadowStrength, ShadowTexel, CameraPos, FogColor, FogRange, ShadowMap, Texture0;
        /// <summary>
        /// The frame in which the frame-wide uniforms were last set. It starts at -1, which no
        /// frame number equals, so a new program always gets them.
        /// </summary>
        public int FrameStamp = -1;
    }

    /// <summary>
    /// Indexed by the feature flags taken as a number; an entry stays null until Program first
    /// needs that variant.
    /// </summary>
    private readonly LitProgram?[] _programs = new LitProgram?[Shaders.VariantCount];
    private Shader _depth;
    private int _locDepthLightVp;
    private int _frameStamp;
    // Two shadow maps used in turn. The one drawn at the end of a frame serves the next frame,
    // so a software GPU never waits: it is not rendering into a map the lit pass is reading,
    // nor is the lit pass sampling a map still being rasterised.
    private readonly uint[] _shadowFbo = new uint[2], _shadowDepth = new uint[2], _shadowColor = new uint[2];
    private bool _shadowReady;
    // The maps compare depths themselves (one filtered lookup per pixel in the lit pass).
    private bool _comparingShadowMap;
    /// <summary>
    /// Index, 0 or 1, of the map drawn last, which is the one the lit pass reads. RenderShadowMap
    /// flips it before drawing.
    /// </summary>
    private int _shadowRead;
    /// <summary>
    /// Whether that map and _shadowLightVp can be used by the next Render. It is false until the
    /// first shadow pass, so the first frame has no shadows.
    /// </summary>
    private bool _shadowValid;
    private Matrix4x4 _shadowLightVp;
    /// <summary>
    /// Set by Render and consumed by RenderShadowMap, together with the light and camera below.
    /// </summary>
    private bool _pendingShadows;
    private DirectionalLight? _pendingLight;
    private Camera? _pendingCamera;
    private int _framebufferWidth, _framebufferHeight;
    // The lit pass's triangles last frame: where this frame's parts end.
    private int _litTriangles;

    /// <summary>
    /// Items, keys and order are parallel arrays that Grow enlarges together. Sorting moves only
    /// the keys and the order indices, so items are reached through the order array and the large
    /// structs stay where they are.
    /// </summary>
    private DrawItem[] _main = new DrawItem[256], _shadow = new DrawItem[256];
    private long[] _mainKeys = new long[256], _shadowKeys = new long[256];
    private int[] _mainOrder = new int[256], _shadowOrder = new int[256];
    private int _mainCount, _shadowCount;
    private Matrix4x4[] _instances = new Matrix4x4[512];
    // A ring of instance buffers: a software GPU may still be reading last frame's copy, and
    // overwriting a buffer in use makes the driver wait for it.
    private const int InstanceBuffers = 3;
    private readonly uint[] _instanceVbos = new uint[InstanceBuffers];
    private readonly int[] _instanceCapacities = new int[InstanceBuffers];
    private int _ring;
    private uint _instanceVbo;
    private RenderBatch* _batch;
    private readonly Vector4[] _planes = new Vector4[6];
    /// <summary>
    /// Scratch points of one stretch of lightning. 64 points allow 63 pieces, the limit
    /// DrawLightning clamps to.
    /// </summary>
    private readonly Vector3[] _bolt = new Vector3[64];

    public SceneRenderer(RenderOptions? options = null)
    {
        _options = options ?? new RenderOptions();
        _depth = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _locDepthLightVp = GpuResources.Location(_depth, "lightViewProj");
        // Has to come before any lit program is built, because Program compiles its shaders
        // according to whether the maps can compare depths.
        if (_options.ShadowMapSize > 0) CreateShadowMap(_options.ShadowMapSize);
        GlNative.LastVertexShadesFlatFaces();

        // The immediate-mode batch (lines, particles, text, shapes) gets many small buffers used
        // in turn, for the same reason as the instance ring: each flush then writes a buffer
        // the rasteriser is not reading.
        _batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(16, 2048);
        Rlgl.SetRenderBatchActive(_batch);
    }

    private LitProgram Program(Shaders.LitFeature features)
    {
        var i = (int)features;
        // Each variant is compiled on first use, so the frame that first shows a new combination
        // of features pays for it.
        if (_programs[i] is { } p) return p;
        var (vs, fs) = Shaders.Lit(features, _comparingShadowMap);
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(vs, fs);
        p = new LitProgram
        {
            Shader = shader,
            ViewProj = GpuResources.Location(shader, "viewProj"),
            LightVp = GpuResources.Location(shader, "lightViewProj"),
            Color = GpuResources.Location(shader, "colDiffuse"),
            Emission = GpuResources.Location(shader, "emission"),
            LightDir = GpuResources.Location(shader, "lightDir"),
            LightColor = GpuResources.Location(shader, "lightColor"),
            Sky = GpuResources.Location(shader, "ambientSky"),
            Ground = GpuResources.Location(shader, "ambientGround"),
            ShadowStrength = GpuResources.Location(shader, "shadowStrength"),
            ShadowTexel = GpuResources.Location(shader, "shadowTexel"),
            CameraPos = GpuResources.Location(shader, "cameraPos"),
            FogColor = GpuResources.Location(shader, "fogColor"),
            FogRange = GpuResources.Location(shader, "fogRange"),
            ShadowMap = GpuResources.Location(shader, "shadowMap"),
            Texture0 = GpuResources.Location(shader, "texture0"),
        };
        _programs[i] = p;
        return p;
    }

    /// <summary>Draw calls issued for meshes in the last frame (both passes).</summary>
    public int LastDrawCalls { get; private set; }

    public int LastInstances { get; private set; }

    /// <summary>Mesh vertices (each instance counted) and triangles sent in the last frame, both passes.</summary>
    public int LastVertices { get; private set; }

    public int LastTriangles { get; private set; }

    /// <summary>Lines and particles in the last frame: the time they took to send, and their quads.</summary>
    public double LastEffectsMs { get; private set; }

    public int LastEffectQuads { get; private set; }

    private void CreateShadowMap(int size)
    {
        _shadowReady = true;
        for (var i = 0; i < 2; i++)
        {
            _shadowFbo[i] = Rlgl.LoadFramebuffer();
            _shadowDepth[i] = Rlgl.LoadTextureDepth(size, size, false);
            Rlgl.FramebufferAttach(_shadowFbo[i], _shadowDepth[i], FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            // Depth alone is enough where the driver allows it; otherwise add a colour target.
            var complete = Rlgl.FramebufferComplete(_shadowFbo[i]);
            if (!complete)
            {
                _shadowColor[i] = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
                Rlgl.FramebufferAttach(_shadowFbo[i], _shadowColor[i], FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
                complete = Rlgl.FramebufferComplete(_shadowFbo[i]);
            }
            // Both maps have to be complete, since they are used in turn; one failure turns
            // shadows off altogether.
            _shadowReady &= complete;
        }
        Rlgl.DisableFramebuffer();
        _comparingShadowMap = true;
        for (var i = 0; i < 2; i++)
        {
            Rlgl.EnableTexture(_shadowDepth[i]);
            // Works on the texture currently bound, hence the binding around it. The two maps
            // share the lit shaders, so comparison counts only if both accepted it.
            _comparingShadowMap &= GlNative.MakeComparing();
            Rlgl.DisableTexture();
        }
    }

    public void Render(RenderRegistry registry, Camera camera, int framebufferWidth, int framebufferHeight)
    {
        // Sends out what was queued before, while the state and matrices it was meant for are
        // still in place.
        Rlgl.DrawRenderBatchActive();
        var view = camera.ViewMatrix;
        var proj = camera.ProjectionMatrix;
        var viewProj = view * proj;
        // Fills the planes that both Collect and DrawEffects test against, so it must run before
        // them.
        Frustum.Extract(viewProj, _planes);
        Collect(registry, camera, framebufferHeight);

        var light = registry.MainLight;
        // With no light the scene is lit from a fixed slant in light grey at intensity 1, and no
        // shadows are cast.
        var lightDir = light is null ? Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)) : light.Transform.Forward;
        var castShadows = light is { Shadows: true } && _shadowReady && _shadowCount > 0;
        // The map at hand was drawn at the end of the previous frame, so the matrix that goes with
        // it is the stored one and not one made from this frame's camera.
        var shadows = castShadows && _shadowValid;
        var lightVp = shadows ? _shadowLightVp : Matrix4x4.Identity;

        UploadInstances();
        LastDrawCalls = 0;
        LastVertices = 0;
        LastTriangles = 0;
        LastInstances = _mainCount + _shadowCount;

        // Lit pass.
        Rlgl.Viewport(0, 0, framebufferWidth, framebufferHeight);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _frameStamp++;
        var s = registry.Settings;
        // Fog is off unless its end lies beyond its start.
        var fog = s.FogEnd > s.FogStart;
        var lc = light is null ? new Color(0.9f, 0.9f, 0.9f) : light.Color;
        var li = light?.Intensity ?? 1f;
        Rlgl.ActiveTextureSlot(1);
        // Slot 1 holds the shadow map for the whole pass and slot 0 changes with each material.
        // Without shadows the default texture fills slot 1.
        Rlgl.EnableTexture(shadows ? _shadowDepth[_shadowRead] : GpuResources.DefaultTexture);
        Rlgl.ActiveTextureSlot(0);
        LitProgram? program = null;
        var parts = Math.Max(1, _options.LitPassParts);
        var part = 1;

        var blend = BlendMode.Opaque;
        for (var i = 0; i < _mainCount;)
        {
            ref var first = ref _main[_mainOrder[i]];
            // Sorting has put equal items next to each other, so a run from i up to j with the
            // same mesh, material and shadow setting becomes one instanced draw.
            var j = i + 1;
            while (j < _mainCount && _main[_mainOrder[j]].Mesh == first.Mesh && _main[_mainOrder[j]].Material == first.Material &&
                   _main[_mainOrder[j]].ReceiveShadows == first.ReceiveShadows) j++;
            var m = first.Material;
            // Starts as opaque, and the sort puts opaque items first, so the state changes only on
            // a real switch. Blended surfaces do not write depth, and so do not hide what is drawn
            // behind them later.
            if (m.Blend != blend)
            {
                blend = m.Blend;
                Rlgl.SetBlendMode(blend == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                if (blend == BlendMode.Opaque) Rlgl.EnableDepthMask();
                else Rlgl.DisableDepthMask();
            }
            var features = Features(m, first.Mesh, shadows && first.ReceiveShadows, fog);
            var next = Program(features);
            if (next != program)
            {
                program = next;
                Rlgl.EnableShader(program.Shader.Id);
                if (program.FrameStamp != _frameStamp)
                {
                    // Frame-wide values, once per program per frame.
                    program.FrameStamp = _frameStamp;
                    // System.Numerics keeps row-vector matrices, so they are transposed on the way
                    // to rlgl. The instance matrices are not: there each row goes up as one
                    // attribute and arrives as a column.
                    Rlgl.SetUniformMatrix(program.ViewProj, Matrix4x4.Transpose(viewProj));
                    // The location is -1 in a program that lacks the uniform.
                    if (program.LightVp >= 0) Rlgl.SetUniformMatrix(program.LightVp, Matrix4x4.Transpose(lightVp));
                    SetVec3(program.LightDir, lightDir);
                    SetVec3(program.LightColor, new Vector3(lc.R, lc.G, lc.B) * li);
                    SetVec3(program.Sky, Rgb(s.AmbientSky));
                    SetVec3(program.Ground, Rgb(s.AmbientGround));
                    SetVec3(program.FogColor, Rgb(s.FogColor));
                    SetVec2(program.FogRange, new Vector2(s.FogStart, s.FogEnd));
                    SetVec3(program.CameraPos, camera.Transform.Position);
                    SetFloat(program.ShadowStrength, light?.ShadowStrength ?? 0f);
                    SetFloat(program.ShadowTexel, _options.ShadowMapSize > 0 ? 1f / _options.ShadowMapSize : 0f);
                    SetInt(program.ShadowMap, 1);
                    SetInt(program.Texture0, 0);
                }
            }
            var c = m.Color;
            SetVec4(program.Color, new Vector4(c.R, c.G, c.B, c.A));
            SetVec3(program.Emission, Rgb(m.Emission));
            Rlgl.EnableTexture(m.Texture is null ? GpuResources.DefaultTexture : GpuResources.Texture(m.Texture).Id);
            // The shadow casters' matrices lie ahead in the same buffer, hence the added
            // _shadowCount.
            DrawInstanced(GpuResources.Mesh(first.Mesh), _shadowCount + i, j - i);
            // With two parts and 1000 triangles in the last frame, the flush comes after the first
            // draw that reaches 500. At most parts - 1 flushes happen. In the first frame the
            // estimate is 0, so the first draw already triggers one. The cast to long keeps the
            // product from overflowing.
            if (part < parts && LastTriangles >= (long)_litTriangles * part / parts)
            {
                GlNative.Flush();
                part++;
            }
            i = j;
        }
        // Read before the shadow pass, which adds its own triangles to the same counter.
        _litTriangles = LastTriangles;
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);

        // Lines and particles through the immediate-mode batch, with the camera's matrices.
        var oldProj = Rlgl.GetMatrixProjection();
        var oldView = Rlgl.GetMatrixModelview();
        // The batch applies the matrices in force when it is flushed, not when vertices are
        // queued. That is why the flush below has to happen before the old ones are restored.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.DisableBackfaceCulling();
        // The depth test stays on, so solid geometry hides effects, but effects leave no depth
        // behind and so cannot cut into one another.
        Rlgl.DisableDepthMask();
        var effectsFrom = System.Diagnostics.Stopwatch.GetTimestamp();
        LastEffectQuads = 0;
        DrawEffects(registry, camera);
        Rlgl.DrawRenderBatchActive();
        LastEffectsMs = System.Diagnostics.Stopwatch.GetElapsedTime(effectsFrom).TotalMilliseconds;
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(oldProj);
        Rlgl.SetMatrixModelView(oldView);

        _pendingShadows = castShadows;
        _pendingLight = light;
        _pendingCamera = camera;
        _framebufferWidth = framebufferWidth;
        _framebufferHeight = framebufferHeight;
    }

    /// <summary>
    /// Draws the shadow map for the next frame from this frame's casters. Call it last, after
    /// everything else of the frame is drawn: a software GPU then rasterises the finished
    /// frame while this pass is prepared, instead of waiting in between.
    /// </summary>
    public void RenderShadowMap()
    {
        // Cleared first, so that a frame without casters leaves no stale map for the next one. A
        // second call without a Render in between also ends here, with shadows off for the next
        // frame.
        _shadowValid = false;
        if (!_pendingShadows || _pendingLight is null || _pendingCamera is null) return;
        _pendingShadows = false;
        Rlgl.DrawRenderBatchActive();
        // The lit pass of the frame just drawn may still be reading the current map, so the other
        // one is drawn: after reading map 0, map 1 is written and read next.
        _shadowRead ^= 1;
        _shadowLightVp = LightMatrix(_pendingCamera, _pendingLight);
        ShadowPass(_shadowFbo[_shadowRead], _shadowLightVp);
        _shadowValid = true;
        // The shadow pass has set the viewport to the map's size and turned the depth test on;
        // both are put back for whatever is drawn next.
        Rlgl.Viewport(0, 0, _framebufferWidth, _framebufferHeight);
        Rlgl.DisableDepthTest();
        _pendingLight = null;
        _pendingCamera = null;
    }

    private void Collect(RenderRegistry registry, Camera camera, int screenHeight)
    {
        _mainCount = 0;
        _shadowCount = 0;
        var mask = camera.CullingMask;
        var camPos = camera.Transform.Position;
        var camFwd = camera.Transform.Forward;
        for (var i = 0; i < registry.RendererCount; i++)
        {
            if (registry.GetRenderer(i) is not MeshRenderer r || r.Mesh is null || r.Mesh.Indices.Length == 0) continue;
            var mats = r.SharedMaterials;
            if (mats.Length == 0) continue;
            var world = r.Transform.LocalToWorld;
            // Casters are taken before the layer and view tests, because an object outside the
            // view can still throw a shadow into it. Only the first material decides, and the mesh
            // is listed once however many materials it has.
            if (r.CastShadows && !mats[0].IsTransparent)
            {
                var caster = r.ShadowMesh is { Indices.Length: > 0 } proxy ? proxy : r.Mesh;
                Grow(ref _shadow, ref _shadowKeys, ref _shadowOrder, _shadowCount + 1);
                _shadow[_shadowCount] = new DrawItem { Mesh = caster, Material = mats[0], World = world };
                // The mesh id alone is the key: the depth pass uses one shader for everything, so
                // grouping by mesh gives the fewest draws.
                _shadowKeys[_shadowCount] = caster.Id;
                _shadowOrder[_shadowCount] = _shadowCount;
                _shadowCount++;
            }
            if ((mask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
            // The test uses the full mesh's bounds, before a low-detail model is chosen.
            if (!Frustum.Intersects(_planes, r.Mesh.LocalBounds.Transformed(world))) continue;
            // Far away, the low-detail model if it has one.
            var mesh = r.MeshFor(camera, screenHeight)!;
            // Makes room for all materials at once, so the loop below can write without checking,
            // even if null entries are then skipped.
            Grow(ref _main, ref _mainKeys, ref _mainOrder, _mainCount + mats.Length);
            for (var k = 0; k < mats.Length; k++)
            {
                var m = mats[k];
                if (m is null) continue;
                _main[_mainCount] = new DrawItem { Mesh = mesh, Material = m, World = world, ReceiveShadows = r.ReceiveShadows };
                long queue = m.IsTransparent ? 1 : 0;
                // Shifts render orders -128 to 127 into 0 to 255, the eight bits they have in the
                // key; values beyond are held at the ends.
                var order = Math.Clamp(m.RenderOrder + 128, 0, 255);
                // Queue, order, the program (fewer switches), material, mesh, then distance: opaque
                // instances near to far (hidden pixels are skipped), blended ones far to near. Ids
                // that share their low bits only cost an extra draw, never a wrong one.
                var variant = (long)Features(m, mesh, r.ReceiveShadows, true);
                // Distance along the view direction in steps of 1/64 unit: 10 units give 640, or
                // 65535 - 640 = 64895 for a blended item. From about 1024 units on, and behind the
                // camera, values are held at the ends.
                var depth = Math.Clamp((int)(Vector3.Dot(world.Translation - camPos, camFwd) * 64f), 0, 0xFFFF);
                if (m.IsTransparent) depth = 0xFFFF - depth;
                // From the top: queue at bit 61, order at 53 to 60, variant at 48 to 52, then 16
                // bits each for material, mesh and depth. A higher field outweighs all those under
                // it, so depth ranks only items that agree in everything else.
                _mainKeys[_mainCount] = (queue << 61) | ((long)order << 53) | (variant << 48) | ((long)(m.Id & 0xFFFF) << 32) |
                                        ((long)(mesh.Id & 0xFFFF) << 16) | (long)depth;
                _mainOrder[_mainCount] = _mainCount;
                _mainCount++;
            }
        }
        // Sorts the keys and moves the order indices along with them, only over the part in use,
        // as the rest holds leftovers from earlier frames.
        Array.Sort(_mainKeys, _mainOrder, 0, _mainCount);
        Array.Sort(_shadowKeys, _shadowOrder, 0, _shadowCount);
    }

    /// <summary>
    /// Shared by the sort key and the draw loop. An unlit material never gets the shadow flag, so
    /// it does not split into two variants.
    /// </summary>
    private static Shaders.LitFeature Features(Material m, Mesh mesh, bool shadows, bool fog)
    {
        var f = mesh.FlatShaded ? Shaders.LitFeature.Flat : Shaders.LitFeature.None;
        if (m.Texture is not null) f |= Shaders.LitFeature.Textured;
        if (m.Shading != ShadingMode.Lit) f |= Shaders.LitFeature.Unlit;
        else if (shadows) f |= Shaders.LitFeature.Shadows;
        if (fog) f |= Shaders.LitFeature.Fog;
        return f;
    }

    private static void Grow(ref DrawItem[] items, ref long[] keys, ref int[] order, int needed)
    {
        if (needed <= items.Length) return;
        // At least doubles, so a growing scene causes few reallocations: 257 needed turns 256 into
        // 512.
        var n = Math.Max(needed, items.Length * 2);
        Array.Resize(ref items, n);
        Array.Resize(ref keys, n);
        Array.Resize(ref order, n);
    }

    private void UploadInstances()
    {
        var total = _shadowCount + _mainCount;
        if (_instances.Length < total) Array.Resize(ref _instances, Math.Max(total, _instances.Length * 2));
        // Matrices are written in sorted order, so that each run of equal items is also one
        // unbroken range in the buffer.
        for (var i = 0; i < _shadowCount; i++) _instances[i] = _shadow[_shadowOrder[i]].World;
        for (var i = 0; i < _mainCount; i++) _instances[_shadowCount + i] = _main[_mainOrder[i]].World;
        // An empty frame leaves the ring alone; with no items, nothing is drawn from the buffer
        // either.
        if (total == 0) return;
        _ring = (_ring + 1) % InstanceBuffers;
        fixed (Matrix4x4* p = _instances)
        {
            if (total > _instanceCapacities[_ring])
            {
                if (_instanceVbos[_ring] != 0) Rlgl.UnloadVertexBuffer(_instanceVbos[_ring]);
                // The buffer is made as large as the whole array, not just this frame's total, so
                // later frames can reuse it until the array itself grows. A matrix takes 64 bytes.
                _instanceCapacities[_ring] = _instances.Length;
                _instanceVbos[_ring] = Rlgl.LoadVertexBuffer(p, _instances.Length * 64, true);
            }
            else Rlgl.UpdateVertexBuffer(_instanceVbos[_ring], p, total * 64, 0);
        }
        _instanceVbo = _instanceVbos[_ring];
    }

    private void DrawInstanced(GpuMesh g, int firstInstance, int count)
    {
        Rlgl.EnableVertexArray(g.Vao);
        Rlgl.EnableVertexBuffer(_instanceVbo);
        for (var c = 0; c < 4; c++)
        {
            var loc = (uint)(Shaders.InstanceLocation + c);
            // A matrix fills four attribute slots of four floats each. The byte offset selects the
            // first instance: instance 10, row 2 starts at 640 + 32 = 672. Since buffer and offset
            // change from draw to draw, the slots are set again each time.
            Rlgl.SetVertexAttribute(loc, 4, GpuResources.Float, false, 64, firstInstance * 64 + c * 16);
            Rlgl.EnableVertexAttribute(loc);
            // Makes the attribute advance once per instance instead of once per vertex.
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, g.IndexCount, null, count);
        Rlgl.DisableVertexArray();
        LastDrawCalls++;
        LastVertices += g.VertexCount * count;
        LastTriangles += g.IndexCount / 3 * count;
    }

    private void ShadowPass(uint fbo, in Matrix4x4 lightVp)
    {
        var size = _options.ShadowMapSize;
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Clearing depth needs the depth mask turned on above. Colour writes are switched off only
        // afterwards, as the map needs depth alone.
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(false, false, false, false);
        // Faces turned away from the light are skipped as in the lit pass: a closed shape's
        // nearest depth is always a face turned towards it, so the map is the same, and a
        // software GPU sets up half the triangles.
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableShader(_depth.Id);
        Rlgl.SetUniformMatrix(_locDepthLightVp, Matrix4x4.Transpose(lightVp));
        for (var i = 0; i < _shadowCount;)
        {
            var mesh = _shadow[_shadowOrder[i]].Mesh;
            var j = i + 1;
            while (j < _shadowCount && _shadow[_shadowOrder[j]].Mesh == mesh) j++;
            DrawInstanced(GpuResources.Mesh(mesh), i, j - i);
            i = j;
        }
        Rlgl.DisableShader();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableFramebuffer();
    }

    /// <summary>Orthographic light matrix over a square around the point the camera looks at, snapped to texels.</summary>
    private Matrix4x4 LightMatrix(Camera camera, DirectionalLight light)
    {
        var ct = camera.Transform;
        var fwd = ct.Forward;
        var focus = ct.Position + fwd * light.ShadowDistance;
        // When the camera looks down, the shadow square is centred where its line of sight meets
        // the plane y = 0: from height 10 with fwd.Y = -0.5, that is 20 units along. For a level
        // or upward view, or a hit beyond the far plane, a point ShadowDistance ahead is used.
        if (fwd.Y < -0.05f)
        {
            var t = -ct.Position.Y / fwd.Y;
            if (t > 0 && t < camera.FarClipPlane) focus = ct.Position + fwd * t;
        }
        var r = light.ShadowDistance;
        var rot = light.Transform.Rotation;
        var inv = Quaternion.Inverse(rot);
        var local = Vector3.Transform(focus, inv);
        // World size of one texel: a distance of 20 with a 1024 map gives 40 / 1024, about 0.039.
        // Moving the centre only in whole texels, in the light's own axes, keeps shadow edges from
        // crawling as the camera moves.
        var texel = 2f * r / Math.Max(1, _options.ShadowMapSize);
        local.X = MathF.Round(local.X / texel) * texel;
        local.Y = MathF.Round(local.Y / texel) * texel;
        var center = Vector3.Transform(local, rot);
        var depth = r * 3f;
        // Built from the snapped centre and the light's rotation alone; the light's position plays
        // no part.
        var lightView = Matrix4x4.CreateTranslation(-center) * Matrix4x4.CreateFromQuaternion(inv);
        // Maps x and y within r of the centre, and z within 3r, to -1..1. The longer z range takes
        // in casters well outside the square's own height.
        var ortho = new Matrix4x4(
            1f / r, 0, 0, 0,
            0, 1f / r, 0, 0,
            0, 0, 1f / depth, 0,
            0, 0, 0, 1);
        return lightView * ortho;
    }

    private void DrawEffects(RenderRegistry registry, Camera camera)
    {
        var camRight = camera.Transform.Right;
        var camUp = camera.Transform.Up;
        var camPos = camera.Transform.Position;
        var mask = camera.CullingMask;
        for (var i = 0; i < registry.RendererCount; i++)
        {
            var r = registry.GetRenderer(i);
            // The mask wraps the layer to 0..31, the bits an int has.
            if ((mask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
            switch (r)
            {
                // A line needs two points to have a segment; with fewer it is skipped, as is a
                // particle system with no particles.
                case LineRenderer line when line.PositionCount >= 2:
                    if (Frustum.Intersects(_planes, line.Bounds)) DrawLine(line, camPos);
                    break;
                case ParticleSystem ps when ps.ParticleCount > 0:
                    if (Frustum.Intersects(_planes, ps.Bounds)) DrawParticles(ps, camRight, camUp);
                    break;
            }
        }
    }

    private void DrawLine(LineRenderer line, Vector3 camPos)
    {
        var m = line.SharedMaterial;
        var tint = m?.Color ?? Color.White;
        Rlgl.SetBlendMode(m is { Blend: BlendMode.Additive } || m?.Shading == ShadingMode.Lightning ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        if (m?.Shading == ShadingMode.Lightning)
        {
            DrawLightning(line, m, camPos);
            return;
        }
        var n = line.PositionCount;
        Rlgl.SetTexture(GpuResources.DefaultTexture);
        for (var k = 0; k + 1 < n; k++)
        {
            // Position of the segment's ends along the line, counted by points and not by length.
            // With five points, segment 1 runs from 0.25 to 0.5, and width and colour are blended
            // to match, so neighbouring segments join without a step.
            float t0 = (float)k / (n - 1), t1 = (float)(k + 1) / (n - 1);
            Ribbon(line.GetWorldPosition(k), line.GetWorldPosition(k + 1), MathEx.Lerp(line.StartWidth, line.EndWidth, t0),
                MathEx.Lerp(line.StartWidth, line.EndWidth, t1), Mul(Color.Lerp(line.StartColor, line.EndColor, t0), tint),
                Mul(Color.Lerp(line.StartColor, line.EndColor, t1), tint), camPos);
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>An electric bolt: the line split into jittered pieces that change with the material's "_frame".</summary>
    private void DrawLightning(LineRenderer line, Material m, Vector3 camPos)
    {
        var frame = m.GetFloat("_frame");
        // The seed changes only with the whole part of "_frame", so 3.2 and 3.9 give the same bolt
        // and 4.0 a new one.
        var seed = (int)MathF.Floor(frame);
        var tint = Mul(line.StartColor, m.Color);
        Rlgl.SetTexture(GpuResources.DefaultTexture);
        var n = line.PositionCount;
        for (var k = 0; k + 1 < n; k++)
        {
            var a = line.GetWorldPosition(k);
            var b = line.GetWorldPosition(k + 1);
            var along = b - a;
            var len = along.Length();
            // Coinciding points have no direction, and dividing by their length would spoil the
            // vectors below.
            if (len < 1e-5f) continue;
            var dir = along / len;
            var side = Vector3.Cross(dir, camPos - a);
            side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : Vector3.UnitX;
            var up = Vector3.Normalize(Vector3.Cross(side, dir));
            // About one piece per quarter unit, so a length of 2 gives 8, with at least 4 and no
            // more than the scratch array can hold.
            var pieces = Math.Clamp((int)(len / 0.25f), 4, _bolt.Length - 1);
            var amp = MathF.Min(0.35f, len * 0.08f) + line.StartWidth;
            for (var p = 0; p <= pieces; p++)
            {
                var t = (float)p / pieces;
                // Zero at both ends and 1 in the middle, so the bolt swings widest halfway and
                // still meets the line's points, where the next stretch begins.
                var envelope = MathF.Sin(t * MathF.PI);
                // Brings the hash from 0..1 to -1..1. Mixing in p and k gives each point and
                // stretch its own offset, and the same seed repeats the same shape.
                var o1 = Hash(seed * 131 + p * 17 + k * 7) * 2 - 1;
                var o2 = Hash(seed * 71 + p * 29 + k * 3 + 5) * 2 - 1;
                _bolt[p] = a + along * t + (side * o1 + up * o2 * 0.5f) * amp * envelope;
            }
            for (var p = 0; p < pieces; p++)
            {
                // Soft glow, then a bright core.
                Ribbon(_bolt[p], _bolt[p + 1], line.StartWidth * 3f, line.EndWidth * 3f, tint.WithAlpha(tint.A * 0.35f), tint.WithAlpha(tint.A * 0.35f), camPos);
                Ribbon(_bolt[p], _bolt[p + 1], line.StartWidth, line.EndWidth, Color.Lerp(tint, Color.White, 0.6f), Color.Lerp(tint, Color.White, 0.6f), camPos);
            }
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A repeatable pseudo-random number from 0 up to but not including 1: the low 24 bits divided
    /// by 2 to the power 24. The multiplications are meant to wrap, hence unchecked.
    /// </summary>
    private static float Hash(int x)
    {
        unchecked
        {
            var h = (uint)x * 0x9E3779B1u;
            h ^= h >> 15;
            h *= 0x85EBCA77u;
            h ^= h >> 13;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    private static void Ribbon(Vector3 a, Vector3 b, float wa, float wb, Color ca, Color cb, Vector3 camPos)
    {
        var dir = b - a;
        // Perpendicular to both the strip and the line of sight, so the flat strip shows its full
        // width to the camera. It vanishes for a strip of no length or one seen end on, which is
        // then skipped.
        var side = Vector3.Cross(dir, camPos - (a + b) * 0.5f);
        if (side.LengthSquared() < 1e-12f) return;
        side = Vector3.Normalize(side);
        var sa = side * (wa * 0.5f);
        var sb = side * (wb * 0.5f);
        // Flushes first if four more vertices would not fit, so that a quad is never split between
        // two batches.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Vertex(a - sa, 0, 0, ca);
        Vertex(a + sa, 0, 1, ca);
        Vertex(b + sb, 1, 1, cb);
        Vertex(b - sb, 1, 0, cb);
        Rlgl.End();
    }

    private static void Vertex(Vector3 p, float u, float v, Color c)
    {
        Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static byte B(float v) => (byte)(MathEx.Clamp01(v) * 255f + 0.5f);

    /// <summary>
    /// Made when a particle system without a texture is first drawn, then shared by all renderers.
    /// </summary>
    private static Texture? _softCircle;

    private void DrawParticles(ParticleSystem ps, Vector3 camRight, Vector3 camUp)
    {
        var m = ps.SharedMaterial;
        var texture = m?.Texture ?? (_softCircle ??= Engine.Texture.SoftCircle());
        var gpu = GpuResources.Texture(texture);
        var tint = m?.Color ?? Color.White;
        Rlgl.SetBlendMode(m is { Blend: BlendMode.Additive } ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        Rlgl.SetTexture(gpu.Id);
        var tiles = texture.TileCount;
        var flat = ps.Alignment == ParticleAlignment.Horizontal;
        var particles = ps.Particles;
        LastEffectQuads += particles.Length;
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var pos = ps.WorldPositionOf(p);
            var half = ps.SizeOf(p) * 0.5f;
            var c = Mul(ps.ColorOf(p), tint);
            var (sin, cos) = MathF.SinCos(p.Rotation);
            Vector3 right, up;
            if (flat)
            {
                // Lies in the ground plane, turned about the vertical axis, and is lifted by 0.01
                // so that it does not fight for depth with a surface at the same height.
                right = new Vector3(cos, 0, sin) * half;
                up = new Vector3(-sin, 0, cos) * half;
                pos.Y += 0.01f;
            }
            else
            {
                // Turns the camera's own axes by the particle's rotation, so the quad keeps facing
                // the camera while it spins. Both vectors carry half the size, and the corners are
                // their sums and differences.
                right = (camRight * cos + camUp * sin) * half;
                up = (camUp * cos - camRight * sin) * half;
            }
            // Holds left, top, right and bottom of the tile; the upper corners take Y and the
            // lower ones W.
            var uv = texture.TileRect(ps.FrameOf(p, tiles));
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Vertex(pos - right + up, uv.X, uv.Y, c);
            Vertex(pos - right - up, uv.X, uv.W, c);
            Vertex(pos + right - up, uv.Z, uv.W, c);
            Vertex(pos + right + up, uv.Z, uv.Y, c);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static Color Mul(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    private static void SetVec2(int loc, Vector2 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    private static void SetVec4(int loc, Vector4 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    private static void SetFloat(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    private static void SetInt(int loc, int v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);

    public void Dispose()
    {
        foreach (var vbo in _instanceVbos)
            if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        if (_batch is not null)
        {
            // Hands rlgl back its default batch before this one is unloaded and freed, as it would
            // otherwise keep a pointer to freed memory.
            Rlgl.SetRenderBatchActive(null);
            Rlgl.UnloadRenderBatch(*_batch);
            System.Runtime.InteropServices.NativeMemory.Free(_batch);
            _batch = null;
        }
        for (var i = 0; i < 2; i++)
        {
            // Ids stay 0 for what was never made: all of them with shadows off, and the colour
            // targets where depth alone was enough.
            if (_shadowFbo[i] != 0) Rlgl.UnloadFramebuffer(_shadowFbo[i]);
            if (_shadowDepth[i] != 0) Rlgl.UnloadTexture(_shadowDepth[i]);
            if (_shadowColor[i] != 0) Rlgl.UnloadTexture(_shadowColor[i]);
        }
        foreach (var p in _programs)
            if (p is not null) Raylib_cs.Raylib.UnloadShader(p.Shader);
        Raylib_cs.Raylib.UnloadShader(_depth);
    }
}
