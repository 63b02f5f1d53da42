/*
 * Drives the debug panel on a headless host: the hidden ten-tap switch, the bounded log, the
 * sharing of that log and the screenshot helper. Panel builds the panel on a bare canvas and hands
 * back the hidden button, so a test can tap it, step frames and read the outcome from DebugMode or
 * the panel. The debug flag, the entry list, the clock and the screenshot hooks are static and
 * outlive a host. The tests that replace the clock or the screenshot hooks therefore put the
 * defaults back in a finally block.
 */
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Diagnostics;
using Skyhop.UI;

namespace Skyhop.Tests;

public class DebugModeTests
{
    private static DebugMode Panel(out UIButton hidden)
    {
        var canvas = UICanvas.Create("c");
        var h = canvas.Rect.Child("hidden");
        h.Add<UIImage>();
        hidden = h.Add<UIButton>();
        return DebugPanel.Build(canvas.Rect, "Debug", hidden, out _);
    }

    [Fact]
    public void TenTapsSwitchDebugModeOnAndItSurvivesARestart()
    {
        // The unique folder keeps runs apart. Both hosts below open it, so it is what carries the
        // flag over the restart.
        var data = Path.Combine(Path.GetTempPath(), "skyhop-debug-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var backend = new HeadlessBackend())
            using (var host = GameHarness.NewHost(backend, dataDir: data))
            {
                // The flag is static, so it is forced off before the panel exists; otherwise ten
                // taps could start from an already enabled mode.
                DebugMode.IsDebugMode = false;
                // The toast has to exist before the tenth tap, because its message is read through
                // UIToast.instance.
                UIBuilders.Toast();
                var debug = Panel(out var hidden);
                host.StepFrames(2);
                Assert.False(DebugMode.IsDebugMode);
                var changes = new List<bool>();
                Action<bool> onChange = changes.Add;
                DebugMode.OnDebugModeChanged += onChange;
                // Nine taps stop one short of the threshold; the single click after the two checks
                // is the one that flips the flag.
                for (var i = 0; i < 9; i++) hidden.Click();
                Assert.False(DebugMode.IsDebugMode);
                Assert.False(debug.debugGroup[0].ActiveSelf);
                hidden.Click();
                host.StepFrames(1);
                Assert.True(DebugMode.IsDebugMode);
                Assert.True(debug.debugGroup[0].ActiveSelf);
                Assert.Equal(ToastType.Loading, UIToast.toastType);
                Assert.Equal("Debug mode is show!", UIToast.instance!.message!.Text);
                Assert.Equal(new[] { true }, changes);
                // The event is static too, so the handler is removed before the flag is changed
                // again below.
                DebugMode.OnDebugModeChanged -= onChange;
            }
            // Clears the value left in memory, so that the true seen on the second host has to
            // come from the stored data.
            DebugMode.IsDebugMode = false;
            using (var backend = new HeadlessBackend())
            using (var host = GameHarness.NewHost(backend, dataDir: data))
            {
                var debug = Panel(out _);
                host.StepFrames(2);
                Assert.True(DebugMode.IsDebugMode);
                Assert.True(debug.debugModeToggle!.IsOn);
            }
        }
        finally
        {
            // A file still held open must not replace the test's own result, so an IOException
            // during cleanup is dropped.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void TheLogKeepsTwentyEntriesNewestFirstAndFramesErrors()
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        var debug = Panel(out _);
        // A fixed clock makes the stamps predictable: 15:04:05 is written as 03:04:05 PM.
        DebugMode.Now = static () => new DateTime(2026, 1, 2, 15, 4, 5);
        try
        {
            t.Step(2);
            for (var i = 1; i <= 20; i++) DebugMode.Log("line " + i);
            Assert.Equal(20, DebugMode.events.Count);
            DebugMode.Log("line 21");
            Assert.Equal(20, DebugMode.events.Count);
            Assert.Equal("03:04:05 PM - line 21\n", DebugMode.events[0]);
            Assert.DoesNotContain("03:04:05 PM - line 1\n", DebugMode.events);

            DebugMode.LogError("boom");
            Assert.Equal(new[] { DebugMode.Separator, "03:04:05 PM - [ERROR] - boom\n", DebugMode.Separator }, DebugMode.events.Take(3));
            Assert.Equal(22, DebugMode.events.Count); // an error adds three lines after removing one
            Assert.StartsWith(DebugMode.Separator + "03:04:05 PM - [ERROR] - boom\n" + DebugMode.Separator + "03:04:05 PM - line 21\n", debug.textLog!.Text);

            debug.ShowLogPanel(true);
            Assert.True(debug.logPanel!.ActiveSelf);
            // Closing the panel is also what empties the log, both the entries and the text shown.
            debug.ShowLogPanel(false);
            Assert.Empty(DebugMode.events);
            Assert.Equal("", debug.textLog.Text);
        }
        finally { DebugMode.Now = static () => DateTime.Now; }
    }

    [Fact]
    public void SendingTheLogSharesItWithoutWritingItBackIntoTheLog()
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        var debug = Panel(out _);
        t.Step(2);
        var shared = new List<string>();
        UISeams.ShareSheet = (title, subject, message, file, type, url) => shared.Add(title + "|" + subject + "|" + type + "|" + message);
        DebugMode.Log("first");
        DebugMode.Log("second");
        // A copy is needed, since comparing the live list with itself would prove nothing.
        var before = DebugMode.events.ToArray();
        debug.SendDebugMode();
        // The second send would carry any entry the first one had added, which the check on
        // shared[1] would catch.
        debug.SendDebugMode();
        Assert.Equal(before, DebugMode.events);
        Assert.Equal(2, shared.Count);
        Assert.EndsWith(" - second\n" + before[1], shared[1]);
        Assert.StartsWith("LogData|LogData|image/png|", shared[0]);
    }

    [Fact]
    public void ScreenshotsUseF12AndCutTheSquareFromTheMiddle()
    {
        // 1080 x 1920 at scale 4 is 4320 x 7680; the square's side is the shorter 4320, and its
        // lower edge is (7680 - 4320) / 2 = 1680.
        Assert.Equal((4320, 7680, 4320, 1680), CameraTakeScreenShot1.SquareFor(1080, 1920, 4));
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        var paths = new List<string>();
        var folder = Path.Combine(t.AssetsDir!, "shots");
        CameraTakeScreenShot1.Capture = (w, h, side, lower, path) => { paths.Add(Path.GetRelativePath(folder, path)); return true; };
        CameraTakeScreenShot1.Folder = () => folder;
        try
        {
            var cam = new SceneObject("cam").AddComponent<CameraTakeScreenShot1>();
            t.Step(2);
            t.PressKey(Key.Space, true);
            t.Step(3);
            Assert.Empty(paths); // Space is the jump key
            t.PressKey(Key.F12, true);
            // The key stays down for three frames, yet one shot is expected: the press counts, not
            // the holding.
            t.Step(3);
            t.PressKey(Key.F12, false);
            t.Step();
            Assert.Equal(new[] { "icon.png" }, paths);
            // The directory parts of the name are dropped, so the file lands directly in the
            // folder.
            cam.SaveScreenshot("../../outside.png");
            Assert.Equal("outside.png", paths[^1]);
        }
        finally
        {
            CameraTakeScreenShot1.Capture = static (_, _, _, _, path) => GameHost.Current.Backend.Graphics.RequestScreenshot(path);
            CameraTakeScreenShot1.Folder = () => GameHost.Current.DataDir ?? Path.GetTempPath();
        }
    }
}
