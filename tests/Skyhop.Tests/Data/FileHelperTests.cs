// The file helper's downloads (over file addresses and a server that never answers) and its
// small text utilities.
using System.Net;
using System.Net.Sockets;
using Skyhop.Engine;
using Skyhop.Data;

namespace Skyhop.Tests.Data;

public sealed class FileHelperTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly GameHost _host;

    public FileHelperTests()
    {
        _host = new GameHost(new HeadlessBackend(1.0 / 60.0), new HostOptions { CanvasSize = SkyhopGame.CanvasSize, DataDir = _dir.Path });
    }

    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    private (T? Value, FileStatus Status) Run<T>(Func<Action<T?, FileStatus>, System.Collections.IEnumerator> start)
    {
        var done = false;
        T? value = default;
        var status = FileStatus.Download;
        _host.Routines.Start(null, start((v, s) => { value = v; status = s; done = true; }));
        _host.StepUntil(() => done, 2000);
        Assert.True(done, "the routine never called back");
        return (value, status);
    }

    private static string UrlOf(string path) => new Uri(path).AbsoluteUri;

    [Fact]
    public void Bytes_load_from_a_file_address_and_an_empty_file_is_not_found_and_removed()
    {
        File.WriteAllBytes(_dir.File("blob.bin"), new byte[] { 1, 2, 3 });
        var (bytes, status) = Run<byte[]>(r => FileExtend.DOLoadBytes(r, UrlOf(_dir.File("blob.bin")), "blob.bin"));
        Assert.Equal(FileStatus.Success, status);
        Assert.Equal(new byte[] { 1, 2, 3 }, bytes);

        File.WriteAllBytes(_dir.File("empty.bin"), Array.Empty<byte>());
        Assert.Equal(FileStatus.NotFound, Run<byte[]>(r => FileExtend.DOLoadBytes(r, "https://example.invalid/empty.bin", "empty.bin")).Status);
        Assert.False(File.Exists(_dir.File("empty.bin")));

        Assert.Equal(FileStatus.Fail, Run<byte[]>(r => FileExtend.DOLoadBytes(r, UrlOf(_dir.File("missing.bin")), "missing.bin")).Status);
        Assert.Equal(FileStatus.Fail, Run<byte[]>(r => FileExtend.DOLoadBytes(r, "", "x")).Status);
    }

    [Fact]
    public void A_download_lands_in_the_data_folder_and_is_then_served_from_there()
    {
        using var source = new TempFolder();
        File.WriteAllText(source.File("track.txt"), "music");
        var (path, status) = Run<string>(r => FileExtend.DODownload(r, "track.txt", UrlOf(source.File("track.txt"))));
        Assert.Equal((FileStatus.Success, _dir.File("track.txt")), (status, path));
        Assert.Equal("music", File.ReadAllText(_dir.File("track.txt")));

        File.Delete(source.File("track.txt"));
        var (bytes, got) = Run<byte[]>(r => FileExtend.DOGet(r, "track.txt", UrlOf(source.File("track.txt"))));
        Assert.Equal(FileStatus.Success, got);
        Assert.Equal("music"u8.ToArray(), bytes);
    }

    [Theory]
    [InlineData("", FileStatus.Fail)]
    [InlineData("ftp://example.invalid/file", FileStatus.Exception)]
    public void Downloads_without_a_usable_address_fail(string url, FileStatus expected)
    {
        Assert.Equal(expected, Run<string>(r => FileExtend.DODownload(r, "file.bin", url)).Status);
        Assert.Equal(FileStatus.Fail, Run<string>(r => FileExtend.DODownload(r, "../outside.bin", url)).Status);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_after_the_stall_limit()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var start = _host.Time.FrameCount;
            var (path, status) = Run<string>(r => FileExtend.DODownload(r, "slow.bin", $"http://127.0.0.1:{port}/slow.bin", timeOut: 1));
            Assert.Equal((FileStatus.TimeOut, ""), (status, path));
            Assert.InRange(_host.Time.FrameCount - start, 55, 70);
            Assert.False(File.Exists(_dir.File("slow.bin")));
        }
        finally { listener.Stop(); }
    }

    [Fact]
    public void Json_downloads_parse_or_report_the_failure()
    {
        File.WriteAllText(_dir.File("cfg.json"), "{\"gameConfig\":{\"_goldByAds\":42}}");
        File.WriteAllText(_dir.File("bad.json"), "{ not json");
        var (config, status) = Run<ConfigAsset>(r => FileExtend.DODownloadJson(r, UrlOf(_dir.File("cfg.json")), ContentJson.Default.ConfigAsset));
        Assert.Equal((FileStatus.Success, 42), (status, config!.gameConfig.goldByAds));
        Assert.Equal(FileStatus.Exception, Run<ConfigAsset>(r => FileExtend.DODownloadJson(r, UrlOf(_dir.File("bad.json")), ContentJson.Default.ConfigAsset)).Status);
        Assert.Equal(FileStatus.Fail, Run<ConfigAsset>(r => FileExtend.DODownloadJson(r, UrlOf(_dir.File("none.json")), ContentJson.Default.ConfigAsset)).Status);
    }

    [Fact]
    public void Packaged_resources_load_or_are_not_found()
    {
        var (text, status) = Run<string>(r => FileExtend.DOGetRes(r, "config/game_config"));
        Assert.Equal(FileStatus.Success, status);
        Assert.Contains("_goldByAds", text);
        Assert.Equal(FileStatus.NotFound, Run<byte[]>(r => FileExtend.DOGetRes(r, "config/not_there")).Status);
        // A kind no loader serves is a wrong request, not a missing file, even where the file exists.
        Assert.Equal(FileStatus.Fail, Run<ConfigAsset>(r => FileExtend.DOGetRes(r, "config/game_config")).Status);
    }

    [Theory]
    [InlineData("a/b/c/d", "b/c/d")]
    [InlineData("a/b", "")]
    [InlineData("", "")]
    public void HideUrl_keeps_the_last_three_parts(string url, string expected) => Assert.Equal(expected, FileExtend.HideUrl(url));

    [Theory]
    [InlineData("https://user:secret@cdn.example.test/music/a.mp3?token=abc#x", "https://cdn.example.test/music/a.mp3")]
    [InlineData("not a url?key=1", "not a url")]
    public void Logged_addresses_leave_out_credentials(string url, string expected) => Assert.Equal(expected, FileExtend.LoggedUrl(url));

    [Theory]
    [InlineData("music/My Song - Live.mp3", "My Song - Live", "My_Song_Live")]
    [InlineData("folder/noext", "", "")]
    [InlineData("", "", "")]
    public void Names_and_ids_from_paths(string path, string name, string id)
    {
        Assert.Equal(name, FileUtils.GetNameByPath(path));
        Assert.Equal(id, FileUtils.GetIdByPath(path));
    }

    [Fact]
    public void ToEnum_matches_exact_names_and_logs_the_rest()
    {
        using var log = new LogCapture();
        Assert.Equal(UnlockType.Ads, "Ads".ToEnum(UnlockType.None));
        Assert.Equal(UnlockType.Gem, "".ToEnum(UnlockType.Gem));
        Assert.Empty(log.Lines);
        Assert.Equal(UnlockType.Gem, "ads".ToEnum(UnlockType.Gem));
        Assert.True(log.Has(LogLevel.Error, "Cannot Parse 'ads' to enum 'UnlockType'"));
    }
}
