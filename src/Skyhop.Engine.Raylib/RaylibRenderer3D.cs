// 3D drawing on raylib into the letterboxed canvas viewport.
using System.Numerics;
using Skyhop.Engine;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Skyhop.Engine.RaylibBackend;

internal sealed class RaylibRenderer3D : IRenderer3D
{
    private LightingParams _light;

    public void Begin(in CameraParams camera, in LightingParams lighting)
    {
        _light = lighting;
        var vp = RaylibGraphics.Viewport();
        RL.BeginScissorMode((int)vp.X, (int)vp.Y, (int)vp.Width, (int)vp.Height);
        RL.DrawRectangleGradientV((int)vp.X, (int)vp.Y, (int)vp.Width, (int)vp.Height,
            RaylibGraphics.ToRl(Color.FromHex("#5AB4F0")), RaylibGraphics.ToRl(lighting.FogColor));
        // The sky is still in the batch: draw it under the window viewport before narrowing it.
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
    }

    public void DrawBox(in Matrix4x4 world, Color color) => DrawShape(world, color, sphere: false);
    public void DrawSphere(in Matrix4x4 world, Color color) => DrawShape(world, color, sphere: true);

    public void DrawLine(Vector3 from, Vector3 to, Color color) => RL.DrawLine3D(from, to, RaylibGraphics.ToRl(color));

    public void End()
    {
        RL.EndMode3D();
        Rlgl.Viewport(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight());
        RL.EndScissorMode();
    }

    private void DrawShape(in Matrix4x4 world, Color color, bool sphere)
    {
        // Flat shading by the face-averaged light: enough to read the shapes until the lit renderer lands.
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, world));
        var lambert = MathF.Max(0, Vector3.Dot(up, -_light.SunDirection));
        var shade = _light.Ambient * color + color * (0.55f * lambert + 0.2f);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(world));
        if (sphere) RL.DrawSphere(Vector3.Zero, 1f, RaylibGraphics.ToRl(shade with { A = color.A }));
        else
        {
            RL.DrawCube(Vector3.Zero, 1, 1, 1, RaylibGraphics.ToRl(shade with { A = color.A }));
            RL.DrawCubeWires(Vector3.Zero, 1, 1, 1, RaylibGraphics.ToRl(color * 0.7f));
        }
        Rlgl.PopMatrix();
    }
}
