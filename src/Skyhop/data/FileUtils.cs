// Names and ids taken from a file path or address ("Rooms/Wall - Blue.png" -> "Wall_Blue").
namespace Skyhop.Data;

public static class FileUtils
{
    public static string GetNameByPath(string? pathOrUrl)
    {
        if (string.IsNullOrEmpty(pathOrUrl)) return "";
        var last = pathOrUrl.Split('/')[^1];
        var dot = last.IndexOf('.');
        return dot < 0 ? "" : last[..dot].Trim();
    }

    public static string GetIdByPath(string? pathOrUrl) =>
        GetNameByPath(pathOrUrl).Replace(" - ", "_").Replace("-", "_").Replace(" ", "_").Trim();
}
