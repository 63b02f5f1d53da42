// The lit 3D pass on raylib: meshes uploaded once and drawn with one GLSL 330 shader
// (half-lambert sun, hemisphere ambient, rim light, emission, distance fog), a sky gradient behind
// everything (drawn after the opaque geometry, where nothing covers it), and camera-facing quads
// through rlgl's batch for particles and sprites. The shader comes in variants with the lighting
// or the texture fetch compiled out for materials that use neither: software GL runs every branch.
// Sun shadows come from a depth map filtered with bilinear comparisons (no stair-steps), widened
// and lightened with the distance from the caster, so a shadow is crisp where it touches and soft
// far below. The quality level sets the map's size and the filter's taps: Low, for software GL,
// takes four gathers of a 1024 map; High seventeen of a 2048 map.
using System.Numerics;
using Skyhop.Engine;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Skyhop.Engine.RaylibBackend;

/// <summary>
/// Draws a scene in two stages: an optional shadow pass that renders casters into a depth map, then
/// the lit pass between Begin and End. The shadow pass has to finish before Begin, which hands its
/// map to the shaders, and End uses that up, so a frame without one has no shadows. Within the lit
/// pass meshes are drawn at once, while billboards and lines wait in rlgl's batch, so blend and
/// depth state changes around a flush. GL resources are made on first use, which needs an open
/// window.
/// </summary>
internal sealed unsafe class RaylibRenderer3D : IRenderer3D
{
    /// <summary>
    /// Raylib finds the attributes and matrices by these names when it loads the shader, so
    /// renaming one here cuts it off from its data. The position goes out in world space, which
    /// lighting, fog and the shadow lookup work in.
    /// </summary>
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// LitProgram.Load puts LIT, TEXTURED and HIGH in after the extension line to make the
    /// variants. The uniform names are looked up there as strings, so both ends must change
    /// together. A full shadow dims the sun rather than removing it: to 0.42 for a blocker within 1
    /// world unit, rising to 0.7 at 28.
    /// </summary>
    private const string FragmentShader = """
        #version 330
        #extension GL_ARB_texture_gather : enable
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec4 matParams;      // x: unlit, y: no fog, z: rim strength
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform sampler2D shadowMap;
        uniform mat4 lightVP;
        uniform float shadowOn;
        uniform vec4 shadowParams;   // x: map size in texels, y: world units per texel, z: depth range in world units
        out vec4 finalColor;

        // The 2x2 texels a bilinear lookup at uv blends, in textureGather's order.
        vec4 Gather(vec2 uv)
        {
        #ifdef GL_ARB_texture_gather
            return textureGather(shadowMap, uv);
        #else
            float ts = 1.0 / shadowParams.x;
            vec2 base = (floor(uv * shadowParams.x - 0.5) + 0.5) * ts;
            return vec4(texture(shadowMap, base + vec2(0.0, ts)).r, texture(shadowMap, base + vec2(ts, ts)).r,
                        texture(shadowMap, base + vec2(ts, 0.0)).r, texture(shadowMap, base).r);
        #endif
        }

        // One bilinear comparison: how much of the footprint at uv is nearer the sun than depth z
        // is lit; blockers adds up how far in front the blocking texels are, and how many there are.
        float LitBilinear(vec2 uv, float z, inout vec2 blockers)
        {
            vec4 g = Gather(uv);
            vec4 lit = step(vec4(z), g);
            vec4 blocked = 1.0 - lit;
            blockers += vec2(dot(blocked, vec4(z) - g), dot(blocked, vec4(1.0)));
            vec2 f = fract(uv * shadowParams.x - 0.5);
            return mix(mix(lit.w, lit.z, f.x), mix(lit.x, lit.y, f.x), f.y);
        }

        // Fraction of sunlight reaching the fragment (x) and the distance to what blocks it in world units (y).
        vec2 SunVisibility(vec3 n)
        {
            float texelWorld = shadowParams.y;
            float facing = clamp(dot(n, -sunDir), 0.0, 1.0);
            // Moved off the surface along its normal: no acne on faces turned from the sun, no gap at contacts.
            vec3 pos = fragPosition + n * texelWorld * (0.6 + 1.2 * (1.0 - facing));
            vec4 lc = lightVP * vec4(pos, 1.0);
            vec3 p = lc.xyz / lc.w;
            vec2 uv = p.xy * 0.5 + 0.5;
            if (uv.x <= 0.0 || uv.x >= 1.0 || uv.y <= 0.0 || uv.y >= 1.0 || p.z >= 1.0) return vec2(1.0, 0.0);
            float z = p.z * 0.5 + 0.5 - 0.02 / shadowParams.z;
            float ts = 1.0 / shadowParams.x;
            vec2 blockers = vec2(0.0);
            float lit = 0.0;
        #ifdef HIGH
            // A first look at the blockers, then a 4x4 grid of bilinear comparisons spread with their
            // distance; the spacing stays within two texels, so the taps' footprints leave no gaps.
            vec2 first = vec2(0.0);
            LitBilinear(uv, z, first);
            float spread = first.y > 0.0 ? clamp(0.6 + first.x / first.y * shadowParams.z * 0.025 / texelWorld, 0.6, 2.0) : 0.6;
            for (int j = 0; j < 4; j++)
                for (int i = 0; i < 4; i++)
                    lit += LitBilinear(uv + (vec2(i, j) - 1.5) * spread * ts, z, blockers);
            lit /= 16.0;
        #else
            // A tent over the 3x3 texels around: four bilinear comparisons, spread a little with distance.
            vec2 first = vec2(0.0);
            lit += LitBilinear(uv + vec2(-0.5, -0.5) * ts, z, first);
            float spread = first.y > 0.0 ? clamp(0.5 + first.x / first.y * shadowParams.z * 0.02 / texelWorld, 0.5, 1.0) : 0.5;
            lit += LitBilinear(uv + vec2( spread, -spread) * ts, z, blockers);
            lit += LitBilinear(uv + vec2(-spread,  spread) * ts, z, blockers);
            lit += LitBilinear(uv + vec2( spread,  spread) * ts, z, blockers);
            blockers += first;
            lit *= 0.25;
        #endif
            float blockerFar = blockers.y > 0.0 ? blockers.x / blockers.y * shadowParams.z : 0.0;
            // Fade out toward the map's border so its edge never shows as a line.
            vec2 edge = min(uv, 1.0 - uv);
            float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
            return vec2(mix(1.0, lit, fade), blockerFar);
        }

        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
            vec3 c = base.rgb;
            vec3 toEye = viewPos - fragPosition;
            float eyeDistance = length(toEye);
        #ifdef LIT
            // Unlit materials have their own build; this test keeps them right should it fail to build.
            if (matParams.x < 0.5)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                float ndl = dot(n, -sunDir);
                // Half-lambert keeps the shadowed side readable, the way a bright toy-like look wants.
                float wrap = clamp(ndl * 0.5 + 0.5, 0.0, 1.0);
                wrap *= wrap;
                vec3 hemi = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                // A cube by hand: pow costs a log and an exp per pixel on software GL.
                float edge = 1.0 - clamp(dot(n, toEye / max(eyeDistance, 1e-4)), 0.0, 1.0);
                float rim = edge * edge * edge * matParams.z;
                float sun = 1.0;
                if (shadowOn > 0.5)
                {
                    vec2 vis = SunVisibility(n);
                    // The sky fills a shadow cast from far above: it is paler than one cast close by.
                    float deep = mix(0.42, 0.7, smoothstep(1.0, 28.0, vis.y));
                    sun = mix(deep, 1.0, vis.x);
                }
                c = base.rgb * (hemi + sunColor * wrap * sun) + rim * mix(skyAmbient, vec3(1.0), 0.6) * 0.8;
            }
        #endif
            c += emission;
            if (matParams.y < 0.5)
            {
                float f = clamp((eyeDistance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                c = mix(c, fogColor, f * f * (3.0 - 2.0 * f));
            }
            finalColor = vec4(c, base.a);
        }
        """;

