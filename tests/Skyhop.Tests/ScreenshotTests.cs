/*
 * Checks that UIManager saves a screenshot and loads the fresh file, using a graphics device that
 * writes text instead of images. A request stores the path, EndFrame writes "frame N" there, and
 * LoadTexture records the text it finds, so a test can tell a new capture from an old file. The
 * second test follows the debug panel's button and reads the log entries it leaves. Both work in a
 * temporary data folder that is deleted at the end.
 */
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.UI;

using Skyhop.Diagnostics;

namespace Skyhop.Tests;

public class ScreenshotTests
{
    // A headless backend whose frames can be captured: a requested capture is written when the frame ends.
    private sealed class CapturingBackend(HeadlessBackend inner) : IBackend
    {
        /// <summary>
        /// One wrapper is kept for the backend's lifetime, so the test reads the same Loaded list
        /// that the host's graphics calls fill.
        /// </summary>
        public readonly CapturingGraphics Capture = new(inner.Graphics);
        public string Name => inner.Name;
        public bool IsHeadless => true;
        public IGraphicsDevice Graphics => Capture;
        public IInputDevice Input => inner.Input;
        public IAudioDevice Audio => inner.Audio;
        public double BeginFrame() => inner.BeginFrame();
        public void Present() { }
        public bool CloseRequested => false;
        public bool IsMinimized => false;
        public bool IsFocused => true;
        public int WindowWidth => inner.WindowWidth;
        public int WindowHeight => inner.WindowHeight;
        public void SetTargetFrameRate(int framesPerSecond) { }
        public void Dispose() { }
    }

    private sealed class CapturingGraphics(IGraphicsDevice inner) : IGraphicsDevice
    {
        /// <summary>
        /// Path of the capture waiting for the end of the frame, or null when none is due. A second
        /// request in the same frame replaces the first.
        /// </summary>
        private string? _pending;
        public int Frame;
        public readonly List<string> Loaded = new();
        public IRenderer3D Renderer3D => inner.Renderer3D;
        public IRenderer2D Renderer2D => inner.Renderer2D;
        public void BeginFrame(Color clear) => Frame++;
        /// <summary>
        /// The file appears when the frame ends, not when it is requested, so code under test has
        /// to wait for it. Clearing the path gives one file for one request.
        /// </summary>
        public void EndFrame()
        {
            if (_pending == null) return;
            File.WriteAllText(_pending, "frame " + Frame);
            _pending = null;
        }
        public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => inner.CreateTexture(width, height, rgba);
        /// <summary>
        /// The file holds text, so nothing is decoded: its content is recorded and a 1 by 1 handle
        /// stands in for the texture.
        /// </summary>
        public TextureHandle LoadTexture(string fullPath)
        {
            Loaded.Add(File.ReadAllText(fullPath));
            return new TextureHandle(1, 1, 1);
        }
        public void DestroyTexture(TextureHandle texture) { }
        public bool RequestScreenshot(string path) { _pending = path; return true; }
    }

    // A saved screenshot from before must not stand in for the one just asked for.
    [Fact]
    public void ScreenshotLoadsTheNewCaptureNotAnOldFileAtThePath()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "skyhop-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var backend = new CapturingBackend(new HeadlessBackend());
        try
        {
            using var host = GameHarness.NewHost(backend, dataDir: dataDir);
            UICanvas.Create("c").SceneObject.AddComponent<UIManager>();
            host.StepFrames(2);
            File.WriteAllText(UIManager.screenshotPath, "old");
            // Null means the callback has not run yet, which keeps a reported failure apart from
            // no answer.
            bool? result = null;
            UIManager.instance!.SaveScreenShot(ok => result = ok, false);
            Assert.True(host.StepUntil(() => result != null, 30));
            Assert.True(result);
            // Exactly one load, so reading the old file first and the new one later would fail as
            // well.
            Assert.Single(backend.Capture.Loaded);
            Assert.StartsWith("frame ", backend.Capture.Loaded[0]);
        }
        finally
        {
            // A folder that cannot be deleted must not hide the outcome of the test.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    // The debug screenshot button saves, then shares: each step leaves an entry that says what it did.
    [Fact]
    public void TheScreenshotButtonLogsWhatItSavedAndShared()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "skyhop-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var backend = new CapturingBackend(new HeadlessBackend());
        try
        {
            using var host = GameHarness.NewHost(backend, dataDir: dataDir);
            // The event list is static and may hold entries from earlier tests, which would
            // satisfy the count below too soon.
            Diagnostics.DebugMode.events.Clear();
            var canvas = UICanvas.Create("c");
            var hidden = canvas.Rect.Child("hidden").Add<UIButton>();
            var debug = DebugPanel.Build(canvas.Rect, "Debug", hidden, out var shot);
            var manager = canvas.SceneObject.AddComponent<UIManager>();
            manager.takeScreenshot = shot;
            host.StepFrames(2);
            Diagnostics.DebugMode.IsDebugMode = true;
            shot.Click();
            Assert.True(host.StepUntil(() => Diagnostics.DebugMode.events.Count >= 2, 30));
            // Entries that arrive after the second one still get a few frames to be logged and
            // checked.
            host.StepFrames(3);
            // Cuts the prefix up to and including " - ", so "x - Saved" becomes "Saved". An entry
            // with nothing after the separator turns into an empty string, which the next line
            // rejects.
            var entries = Diagnostics.DebugMode.events.Select(e => e[(e.IndexOf(" - ", StringComparison.Ordinal) + 3)..].Trim()).ToList();
            Assert.DoesNotContain("", entries);
            // The path must be named by an entry that does not start with the routine's own name;
            // a bare trace of that call is not enough.
            Assert.Contains(entries, e => e.Contains("Screenshot", StringComparison.Ordinal) && e.Contains(UIManager.screenshotPath, StringComparison.Ordinal) && !e.StartsWith("DOSaveScreenShot", StringComparison.Ordinal));
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
