// High-resolution square screenshots for store icons and item pictures. F12 saves "icon.png"
// (Space is the jump key on a desktop). The square is cut from the middle of a render of the
// camera at UpScale times its size.
using System.Collections;
using System.Globalization;
using Skyhop.Engine;

namespace Skyhop.Diagnostics;

public sealed class CameraTakeScreenShot1 : Component
{
    public int UpScale = 4;
    /// <summary>Pixel size of the camera's view; the window when zero.</summary>
    public int cameraPixelWidth, cameraPixelHeight;
    public float waitToTake = 1f;
    public SceneObject[] gameObjects = Array.Empty<SceneObject>();
    public Key screenshotKey = Key.F12;

    /// <summary>
    /// Renders the camera at (width, height), cuts the square (side, lowerEdge) and writes a PNG.
    /// Until an off-screen camera render exists the window's own frame is written.
    /// </summary>
    public static Func<int, int, int, int, string, bool> Capture { get => _capture.Value; set => _capture.Value = value; }

    private static readonly HostLocal<Func<int, int, int, int, string, bool>> _capture =
        new(static (_, _, _, _, path) => GameHost.Current.Backend.Graphics.RequestScreenshot(path));

    /// <summary>Where screenshots go; the user's desktop folder by default.</summary>
    private static readonly HostLocal<Func<string>> _folder = new(DefaultFolder);
    public static Func<string> Folder { get => _folder.Value; set => _folder.Value = value; }

    private bool _keyWasDown;

    protected override void OnUpdate()
    {
        var down = GameHost.Current.RawInput.Keys[(int)screenshotKey];
        if (down && !_keyWasDown) SaveScreenshot("icon.png");
        _keyWasDown = down;
    }

    /// <summary>Render size and the square cut from its middle (side W, lower edge at (H - W) / 2).</summary>
    public static (int Width, int Height, int Side, int LowerEdge) SquareFor(int cameraWidth, int cameraHeight, int upScale)
    {
        var w = cameraWidth * upScale;
        var h = cameraHeight * upScale;
        return (w, h, w, (h - w) / 2);
    }

    public string? SaveScreenshot(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) fileName = "SS-" + DateTime.Now.ToString("yyyy.MM.dd.HH.mm.ss", CultureInfo.InvariantCulture) + ".png";
        // Object names become file names: keep them inside the folder.
        fileName = Path.GetFileName(fileName.Replace('\\', '/'));
        if (fileName.Length == 0 || fileName is "." or "..") fileName = "screenshot.png";
        var folder = Folder();
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Screenshot] Cannot create " + folder + ": " + e.Message);
            return null;
        }
        var path = Path.Combine(folder, fileName);
        var b = GameHost.Current.Backend;
        var (w, h, side, lower) = SquareFor(cameraPixelWidth > 0 ? cameraPixelWidth : b.WindowWidth, cameraPixelHeight > 0 ? cameraPixelHeight : b.WindowHeight, Math.Max(1, UpScale));
        if (!Capture(w, h, side, lower, path))
        {
            Log.Warning("[Screenshot] Cannot capture " + path);
            return null;
        }
        Log.Info("[Screenshot] " + path);
        return path;
    }

    public void SaveOneScreenshot() => SaveScreenshot("");

    public void SaveAllScreenshot() => StartRoutine(DOTakeAllScreenshot());

    public IEnumerator DOTakeAllScreenshot()
    {
        foreach (var o in gameObjects) o?.SetActive(false);
        for (var i = 0; i < gameObjects.Length; i++)
        {
            var o = gameObjects[i];
            if (o == null) continue;
            if (i > 0 && gameObjects[i - 1] != null) gameObjects[i - 1].SetActive(false);
            o.SetActive(true);
            yield return new WaitSeconds(waitToTake);
            yield return Wait.EndOfFrame;
            SaveScreenshot(o.Name + ".png");
            yield return Wait.EndOfFrame;
        }
    }

    private static string DefaultFolder()
    {
        var desktop = Environment.GetFolderPath(Environment.SpecialFolder.DesktopDirectory);
        if (!string.IsNullOrEmpty(desktop)) return desktop;
        return GameHost.Current.DataDir ?? Path.GetTempPath();
    }
}