    // Depth only: the shadow map needs no colour, and software GL pays for every fragment instruction.
    private const string DepthVertexShader = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The output value goes nowhere, as the shadow framebuffers have a depth attachment and no
    /// colour one.
    /// </summary>
    private const string DepthFragmentShader = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private readonly RaylibGraphics _graphics;
    /// <summary>
    /// A mesh's id is its index here. Slot 0 holds an empty mesh, so id 0 can stand for no mesh,
    /// and a destroyed slot is emptied and recognised by its VaoId of 0.
    /// </summary>
    private readonly List<Raylib_cs.Mesh> _meshes = new() { default };
    /// <summary>
    /// Slots to use again. An id may thus come to name a different mesh, so a handle must be
    /// dropped once it is destroyed.
    /// </summary>
    private readonly Stack<int> _freeIds = new();
    private bool _initialised;
    /// <summary>
    /// False when the full program did not build; meshes are then drawn with raylib's default
    /// shader, and no lighting uniforms are set.
    /// </summary>
    private bool _shaderOk;
    // The lit shader built four ways, lit or not and textured or not: software GL runs every branch
    // of a shader for every pixel, so what a material does not use must be compiled out. Indexed
    // by ProgramIndex; a variant that fails to build falls back to the full one.
    private readonly LitProgram[] _programs = new LitProgram[4];
    /// <summary>
    /// One material shared by the lit pass: DrawMesh rewrites its colour, texture and shader before
    /// a draw.
    /// </summary>
    private Raylib_cs.Material _material;
    /// <summary>
    /// The default material's white texture, which leaves the colour unchanged where a mesh has no
    /// texture of its own.
    /// </summary>
    private Raylib_cs.Texture2D _white;
    /// <summary>
    /// A soft round dot, used for billboards that come without a usable texture.
    /// </summary>
    private TextureHandle _dot;
    private readonly GraphicsQuality _quality;
    private readonly int _shadowMapSize;
    /// <summary>
    /// The texture unit the shadow map stays bound to through the lit pass. The material has a
    /// texture on map 0 alone, so drawing a mesh does not rebind this unit.
    /// </summary>
    private const int ShadowSlot = 10;
    /// <summary>
    /// Kept per map, like _lightVPs: a map has to be read with the matrix it was drawn with, which
    /// may be last frame's.
    /// </summary>
    private readonly Vector4[] _shadowParams = new Vector4[2];
    private readonly Matrix4x4[] _lightVPs = new Matrix4x4[2];
    // The frame each map was drawn in; frames count the 3D passes ended.
    private readonly long[] _mapFrame = [-10, -10];
    /// <summary>
    /// EndShadowPass takes a map as last frame's when its _mapFrame is _frame - 1. In the first
    /// frame that is -1, which the starting value of -10 does not match.
    /// </summary>
    private long _frame;
    private int _readIndex;
    private bool _shadowsOk;
    // Two maps used in turn, and a frame is shaded with the map the frame before drew: sampling a
    // map drawn in the same frame makes the GL finish that drawing first, and software GL pays that
    // wait on every frame. Shadows thus trail their casters by one frame, too little to see.
    private readonly uint[] _shadowFbos = new uint[2], _shadowDepths = new uint[2];
    /// <summary>
    /// The map written last. BeginShadowPass moves on before it draws, so the first pass goes into
    /// map 1.
    /// </summary>
    private int _shadowIndex;
    /// <summary>
    /// _shadowReady runs from EndShadowPass to the End of the lit pass and says there is a map to
    /// read. _inShadowPass makes caster calls outside the pass do nothing.
    /// </summary>
    private bool _shadowReady, _inShadowPass;
    private Raylib_cs.Material _depthMaterial;
    private Matrix4x4 _savedProjection, _savedModelView;
    private Vector3 _camRight = Vector3.UnitX, _camUp = Vector3.UnitY;
    /// <summary>
    /// True while depth writes and culling are off for batched quads; DrawMesh and End restore them
    /// through EndBillboards.
    /// </summary>
    private bool _inBillboards;
    private BlendMode _blend;
    /// <summary>
    /// Begin's choice of target, remembered so that End undoes the matching set-up.
    /// </summary>
    private bool _offscreen;
    private Vector3 _skyCentre, _skyRight, _skyUp;
    private Raylib_cs.Color _skyTop, _skyHorizon;
    /// <summary>
    /// Starts true so that nothing draws a sky before Begin has set its corners.
    /// </summary>
    private bool _skyDrawn = true;

