/*
 * Tests small helpers around the UI: scale ratios, link checks, mail escaping, counting text,
 * countdown texts, colours, materials and transforms. Most are called directly; those that need
 * objects or frames run on a game harness. UIManager.UrlOpener and DateTimeConverter.Now are
 * static hooks, replaced here to record links and to fix the clock. The last class instead runs
 * the real system opener against a small script placed first on PATH.
 */
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.UI;
using Skyhop.Data;

namespace Skyhop.Tests;

public class ViewHelperTests
{
    /// <summary>
    /// The scale falls in steps as the screen gets taller, but not all the way: 1.78 gives 1.0, 1.8
    /// drops to 0.96, and 2.1 is back at 1.0. The values are compared exactly, so the method must
    /// return these very constants.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 1.22f)]
    [InlineData(1.0f, 1.22f)]
    [InlineData(1.3f, 1.12f)]
    [InlineData(1.6f, 1.02f)]
    [InlineData(1.78f, 1.0f)]
    [InlineData(1.8f, 0.96f)]
    [InlineData(2.05f, 0.95f)]
    [InlineData(2.1f, 1.0f)]
    public void ScaleRatioFollowsTheScreenRatio(float ratio, float scale) => Assert.Equal(scale, UIManager.ScaleRatioFor(ratio));

    [Theory]
    [InlineData("https://example.com/app?id=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("mailto:team@example.com?subject=Hi", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.com/\nrm", false)]
    [InlineData("relative/path", false)]
    [InlineData("", false)]
    public void OnlyWebAndMailLinksReachTheSystemOpener(string url, bool opened)
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        var seen = new List<string>();
        // Stands in for the system opener: it records the link and reports success, so a false
        // result from OpenUrl means that the link was refused before this point.
        UIManager.UrlOpener = u => { seen.Add(u); return true; };
        Assert.Equal(opened, UIManager.OpenUrl(url));
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), seen);
    }

    [Fact]
    public void FeedbackMailIsEscapedWithSpacesAsPercentTwenty()
    {
        // A literal plus must become %2B, while a space becomes %20 and not a plus, which a mail
        // program may show as it is.
        Assert.Equal("a%20b%2Bc", UIManager.escapeURL("a b+c"));
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        var seen = new List<string>();
        UIManager.UrlOpener = u => { seen.Add(u); return true; };
        var m = new SceneObject("ui").AddComponent<UIManager>();
        m.email = "help@example.com";
        m.Feedback("It crashed");
        Assert.StartsWith("mailto:help@example.com?subject=Feedback%20from%20Skyhop&body=Please%20enter%20your%20message%20here", seen.Single());
        Assert.DoesNotContain("+", seen.Single());
    }

    [Fact]
    public void CountingTextUsesItsDurationRulesAndANewCountReplacesTheOld()
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true, frameTime: 0.01);
        var text = UICanvas.Create("c").Rect.Child("n").Add<UIText>();
        var seen = new List<int>();
        var done = new List<string>();
        TextExtend.DOText(text, 5, 20, onChanged: seen.Add, onDone: () => done.Add("first"));
        // 20 frames of 0.01 s, so the first count is under way but not finished when the second
        // replaces it.
        t.Step(20); // 0.1 s delay + a little
        TextExtend.DOText(text, 0, 120, format: "x{0}", onDone: () => done.Add("second"));
        t.Step(125);
        // The second count ends between 1.25 s and 1.35 s after its call: not yet here, but done
        // ten frames later.
        Assert.NotEqual("x120", text.Text);
        t.Step(10);
        Assert.Equal("x120", text.Text);
        Assert.Equal(new[] { "second" }, done);
        // The first count was replaced before it reached 20, so 19 is the highest value it may
        // have reported.
        Assert.All(seen, n => Assert.InRange(n, 5, 19));

        var zero = new List<int>();
        // Nothing to count from 0 to 0: the text is still set, but no change is reported.
        TextExtend.DOText(text, 0, 0, onChanged: zero.Add, onDone: () => done.Add("zero"));
        t.Step(50);
        Assert.Empty(zero);
        Assert.Equal("0", text.Text);
    }

    /// <summary>
    /// Hours appear only when they are not zero. 3723 s is 3600 + 2 x 60 + 3, so 01:02:03; 86700 s
    /// is a day and 300 s, and with the day dropped only 05:00 remains. Zero or a past time gives
    /// an empty text.
    /// </summary>
    [Theory]
    [InlineData(59, "00:59")]
    [InlineData(3723, "01:02:03")]
    [InlineData(93600, "02:00:00")]   // 1 day 2 h: days are not shown
    [InlineData(86700, "05:00")]      // 1 day 5 min
    [InlineData(0, "")]
    [InlineData(-5, "")]
    public void CountdownTexts(int secondsAhead, string expected)
    {
        var now = new DateTime(2026, 3, 1, 12, 0, 0);
        // A fixed clock keeps the difference exact, however long the test takes.
        DateTimeConverter.Now = () => now;
        Assert.Equal(expected, DateTimeConverter.ToCountDown(now.AddSeconds(secondsAhead)));
    }

    [Fact]
    public void ColourAndDateHelpers()
    {
        Assert.Equal(DateTime.MinValue, DateTimeConverter.ToDateTime(""));
        Assert.Equal(DateTime.MinValue, DateTimeConverter.ToDateTime("not a date"));
        // The colour's own alpha of 0.2 is ignored and FF is written. The half green rounds up:
        // 0.5 x 255 = 127.5 becomes 128, hex 80.
        Assert.Equal("<color=#FF8000FF>hi</color>", ColorExtend.ConvertStringColor("hi", new Color(1, 0.5f, 0, 0.2f)));
        Assert.Equal(1f, new Color(1, 1, 1, 0.3f).SetAlpha(-1).A);
        // This SetAlpha takes 0 to 255, so 128 gives about 0.502; the line above shows that -1
        // gives full alpha.
        Assert.Equal(128 / 255f, new Color(1, 1, 1).SetAlpha(128).A, 5);
    }
}

