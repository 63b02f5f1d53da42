// A label pinned to a point in the world (names, hints, damage numbers): projected onto the
// canvas each frame and drawn by the 2D renderer, so it stays crisp and faces the viewer.
using System.Numerics;

namespace Skyhop.Engine.Rendering;

public sealed class WorldText : Component
{
    internal int RegistryIndex = -1;

    public string Text { get; set; } = "";
    /// <summary>Canvas units at <see cref="ReferenceDistance"/> (or always, without distance scaling).</summary>
    public float FontSize { get; set; } = 28f;
    public Color Color { get; set; } = Color.White;
    /// <summary>A rounded plate behind the text; fully transparent draws none.</summary>
    public Color Background { get; set; } = new(0.1f, 0.12f, 0.2f, 0.55f);
    /// <summary>World offset from the object's position.</summary>
    public Vector3 Offset { get; set; }
    public bool ScaleWithDistance { get; set; } = true;
    public float ReferenceDistance { get; set; } = 8f;

    internal void Draw(IRenderer2D r2, Camera cam)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var p = cam.WorldToCanvasPoint(Transform.Position + Offset);
        if (p.Z <= cam.NearClip) return;
        var size = ScaleWithDistance ? Math.Clamp(FontSize * ReferenceDistance / p.Z, FontSize * 0.35f, FontSize * 2f) : FontSize;
        var extent = r2.MeasureText(Text, size);
        var at = new Vector2(p.X - extent.X * 0.5f, p.Y - extent.Y * 0.5f);
        if (at.X > Screen.CanvasWidth || at.Y > Screen.CanvasHeight || at.X + extent.X < 0 || at.Y + extent.Y < 0) return;
        if (Background.A > 0.003f)
        {
            var pad = size * 0.35f;
            r2.FillRect(new RectF(at.X - pad, at.Y - pad * 0.6f, extent.X + pad * 2, extent.Y + pad * 1.2f), Background, (extent.Y + pad * 1.2f) * 0.5f);
        }
        r2.DrawText(Text, at, size, Color);
    }

    protected override void OnEnable() => RenderSystem.For(GameHost.Current).Add(this);
    protected override void OnDisable() => RenderSystem.For(GameHost.Current).Remove(this);
}