    /// <summary>
    /// Makes no GL calls, which are left to EnsureInitialised. A quality other than High counts as
    /// Low.
    /// </summary>
    public RaylibRenderer3D(RaylibGraphics graphics, GraphicsQuality quality)
    {
        _graphics = graphics;
        _quality = quality == GraphicsQuality.High ? GraphicsQuality.High : GraphicsQuality.Low;
        _shadowMapSize = _quality == GraphicsQuality.High ? 2048 : 1024;
    }

    /// <summary>
    /// Copies the data into raylib's own arrays, uploads them and returns the slot as a handle;
    /// invalid data gives MeshHandle.None. The arrays come from raylib's allocator because
    /// UnloadMesh frees them with it.
    /// </summary>
    public MeshHandle CreateMesh(MeshData data)
    {
        if (!data.IsValid) return MeshHandle.None;
        var n = data.VertexCount;
        var mesh = new Raylib_cs.Mesh(n, data.TriangleCount);
        mesh.Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Indices = (ushort*)RL.MemAlloc((uint)(data.Indices.Length * sizeof(ushort)));
        for (var i = 0; i < n; i++)
        {
            var p = data.Positions[i];
            var nn = data.Normals[i];
            var uv = data.Uvs[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = nn.X; mesh.Normals[i * 3 + 1] = nn.Y; mesh.Normals[i * 3 + 2] = nn.Z;
            mesh.TexCoords[i * 2] = uv.X; mesh.TexCoords[i * 2 + 1] = uv.Y;
        }
        // Without colours the pointer stays null, and raylib feeds the shader white instead, so
        // fragColor changes nothing.
        if (data.Colors != null)
        {
            mesh.Colors = (byte*)RL.MemAlloc((uint)(n * 4));
            for (var i = 0; i < n; i++)
            {
                var c = data.Colors[i];
                mesh.Colors[i * 4] = Color.ToByte(c.R); mesh.Colors[i * 4 + 1] = Color.ToByte(c.G);
                mesh.Colors[i * 4 + 2] = Color.ToByte(c.B); mesh.Colors[i * 4 + 3] = Color.ToByte(c.A);
            }
        }
        for (var i = 0; i < data.Indices.Length; i++) mesh.Indices[i] = data.Indices[i];
        RL.UploadMesh(ref mesh, false);

        int id;
        // The newest freed slot is taken first; the list grows when there is none.
        if (_freeIds.Count > 0) { id = _freeIds.Pop(); _meshes[id] = mesh; }
        else { id = _meshes.Count; _meshes.Add(mesh); }
        return new MeshHandle(id);
    }

    public void DestroyMesh(MeshHandle handle)
    {
        // Ids that are out of range, 0 or already destroyed are ignored. Without the VaoId test a
        // second call would push the id twice, and two later meshes would share a slot.
        if (handle.Id <= 0 || handle.Id >= _meshes.Count || _meshes[handle.Id].VaoId == 0) return;
        RL.UnloadMesh(_meshes[handle.Id]);
        _meshes[handle.Id] = default;
        _freeIds.Push(handle.Id);
    }

    public bool SupportsShadowMaps
    {
        get
        {
            // The answer is known only after trying to build the maps, so reading this property
            // may run the whole GL set-up.
            EnsureInitialised();
            return _shadowsOk;
        }
    }

    /// <summary>
    /// Points the sun's camera at focus and starts drawing depth into the next map. The map covers
    /// a square of side extent, in world units, and depth units along the sun's direction. The call
    /// does nothing if shadow maps are not supported or a pass is already open.
    /// </summary>
    public void BeginShadowPass(Vector3 focus, Vector3 sunDirection, float extent, float depth)
    {
        EnsureInitialised();
        if (!_shadowsOk || _inShadowPass) return;
        // A zero direction cannot be normalised, so the sun then shines straight down.
        var dir = sunDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(sunDirection) : -Vector3.UnitY;
        // A look-at needs an up vector that is not parallel to the view, so a nearly vertical sun
        // uses Z.
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        extent = MathF.Max(extent, 0.01f);
        depth = Math.Clamp(depth, 1f, 10000f);
        // Snap the square to whole texels of the sun's fixed frame, so shadows hold still while the camera moves.
        var texel = extent / _shadowMapSize;
        // A view from the world's origin turns with the sun but not with focus, so the texel grid
        // measured in it stays put as focus moves.
        var frame = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var o = Vector3.Transform(focus, frame);
        // With an extent of 20.48 on a 1024 map a texel is 0.02, and 3.013 snaps to 151 * 0.02 =
        // 3.02.
        o.X = MathF.Round(o.X / texel) * texel;
        o.Y = MathF.Round(o.Y / texel) * texel;
        if (Matrix4x4.Invert(frame, out var toWorld)) focus = Vector3.Transform(o, toWorld);
        // The eye stands half the depth toward the sun, so the range is centred on focus: a depth
        // of 60 reaches 30 before it and 30 beyond.
        var view = Matrix4x4.CreateLookAt(focus - dir * (depth * 0.5f), focus, up);
        var projection = Matrix4x4.CreateOrthographic(extent, extent, 0f, depth);
        // Turns to the other map, leaving the one from the last pass whole for reading.
        _shadowIndex = (_shadowIndex + 1) % _shadowFbos.Length;
        // System.Numerics multiplies row vectors, raylib and GLSL column vectors, so matrices are
        // transposed on their way out.
        _lightVPs[_shadowIndex] = Matrix4x4.Transpose(view * projection);
        _shadowParams[_shadowIndex] = new Vector4(_shadowMapSize, texel, depth, 0);
        _mapFrame[_shadowIndex] = _frame;

        // Draws whatever is still queued into the target it was meant for, before the framebuffer
        // and matrices change.
        Rlgl.DrawRenderBatchActive();
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.EnableFramebuffer(_shadowFbos[_shadowIndex]);
        // The map has its own size, so the window's viewport would cover the wrong part of it.
        Rlgl.Viewport(0, 0, _shadowMapSize, _shadowMapSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // Outside a 3D mode rlgl leaves the depth test off, and with it depth writes.
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Back faces into the map: lit surfaces then sit well in front of the stored depth, so no acne.
        Rlgl.SetCullFace(0);
        _inShadowPass = true;
    }

    /// <summary>
    /// Draws a mesh's depth as seen from the sun. The mesh takes its view and projection from
    /// rlgl's current matrices, which BeginShadowPass set. Calls outside a pass and unknown or
    /// destroyed handles are ignored.
    /// </summary>
    public void DrawShadowCaster(MeshHandle handle, in Matrix4x4 world)
    {
        if (!_inShadowPass || handle.Id <= 0 || handle.Id >= _meshes.Count) return;
        var mesh = _meshes[handle.Id];
        if (mesh.VaoId == 0) return;
        RL.DrawMesh(mesh, _depthMaterial, Matrix4x4.Transpose(world));
    }

    /// <summary>
    /// Puts back what BeginShadowPass changed and picks the map the lit pass will read. It returns
    /// to the window's framebuffer and full viewport, so a shadow pass must not run inside another
    /// off-screen target.
    /// </summary>
    public void EndShadowPass()
    {
        if (!_inShadowPass) return;
        _inShadowPass = false;
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.DisableFramebuffer();
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelView);
        Rlgl.Viewport(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight());
        // The last frame's map when there is one; else (the first frame, or after frames without
        // shadows) this one, waiting for it once.
        var previous = (_shadowIndex + 1) % _shadowFbos.Length;
        // Say frame 4 drew map 0 and frame 5 draws map 1: _mapFrame[0] is 4 = 5 - 1, so frame 5
        // reads map 0. Had frame 4 drawn no shadows, it would read map 1.
        _readIndex = _mapFrame[previous] == _frame - 1 ? previous : _shadowIndex;
        _shadowReady = true;
    }

    /// <summary>
    /// Opens the lit pass: picks the target, sets the camera, works out the sky's corners and gives
    /// the shaders the frame's lighting. Must be matched by End, and run after EndShadowPass if the
    /// frame has shadows.
    /// </summary>
    public void Begin(in CameraParams camera, in LightingParams lighting)
    {
        EnsureInitialised();
        var vp = RaylibGraphics.Viewport();
        _offscreen = _graphics.BeginSceneTarget((int)vp.Width, (int)vp.Height);
        // The sky comes after the opaque geometry (see DrawSky); the clear is for the depth.
        if (_offscreen) RL.ClearBackground(RaylibGraphics.ToRl(lighting.SkyHorizon));
        else
        {
            RL.BeginScissorMode((int)vp.X, (int)vp.Y, (int)vp.Width, (int)vp.Height);
            // GL counts the viewport from the window's bottom edge: in a window 1000 high, a
            // canvas at Y 100 and 600 high starts at 1000 - 700 = 300.
            Rlgl.Viewport((int)vp.X, RL.GetScreenHeight() - (int)(vp.Y + vp.Height), (int)vp.Width, (int)vp.Height);
        }
        var cam = new Raylib_cs.Camera3D(camera.Position, camera.Target, camera.Up, camera.FieldOfViewDegrees, Raylib_cs.CameraProjection.Perspective);
        RL.BeginMode3D(cam);
        // BeginMode3D sets the projection from the window aspect; the canvas aspect is what we draw into.
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // The canvas's shape, which also holds for the off-screen target, as that is stretched
        // back over the same viewport.
        var aspect = vp.Width / vp.Height;
        // Half the height of the near plane: a near clip of 0.1 and a 60 degree view give 0.1 *
        // 0.577 = 0.0577.
        var top = camera.NearClip * MathF.Tan(camera.FieldOfViewDegrees * 0.5f * MathUtil.Deg2Rad);
        Rlgl.Frustum(-top * aspect, top * aspect, -top, top, camera.NearClip, camera.FarClip);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);

        var forward = camera.Target - camera.Position;
        // A camera placed on its own target has no direction, so it looks along -Z instead of
        // giving NaN.
        forward = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : -Vector3.UnitZ;
        var right = Vector3.Cross(forward, camera.Up);
        // Looking straight along Up leaves no right-hand side to compute, so X stands in.
        _camRight = right.LengthSquared() > 1e-12f ? Vector3.Normalize(right) : Vector3.UnitX;
        // Perpendicular to the view, unlike camera.Up, which may lean; billboards and the sky are
        // laid out along these axes.
        _camUp = Vector3.Cross(_camRight, forward);

        // The sky's quad stands just inside the far plane, filling the view with a margin.
        var skyDistance = camera.FarClip * 0.99f;
        // top / NearClip is the tangent of half the view angle. A far clip of 100 and 60 degrees
        // give 99 * 0.577 * 1.02, about 58.3.
        var skyHalfHeight = skyDistance * top / camera.NearClip * 1.02f;
        _skyCentre = camera.Position + forward * skyDistance;
        _skyUp = _camUp * skyHalfHeight;
        _skyRight = _camRight * (skyHalfHeight * aspect);
        _skyTop = RaylibGraphics.ToRl(lighting.SkyTop);
        _skyHorizon = RaylibGraphics.ToRl(lighting.SkyHorizon);
        // Lets DrawSky run once in this pass.
        _skyDrawn = false;

        if (_shaderOk)
        {
            var sun = lighting.SunDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lighting.SunDirection) : -Vector3.UnitY;
            // Uniforms belong to a program, so the frame's values have to be set on each distinct
            // variant.
            for (var i = 0; i < _programs.Length; i++)
            {
                var p = _programs[i];
                // Variants that fell back share the full program: set it once.
                if (Array.IndexOf(_programs, p) != i) continue;
                p.SetVec3(p.SunDir, sun);
                p.SetVec3(p.SunColor, Rgb(lighting.SunColor));
                p.SetVec3(p.Sky, Rgb(lighting.Ambient));
                p.SetVec3(p.Ground, Rgb(lighting.GroundAmbient));
                p.SetVec3(p.FogColor, Rgb(lighting.FogColor));
                RL.SetShaderValue(p.Shader, p.FogRange, new Vector2(lighting.FogStart, lighting.FogEnd), Raylib_cs.ShaderUniformDataType.Vec2);
                p.SetVec3(p.ViewPos, camera.Position);
                // At 0 the shader skips the lookup, so the map's uniforms below can be left with
                // old values.
                RL.SetShaderValue(p.Shader, p.ShadowOn, _shadowReady ? 1f : 0f, Raylib_cs.ShaderUniformDataType.Float);
                if (_shadowReady)
                {
                    RL.SetShaderValueMatrix(p.Shader, p.LightVP, _lightVPs[_readIndex]);
                    RL.SetShaderValue(p.Shader, p.ShadowParams, _shadowParams[_readIndex], Raylib_cs.ShaderUniformDataType.Vec4);
                    // A sampler takes the number of a texture unit, not a texture's id; the map
                    // itself is bound to that unit below.
                    RL.SetShaderValue(p.Shader, p.ShadowMap, ShadowSlot, Raylib_cs.ShaderUniformDataType.Int);
                }
            }
            if (_shadowReady)
            {
                Rlgl.ActiveTextureSlot(ShadowSlot);
                Rlgl.EnableTexture(_shadowDepths[_readIndex]);
                // Raylib's later texture calls expect unit 0 to be the active one.
                Rlgl.ActiveTextureSlot(0);
            }
        }
        _inBillboards = false;
        _blend = BlendMode.Alpha;
    }

    /// <summary>
    /// Draws a mesh at once with the shared material. Opaque meshes should come first: the sky goes
    /// in before the first transparent one, and transparent ones write no depth, so the caller has
    /// to order those from far to near.
    /// </summary>
    public void DrawMesh(MeshHandle handle, in Matrix4x4 world, in MaterialParams material)
    {
        if (handle.Id <= 0 || handle.Id >= _meshes.Count) return;
        var mesh = _meshes[handle.Id];
        if (mesh.VaoId == 0) return;
        // Quads still queued need the billboard state, and this mesh needs the normal one.
        if (_inBillboards) EndBillboards();
        var transparent = (material.Flags & MaterialFlags.Transparent) != 0;
        // Blending mixes with what is already there, so the sky has to be behind the mesh first.
        if (transparent) DrawSky();

        _material.Maps[0].Color = RaylibGraphics.ToRl(material.Color);
        var tex = _white;
        var textured = material.Texture.IsValid && _graphics.TryGetTexture(material.Texture, out tex);
        // A failed lookup leaves tex empty, so white is chosen again here.
        _material.Maps[0].Texture = textured ? tex : _white;
        if (_shaderOk)
        {
            // Picks the smallest build that does what the material asks for.
            var p = _programs[ProgramIndex(lit: (material.Flags & MaterialFlags.Unlit) == 0, textured)];
            _material.Shader = p.Shader;
            p.SetVec3(p.Emission, Rgb(material.Emission));
            var unlit = (material.Flags & MaterialFlags.Unlit) != 0 ? 1f : 0f;
            var noFog = (material.Flags & MaterialFlags.NoFog) != 0 ? 1f : 0f;
            // The unlit flag is sent even though the unlit variants ignore it, because a variant
            // that failed to build is replaced by the full program, which tests it.
            RL.SetShaderValue(p.Shader, p.Params, new Vector4(unlit, noFog, material.Rim, 0), Raylib_cs.ShaderUniformDataType.Vec4);
        }
        var doubleSided = (material.Flags & MaterialFlags.DoubleSided) != 0;
        // The mesh is still hidden by nearer things, but does not hide what is drawn behind it
        // later. It is drawn at once, so the state can go back straight after.
        if (transparent) Rlgl.DisableDepthMask();
        if (doubleSided) Rlgl.DisableBackfaceCulling();
        RL.DrawMesh(mesh, _material, Matrix4x4.Transpose(world));
        if (doubleSided) Rlgl.EnableBackfaceCulling();
        if (transparent) Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Queues a quad that faces the camera, turned about the view direction. The first one of a run
    /// switches to billboard state, which lasts until a mesh is drawn or the pass ends. Depth is
    /// tested but not written, so quads do not cut into each other.
    /// </summary>
    public void DrawBillboard(Vector3 position, Vector2 size, float rotationRadians, Color color, TextureHandle texture, BlendMode blend)
    {
        if (!_inBillboards)
        {
            DrawSky();
            // Batched quads draw at the next flush, so depth-write state must change at a flush boundary.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            _inBillboards = true;
        }
        if (blend != _blend)
        {
            // Changing the mode makes rlgl flush first, so quads already queued keep theirs. Runs
            // of one blend mode are therefore cheaper than alternating ones.
            Rlgl.SetBlendMode(blend == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            _blend = blend;
        }
        // Falls back from the given texture to the soft dot, and to plain white if that is missing
        // too.
        var texId = texture.IsValid && _graphics.TryGetTexture(texture, out var tex) ? tex.Id : (_graphics.TryGetTexture(_dot, out var dot) ? dot.Id : _white.Id);
        var (s, c) = MathF.SinCos(rotationRadians);
        // Turns the camera's axes by the angle and scales them to half the size. At 90 degrees
        // right becomes the camera's up, a counter-clockwise turn on screen.
        var right = (_camRight * c + _camUp * s) * (size.X * 0.5f);
        var up = (_camUp * c - _camRight * s) * (size.Y * 0.5f);
        // Makes room for the four corners beforehand, so that a full batch is not flushed in the
        // middle of a quad.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texId);
        Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(Color.ToByte(color.R), Color.ToByte(color.G), Color.ToByte(color.B), Color.ToByte(color.A));
        // Counter-clockwise from the top left, with v = 0 along the top edge.
        Vertex(position - right + up, 0, 0);
        Vertex(position - right - up, 0, 1);
        Vertex(position + right - up, 1, 1);
        Vertex(position + right + up, 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawLine(Vector3 from, Vector3 to, Color color)
    {
        // A translucent line blends with what is behind it, so the sky must be there already.
        DrawSky();
        RL.DrawLine3D(from, to, RaylibGraphics.ToRl(color));
    }

    /// <summary>
    /// The sky's gradient on a quad facing the camera at the far plane, drawn once the opaque
    /// geometry is in: only the pixels nothing covers pass the depth test and are shaded, where a
    /// sky drawn first would shade the whole view and then be painted over. Facing the camera, its
    /// colours interpolate in screen space, the same vertical gradient as a full-view rectangle.
    /// </summary>
    private void DrawSky()
    {
        if (_skyDrawn) return;
        _skyDrawn = true;
        // Flushes what was queued under the old state. The second flush, after the quad, draws it
        // before depth writes and culling come back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
        SkyVertex(_skyCentre - _skyRight + _skyUp, _skyTop);
        SkyVertex(_skyCentre - _skyRight - _skyUp, _skyHorizon);
        SkyVertex(_skyCentre + _skyRight - _skyUp, _skyHorizon);
        SkyVertex(_skyCentre + _skyRight + _skyUp, _skyTop);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void SkyVertex(Vector3 p, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Finishes the pass: leftover quads, then the sky if nothing needed it earlier, then the state
    /// for 2D drawing.
    /// </summary>
    public void End()
    {
        if (_inBillboards) EndBillboards();
        DrawSky();
        if (_shadowReady)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            // Unbinds the map, as a later shadow pass may draw into it, and GL leaves reading a
            // texture while drawing to it undefined.
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
            _shadowReady = false;
        }
        // Moves on after the lit pass, so a shadow pass and the Begin to End that follows it share
        // one number.
        _frame++;
        // Flushes lines and other queued geometry while the scene's target and viewport are still
        // set.
        RL.EndMode3D();
        if (_offscreen)
        {
            _offscreen = false;
            _graphics.EndSceneTarget();
            return;
        }
        // Without a target the pass narrowed the window's own viewport and scissor, so they are
        // opened again.
        Rlgl.Viewport(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight());
        RL.EndScissorMode();
    }

    private void EndBillboards()
    {
        // Has to come first: the queued quads must be drawn while their blend mode and depth state
        // still hold.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _blend = BlendMode.Alpha;
        _inBillboards = false;
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        // The texture coordinate goes before the vertex, since rlgl stores the current one with a
        // vertex as it is added.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Builds the shaders, shadow maps and dot texture once. The flag is set before the work, so a
    /// failed build is reported once and not tried again on later frames.
    /// </summary>
    private void EnsureInitialised()
    {
        if (_initialised) return;
        _initialised = true;
        _material = RL.LoadMaterialDefault();
        _white = _material.Maps[0].Texture;
        var full = LitProgram.Load(FragmentShader, lit: true, textured: true, _quality == GraphicsQuality.High);
        _shaderOk = full != null;
        if (full != null)
        {
            // The tests on i mirror ProgramIndex: 1 is lit without texture, 2 textured without
            // light, 3 neither. Change them together.
            for (var i = 0; i < _programs.Length; i++)
                _programs[i] = i == ProgramIndex(true, true) ? full
                    : LitProgram.Load(FragmentShader, lit: i < 2, textured: i % 2 == 0, _quality == GraphicsQuality.High) ?? full;
            _material.Shader = full.Shader;
            InitShadowMap();
        }
        else Log.Error("[Renderer] The lit shader did not compile; drawing unlit.");
        _dot = _graphics.CreateTexture(64, 64, SoftDot(64));
    }

    /// <summary>
    /// Makes two framebuffers with a depth texture each. It is all or nothing: one failure turns
    /// shadows off, since the passes alternate between both.
    /// </summary>
    private void InitShadowMap()
    {
        _shadowsOk = true;
        for (var i = 0; i < _shadowFbos.Length && _shadowsOk; i++)
        {
            var fbo = _shadowFbos[i] = Rlgl.LoadFramebuffer();
            if (fbo == 0) { _shadowsOk = false; break; }
            // False asks for a texture rather than a renderbuffer, so that the lit shader can
            // sample it.
            var depth = _shadowDepths[i] = Rlgl.LoadTextureDepth(_shadowMapSize, _shadowMapSize, false);
            Rlgl.EnableFramebuffer(fbo);
            Rlgl.FramebufferAttach(fbo, depth, Raylib_cs.FramebufferAttachType.Depth, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
            _shadowsOk = depth != 0 && Rlgl.FramebufferComplete(fbo);
            Rlgl.DisableFramebuffer();
        }
        if (!_shadowsOk)
        {
            Log.Warning("[Renderer] The shadow map could not be set up; contact shadows only.");
            // Slots that were not reached hold 0 and are skipped.
            for (var i = 0; i < _shadowFbos.Length; i++)
                if (_shadowFbos[i] != 0) Rlgl.UnloadFramebuffer(_shadowFbos[i]);
            return;
        }
        _depthMaterial = RL.LoadMaterialDefault();
        var depthShader = RL.LoadShaderFromMemory(DepthVertexShader, DepthFragmentShader);
        // Raylib hands back its default shader when a build fails. The material then keeps that
        // one, which writes depth as well.
        if (depthShader.Id != 0 && depthShader.Id != Rlgl.GetShaderIdDefault()) _depthMaterial.Shader = depthShader;
    }

    /// <summary>
    /// A white square whose alpha falls smoothly from the centre to 0 at the inscribed circle and
    /// beyond. Halfway out a is 0.5, and 0.25 * (3 - 1) = 0.5; at three quarters 0.25 becomes
    /// 0.0625 * 2.5, about 0.16.
    /// </summary>
    private static byte[] SoftDot(int size)
    {
        var px = new byte[size * size * 4];
        var r = size * 0.5f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Measured from pixel centres, hence the 0.5, so the dot is symmetric.
                var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                var a = MathUtil.Clamp01(1f - d);
                a = a * a * (3 - 2 * a);
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = Color.ToByte(a);
            }
        return px;
    }

    // 0 lit and textured (the full program), 1 lit, 2 textured, 3 neither.
    private static int ProgramIndex(bool lit, bool textured) => (lit ? 0 : 2) + (textured ? 0 : 1);
    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>One build of the lit shader and its uniform locations.</summary>
    private sealed class LitProgram
    {
        public Raylib_cs.Shader Shader;
        /// <summary>
        /// A uniform that was compiled out of a variant has location -1, and setting it does
        /// nothing, so callers need not know which variant they hold.
        /// </summary>
        public int Emission, Params, SunDir, SunColor, Sky, Ground, FogColor, FogRange, ViewPos;
        public int ShadowMap, LightVP, ShadowOn, ShadowParams;

        /// <summary>
        /// Compiles one variant and looks up its uniforms; null if it did not build, which callers
        /// answer with a fallback.
        /// </summary>
        public static LitProgram? Load(string fragment, bool lit, bool textured, bool high)
        {
            var defines = (lit ? "#define LIT 1\n" : "") + (textured ? "#define TEXTURED 1\n" : "") + (high ? "#define HIGH 1\n" : "");
            // #version has to stay first, so the defines go in after this line. The text must
            // match the shader's line exactly, line end included, or Replace finds nothing and no
            // define is set.
            const string After = "#extension GL_ARB_texture_gather : enable\n";
            var shader = RL.LoadShaderFromMemory(VertexShader, fragment.Replace(After, After + defines));
            // On a failed build raylib may return its default shader instead of id 0, and that one
            // has none of these uniforms.
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
            int Loc(string name) => RL.GetShaderLocation(shader, name);
            return new LitProgram
            {
                Shader = shader,
                Emission = Loc("emission"), Params = Loc("matParams"), SunDir = Loc("sunDir"), SunColor = Loc("sunColor"),
                Sky = Loc("skyAmbient"), Ground = Loc("groundAmbient"), FogColor = Loc("fogColor"), FogRange = Loc("fogRange"),
                ViewPos = Loc("viewPos"), ShadowMap = Loc("shadowMap"), LightVP = Loc("lightVP"), ShadowOn = Loc("shadowOn"),
                ShadowParams = Loc("shadowParams"),
            };
        }

        public void SetVec3(int loc, Vector3 v) => RL.SetShaderValue(Shader, loc, v, Raylib_cs.ShaderUniformDataType.Vec3);
    }
}
