// The lit 3D pass on raylib: meshes uploaded once and drawn with one GLSL 330 shader
// (half-lambert sun, hemisphere ambient, rim light, emission, distance fog), a sky gradient behind
// everything, and camera-facing quads through rlgl's batch for particles and sprites.
using System.Numerics;
using Skyhop.Engine;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Skyhop.Engine.RaylibBackend;

internal sealed unsafe class RaylibRenderer3D : IRenderer3D
{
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

    private const string FragmentShader = """
        #version 330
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
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 c = base.rgb;
            if (matParams.x < 0.5)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                float ndl = dot(n, -sunDir);
                // Half-lambert keeps the shadowed side readable, the way a bright toy-like look wants.
                float wrap = clamp(ndl * 0.5 + 0.5, 0.0, 1.0);
                wrap *= wrap;
                vec3 hemi = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                vec3 v = normalize(viewPos - fragPosition);
                float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0) * matParams.z;
                c = base.rgb * (hemi + sunColor * wrap) + rim * mix(skyAmbient, vec3(1.0), 0.6) * 0.8;
            }
            c += emission;
            if (matParams.y < 0.5)
            {
                float d = length(viewPos - fragPosition);
                float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                c = mix(c, fogColor, f * f * (3.0 - 2.0 * f));
            }
            finalColor = vec4(c, base.a);
        }
        """;

    private readonly RaylibGraphics _graphics;
    private readonly List<Raylib_cs.Mesh> _meshes = new() { default };
    private readonly Stack<int> _freeIds = new();
    private bool _initialised;
    private bool _shaderOk;
    private Raylib_cs.Shader _shader;
    private Raylib_cs.Material _material;
    private Raylib_cs.Texture2D _white;
    private TextureHandle _dot;
    private int _locEmission, _locParams, _locSunDir, _locSunColor, _locSky, _locGround, _locFogColor, _locFogRange, _locViewPos;
    private Vector3 _camRight = Vector3.UnitX, _camUp = Vector3.UnitY;
    private bool _inBillboards;
    private BlendMode _blend;

