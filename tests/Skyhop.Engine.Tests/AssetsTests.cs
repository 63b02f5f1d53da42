/*
 * Checks how Assets finds, lists and loads files, and which paths it refuses. The constructor
 * writes a small tree in a temporary folder and points the static Assets.Root at it, and Dispose
 * puts the old root back. The test runner makes a new instance per case, so each one gets its own
 * tree.
 */
using Skyhop.Engine;

namespace Skyhop.Engine.Tests;

public sealed class AssetsTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the root from before the
    /// change.
    /// </summary>
    private readonly string _oldRoot = Assets.Root;
    private readonly TempDir _dir = new();
    private readonly string _outside;

    public AssetsTests()
    {
        _dir.File("assets/text/hello.txt", "hi");
        // Written in reverse, so a listing in creation order would fail the name order check.
        _dir.File("assets/levels/level_02.json", "{\"n\":2}");
        _dir.File("assets/levels/level_01.json", "{\"n\":1}");
        _dir.File("assets/raw/blob", "bytes");
        // A real file beside the assets folder, so a path that got out would find something.
        _outside = _dir.File("secret.txt", "secret");
        Assets.Root = Path.Combine(_dir.Path, "assets");
    }

    public void Dispose()
    {
        Assets.Root = _oldRoot;
        _dir.Dispose();
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("text/../../secret")]
    [InlineData("..\\secret")]
    [InlineData("text/..")]
    [InlineData("/etc/passwd")]
    [InlineData("\\etc\\passwd")]
    [InlineData("C:/Windows/win")]
    [InlineData("c:secret")]
    [InlineData("text/hello\0.txt")]
    [InlineData("")]
    [InlineData("   ")]
    public void PathsThatCouldLeaveTheAssetsFolderAreRefused(string path)
    {
        Assert.Null(Assets.Resolve(path));
        Assert.Null(Assets.LoadText(path));
        Assert.Empty(Assets.ListFolder(path));
    }

    [Fact]
    public void AnAbsolutePathToARealFileIsRefused()
    {
        // Shows that the null results below come from a refusal and not from a missing file.
        Assert.True(File.Exists(_outside));
        Assert.Null(Assets.Resolve(_outside));
        Assert.Null(Assets.Resolve(Path.ChangeExtension(_outside, null)));
    }

    [Theory]
    [InlineData("text/hello", "hi")]
    [InlineData("text/hello.txt", "hi")]
    [InlineData("levels/level_01", "{\"n\":1}")]
    [InlineData("./text/hello", "hi")]
    [InlineData("text\\hello", "hi")]
    public void AssetsAreFoundWithoutTheirExtension(string path, string expected) =>
        Assert.Equal(expected, Assets.LoadText(path));

    [Fact]
    public void MissingAssetsGiveNullAndFoldersListInNameOrder()
    {
        Assert.Null(Assets.LoadText("text/missing"));
        Assert.Null(Assets.LoadText("nowhere/missing"));
        Assert.Equal(new[] { "levels/level_01", "levels/level_02" }, Assets.ListFolder("levels"));
        Assert.Equal(new[] { "{\"n\":1}", "{\"n\":2}" }, Assets.LoadAll<string>("levels"));
        Assert.Equal("bytes"u8.ToArray(), Assets.Load<byte[]>("raw/blob"));
    }

    [Fact]
    public void AnAsyncLoadCompletesOnALaterFrame()
    {
        using var t = new TestHost();
        var req = Assets.LoadAsync<string>("text/hello");
        Assert.False(req.IsDone);
        // The request must finish within 5 frames, and only stepping the host lets it.
        Assert.True(t.Host.StepUntil(() => req.IsDone, 5));
        Assert.Equal("hi", req.Asset);
        Assert.Equal(1f, req.Progress);
    }
}
