/*
 * Opens each listed screen in each language and measures its texts with the machine's real fonts.
 * A case copies the shipped texts into the harness, builds the start-up scene in that language,
 * opens the screen by name and waits for its animation. It then walks the UI's draw list, collects
 * every text that does not fit, and fails once with the whole list.
 */
using System.Text;
using Skyhop.Content;
using Skyhop.Diagnostics;
using Skyhop.Engine;
using Skyhop.Engine.Fonts;
using Skyhop.Engine.UI;
using Skyhop.UI;

namespace Skyhop.Tests.UI;

/// <summary>
/// Every text on every screen of <see cref="TextFitScreens"/> fits its box in all twelve languages,
/// measured with the faces the game draws with (the machine's fonts, as the window finds them):
/// nothing is cut with an ellipsis, nothing goes under the legible floor, nothing spills.
/// </summary>
public class TextFitTests
{
    /// <summary>
    /// Pairs every screen with every language code. Only the screen's name is passed on and the
    /// test looks it up with Single, so two screens with the same name would make it throw.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var screen in TextFitScreens.All)
            foreach (var code in LocalizedTextFilesTests.Codes)
                data.Add(screen.Name, code);
        return data;
    }

    /// <summary>
    /// Loaded on first use and shared by all cases, so the system's fonts are searched only once.
    /// </summary>
    private static readonly Lazy<FontSet> RealFonts = new(() => FontSet.FromSystem());

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryTextOnTheScreenFitsItsBox(string screen, string language)
    {
        var fonts = RealFonts.Value;
        Assert.True(fonts.Regular != null, "no sans-serif font is installed (e.g. fonts-dejavu-core): the fit check needs the game's real faces");
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        try
        {
            // The texts must be in place before the scene is built. This copy does not overwrite,
            // so it relies on the harness's text folder not holding these files yet.
            foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "texts"), "*.json"))
                File.Copy(file, Path.Combine(t.AssetsDir!, "texts", Path.GetFileName(file)));
            ((NullRenderer2D)t.Backend.Graphics.Renderer2D).Fonts = fonts;
            StartupScene.Build(t.Host, new GameOptions { Language = language });
            t.Step(2);
            TextFitScreens.All.Single(s => s.Name == screen).Open();
            // Long enough for every show animation, short of a toast's auto-hide.
            t.Step(90);
            var ui = GameHost.Current.GetSystem<UISystem>()!;
            ui.Layout();

            var shown = t.Backend.Graphics.Renderer2D.TextLanguage;
            var failures = new StringBuilder();
            var checkedTexts = 0;
            foreach (var rect in ui.DrawList)
            {
                // Skips anything that is not text, is empty or is practically invisible, since
                // none of that can be seen to overflow.
                if (rect.Graphic is not UIText text || text.PlainText.Length == 0 || rect.EffectiveAlpha <= 0.01f) continue;
                checkedTexts++;
                var box = rect.LayoutRect;
                var widest = 0f;
                for (var i = 0; i < text.LineCount; i++) widest = MathF.Max(widest, text.LineWidth(i));
                // The first problem found is the one reported. The smallest allowed size is the
                // legible floor, or the text's own MinSize if that is larger and BestFit is on.
                // Half a unit of overflow is tolerated: 200.4 wide in 200 passes, 201 does not.
                var problem = text.IsTruncated ? "cut with an ellipsis"
                    : text.DrawnSize < MathF.Max(UIText.LegibleFloor, text.BestFit ? text.MinSize : 0) - 0.01f ? $"shrunk to {text.DrawnSize:0.#}"
                    : widest > box.Width + 0.5f ? $"{widest:0} wide in {box.Width:0}"
                    : text.TextHeight > box.Height + 0.5f ? $"{text.TextHeight:0} high in {box.Height:0}"
                    : null;
                if (problem != null) failures.Append($"\n  {PathOf(rect)}: \"{text.PlainText}\" {problem}");
            }
            // Without this a screen that failed to open would pass with nothing measured.
            Assert.True(checkedTexts > 0, "the screen showed no text");
            Assert.True(failures.Length == 0, $"{screen} in {language} (drawn as {shown}):{failures}");
        }
        finally
        {
            // The debug panel screen switches this static flag on, and it must not reach the next
            // case.
            DebugMode.IsDebugMode = false;
        }
    }

    /// <summary>
    /// Climbs from the rect to the root collecting names, then reverses them, giving a path such as
    /// Shop/Root/Close for the failure message.
    /// </summary>
    private static string PathOf(UIRect rect)
    {
        var parts = new List<string>();
        for (var tr = rect.Transform; tr != null; tr = tr.Parent) parts.Add(tr.SceneObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }
}