    public RaylibRenderer3D(RaylibGraphics graphics) => _graphics = graphics;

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
        if (_freeIds.Count > 0) { id = _freeIds.Pop(); _meshes[id] = mesh; }
        else { id = _meshes.Count; _meshes.Add(mesh); }
        return new MeshHandle(id);
    }

    public void DestroyMesh(MeshHandle handle)
    {
        if (handle.Id <= 0 || handle.Id >= _meshes.Count || _meshes[handle.Id].VaoId == 0) return;
        RL.UnloadMesh(_meshes[handle.Id]);
        _meshes[handle.Id] = default;
        _freeIds.Push(handle.Id);
    }

    public void Begin(in CameraParams camera, in LightingParams lighting)
    {
        EnsureInitialised();
        var vp = RaylibGraphics.Viewport();
        RL.BeginScissorMode((int)vp.X, (int)vp.Y, (int)vp.Width, (int)vp.Height);
        RL.DrawRectangleGradientV((int)vp.X, (int)vp.Y, (int)vp.Width, (int)vp.Height,
            RaylibGraphics.ToRl(lighting.SkyTop), RaylibGraphics.ToRl(lighting.SkyHorizon));
        // The sky is batched in window space; draw it before the viewport shrinks to the canvas.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport((int)vp.X, RL.GetScreenHeight() - (int)(vp.Y + vp.Height), (int)vp.Width, (int)vp.Height);
        var cam = new Raylib_cs.Camera3D(camera.Position, camera.Target, camera.Up, camera.FieldOfViewDegrees, Raylib_cs.CameraProjection.Perspective);
        RL.BeginMode3D(cam);
        // BeginMode3D sets the projection from the window aspect; the canvas aspect is what we draw into.
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        var aspect = vp.Width / vp.Height;
        var top = camera.NearClip * MathF.Tan(camera.FieldOfViewDegrees * 0.5f * MathUtil.Deg2Rad);
        Rlgl.Frustum(-top * aspect, top * aspect, -top, top, camera.NearClip, camera.FarClip);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);

        var forward = camera.Target - camera.Position;
        forward = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : -Vector3.UnitZ;
        var right = Vector3.Cross(forward, camera.Up);
        _camRight = right.LengthSquared() > 1e-12f ? Vector3.Normalize(right) : Vector3.UnitX;
        _camUp = Vector3.Cross(_camRight, forward);

        if (_shaderOk)
        {
            var sun = lighting.SunDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lighting.SunDirection) : -Vector3.UnitY;
            SetVec3(_locSunDir, sun);
            SetVec3(_locSunColor, Rgb(lighting.SunColor));
            SetVec3(_locSky, Rgb(lighting.Ambient));
            SetVec3(_locGround, Rgb(lighting.GroundAmbient));
            SetVec3(_locFogColor, Rgb(lighting.FogColor));
            RL.SetShaderValue(_shader, _locFogRange, new Vector2(lighting.FogStart, lighting.FogEnd), Raylib_cs.ShaderUniformDataType.Vec2);
            SetVec3(_locViewPos, camera.Position);
        }
        _inBillboards = false;
        _blend = BlendMode.Alpha;
    }

    public void DrawMesh(MeshHandle handle, in Matrix4x4 world, in MaterialParams material)
    {
        if (handle.Id <= 0 || handle.Id >= _meshes.Count) return;
        var mesh = _meshes[handle.Id];
        if (mesh.VaoId == 0) return;
        if (_inBillboards) EndBillboards();

        _material.Maps[0].Color = RaylibGraphics.ToRl(material.Color);
        _material.Maps[0].Texture = material.Texture.IsValid && _graphics.TryGetTexture(material.Texture, out var tex) ? tex : _white;
        if (_shaderOk)
        {
            SetVec3(_locEmission, Rgb(material.Emission));
            var unlit = (material.Flags & MaterialFlags.Unlit) != 0 ? 1f : 0f;
            var noFog = (material.Flags & MaterialFlags.NoFog) != 0 ? 1f : 0f;
            RL.SetShaderValue(_shader, _locParams, new Vector4(unlit, noFog, material.Rim, 0), Raylib_cs.ShaderUniformDataType.Vec4);
        }
        var transparent = (material.Flags & MaterialFlags.Transparent) != 0;
        var doubleSided = (material.Flags & MaterialFlags.DoubleSided) != 0;
        if (transparent) Rlgl.DisableDepthMask();
        if (doubleSided) Rlgl.DisableBackfaceCulling();
        RL.DrawMesh(mesh, _material, Matrix4x4.Transpose(world));
        if (doubleSided) Rlgl.EnableBackfaceCulling();
        if (transparent) Rlgl.EnableDepthMask();
    }

    public void DrawBillboard(Vector3 position, Vector2 size, float rotationRadians, Color color, TextureHandle texture, BlendMode blend)
    {
        if (!_inBillboards)
        {
            // Batched quads draw at the next flush, so depth-write state must change at a flush boundary.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            _inBillboards = true;
        }
        if (blend != _blend)
        {
            Rlgl.SetBlendMode(blend == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            _blend = blend;
        }
        var texId = texture.IsValid && _graphics.TryGetTexture(texture, out var tex) ? tex.Id : (_graphics.TryGetTexture(_dot, out var dot) ? dot.Id : _white.Id);
        var (s, c) = MathF.SinCos(rotationRadians);
        var right = (_camRight * c + _camUp * s) * (size.X * 0.5f);
        var up = (_camUp * c - _camRight * s) * (size.Y * 0.5f);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texId);
        Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(Color.ToByte(color.R), Color.ToByte(color.G), Color.ToByte(color.B), Color.ToByte(color.A));
        Vertex(position - right + up, 0, 0);
        Vertex(position - right - up, 0, 1);
        Vertex(position + right - up, 1, 1);
        Vertex(position + right + up, 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawLine(Vector3 from, Vector3 to, Color color) => RL.DrawLine3D(from, to, RaylibGraphics.ToRl(color));

    public void End()
    {
        if (_inBillboards) EndBillboards();
        RL.EndMode3D();
        Rlgl.Viewport(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight());
        RL.EndScissorMode();
    }

    private void EndBillboards()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _blend = BlendMode.Alpha;
        _inBillboards = false;
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void EnsureInitialised()
    {
        if (_initialised) return;
        _initialised = true;
        _material = RL.LoadMaterialDefault();
        _white = _material.Maps[0].Texture;
        _shader = RL.LoadShaderFromMemory(VertexShader, FragmentShader);
        _shaderOk = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        if (_shaderOk)
        {
            _material.Shader = _shader;
            _locEmission = RL.GetShaderLocation(_shader, "emission");
            _locParams = RL.GetShaderLocation(_shader, "matParams");
            _locSunDir = RL.GetShaderLocation(_shader, "sunDir");
            _locSunColor = RL.GetShaderLocation(_shader, "sunColor");
            _locSky = RL.GetShaderLocation(_shader, "skyAmbient");
            _locGround = RL.GetShaderLocation(_shader, "groundAmbient");
            _locFogColor = RL.GetShaderLocation(_shader, "fogColor");
            _locFogRange = RL.GetShaderLocation(_shader, "fogRange");
            _locViewPos = RL.GetShaderLocation(_shader, "viewPos");
        }
        else Log.Error("[Renderer] The lit shader did not compile; drawing unlit.");
        _dot = _graphics.CreateTexture(64, 64, SoftDot(64));
    }

    private static byte[] SoftDot(int size)
    {
        var px = new byte[size * size * 4];
        var r = size * 0.5f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                var a = MathUtil.Clamp01(1f - d);
                a = a * a * (3 - 2 * a);
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = Color.ToByte(a);
            }
        return px;
    }

    private void SetVec3(int loc, Vector3 v) => RL.SetShaderValue(_shader, loc, v, Raylib_cs.ShaderUniformDataType.Vec3);
    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}