/// <summary>
/// Covers how colour changes reach materials that renderers share, and how the two-dimensional
/// transform helpers treat the third axis.
/// </summary>
public class RendererColourTests
{
    [Fact]
    public void AlphaOnAMeshRendererGivesItItsOwnMaterialAndTransformHelpersKeepOtherAxes()
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        var shared = new Material(new Color(1, 0, 0));
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.Material = b.Material = shared;
        a.SetColor(new Color(0, 1, 0));
        Assert.Equal(new Color(0, 1, 0), b.Material!.Color); // shared material: both change
        // Setting the alpha first gives this renderer a material of its own, so b, still on the
        // shared one, stays opaque.
        a.SetAlpha(0.5f);
        Assert.NotSame(shared, a.Material);
        Assert.Equal(1f, b.Material.Color.A);
        var own = a.Material;
        a.SetAlpha(0.25f);
        // The copy is made once; a further alpha change reuses it.
        Assert.Same(own, a.Material);

        var o = new SceneObject("o").Transform;
        o.SetPosition(1, 2);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), o.Position);
        o.SetScale(2, 3);
        Assert.Equal(new System.Numerics.Vector3(2, 3, 1), o.LocalScale);
        // The same turn reads as -90 through the signed angles and as 270 through the 2D helper.
        o.SetLocalRotation2D(270);
        Assert.Equal(-90, o.GetLocalRotation().Z, 2);
        Assert.Equal(270, o.GetLocalRotation2D(), 2);
    }
}

// Serial: the stand-in opener goes on PATH, which the whole process shares.
[Collection(Serial.Name)]
public class SystemUrlOpenerTests
{
    // The real opener, with a stand-in for the desktop's one on the path: the link arrives whole,
    // as one argument, with nothing in it run by a shell.
    [Theory]
    [InlineData("https://example.com/?q=a;touch DIR/pwned;&b=$(touch DIR/pwned)")]
    [InlineData("https://example.com/a b?c='d' \"e\"")]
    [InlineData("mailto:team@example.com?subject=Hi there&body=`id`")]
    public void TheSystemOpenerGetsTheLinkAsOneArgument(string url)
    {
        if (!OperatingSystem.IsLinux()) return; // the stand-in is a shell script
        var dir = Path.Combine(Path.GetTempPath(), "skyhop-opener-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var record = Path.Combine(dir, "argv");
        // Points the touch commands inside the link at this folder, so a shell that ran them would
        // leave a file that the listing at the end finds.
        url = url.Replace("DIR", dir, StringComparison.Ordinal);
        var stub = Path.Combine(dir, "xdg-open");
        // Writes the argument count on the first line and the first argument after it. The record
        // is written under another name and then renamed, so the waiting loop never sees a
        // half-written file.
        File.WriteAllText(stub, $"#!/bin/sh\n{{ echo \"$#\"; printf '%s' \"$1\"; }} > '{record}.part' && mv '{record}.part' '{record}'\n");
        File.SetUnixFileMode(stub, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var path = Environment.GetEnvironmentVariable("PATH");
        // The folder goes in front, so the script is found before any installed xdg-open.
        Environment.SetEnvironmentVariable("PATH", dir + ":" + path);
        try
        {
            Assert.True(SystemUrlOpener.Open(url));
            // The stand-in runs on its own; this waits for its record, not for game time.
            for (var i = 0; i < 500 && !File.Exists(record); i++) Thread.Sleep(10);
            // Split into two parts at most: the count, and then everything after the first line
            // break as the link.
            var lines = File.ReadAllText(record).Split('\n', 2);
            Assert.Equal(("1", url), (lines[0], lines[1]));
            // Just the record and the script may be left; any extra file would mean that part of
            // the link had been run.
            Assert.Equal(["argv", "xdg-open"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            Directory.Delete(dir, true);
        }
    }
}
