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
        _host = GameHarness.NewHost(1.0 / 60.0, dataDir: _dir.Path);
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

    // A good address with a name that would leave the data folder: the name alone must keep the
    // file outside from being read, served or written over.
    [Theory]
    [InlineData("download")]
    [InlineData("bytes")]
    [InlineData("get")]
    public void A_name_that_leaves_the_data_folder_is_refused_even_with_a_good_address(string call)
    {
        using var source = new TempFolder();
        File.WriteAllText(source.File("track.txt"), "music");
        var url = UrlOf(source.File("track.txt"));
        var outside = "outside-" + Guid.NewGuid().ToString("N") + ".bin";
        var parent = Path.GetDirectoryName(_dir.Path)!;
        var target = Path.Combine(parent, outside);
        File.WriteAllText(target, "secret");
        try
        {
            foreach (var name in new[] { "../" + outside, "sub/../../" + outside, target })
            {
                var (status, got) = call switch
                {
                    "download" => Of(Run<string>(r => FileExtend.DODownload(r, name, url)), p => p == null ? null : File.ReadAllText(p)),
                    "bytes" => Of(Run<byte[]>(r => FileExtend.DOLoadBytes(r, url, name)), b => b == null ? null : System.Text.Encoding.UTF8.GetString(b)),
                    _ => Of(Run<byte[]>(r => FileExtend.DOGet(r, name, url)), b => b == null ? null : System.Text.Encoding.UTF8.GetString(b)),
                };
                Assert.True(got != "secret", $"{call} '{name}' served the file outside the data folder");
                Assert.True(call == "bytes" ? status == FileStatus.Success && got == "music" : status == FileStatus.Fail, $"{call} '{name}': {status} {got}");
                Assert.Equal("secret", File.ReadAllText(target));
            }
        }
        finally { File.Delete(target); }
    }

    private static (FileStatus, string?) Of<T>((T? Value, FileStatus Status) r, Func<T?, string?> text) => (r.Status, text(r.Value));

    // Sparse files: over the cap costs no disk, and the cap is checked before a byte is copied.
    [Theory]
    [InlineData(FileExtend.MaxDownloadBytes + 1)]
    [InlineData(4L * FileExtend.MaxDownloadBytes)]
    public void A_download_over_the_cap_fails_and_leaves_nothing(long size)
    {
        using var source = new TempFolder();
        using (var f = new FileStream(source.File("huge.bin"), FileMode.Create)) f.SetLength(size);
        var (path, status) = Run<string>(r => FileExtend.DODownload(r, "huge.bin", UrlOf(source.File("huge.bin"))));
        Assert.NotEqual(FileStatus.Success, status);
        Assert.Null(path is { Length: > 0 } ? path : null);
        Assert.Empty(Directory.GetFiles(_dir.Path, "huge.bin*"));

        var (bytes, got) = Run<byte[]>(r => FileExtend.DOLoadBytes(r, UrlOf(source.File("huge.bin")), "huge2.bin"));
        Assert.NotEqual(FileStatus.Success, got);
        Assert.Null(bytes);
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

    /// <summary>A server the test feeds by hand: a body of unknown length, sent in chunks when the test says.</summary>
    private sealed class ChunkedServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly Task<TcpClient> _client;
        private NetworkStream? _stream;

        public ChunkedServer()
        {
            _listener.Start();
            _client = _listener.AcceptTcpClientAsync();
        }

        public string Url(string name) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/{name}";

        public void Send(byte[] chunk)
        {
            if (_stream == null)
            {
                Assert.True(_client.Wait(TimeSpan.FromSeconds(30)), "no request came");
                _stream = _client.Result.GetStream();
                var request = new byte[4096];
                _ = _stream.Read(request);
                _stream.Write("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"u8);
            }
            _stream.Write(System.Text.Encoding.ASCII.GetBytes($"{chunk.Length:X}\r\n"));
            _stream.Write(chunk);
            _stream.Write("\r\n"u8);
            _stream.Flush();
        }

        public void End()
        {
            _stream!.Write("0\r\n\r\n"u8);
            _stream.Flush();
            _client.Result.Close();
        }

        public void Dispose()
        {
            if (_client.IsCompletedSuccessfully) _client.Result.Dispose();
            _listener.Stop();
        }
    }

    // Waits for the download's worker thread to get somewhere, so frames and bytes interleave the
    // same way every run.
    private static void WorkerReaches(Func<bool> condition, string what)
    {
        for (var spins = 0; !condition() && spins < 30_000; spins++) Thread.Sleep(1);
        Assert.True(condition(), what);
    }

    private static void Received(long bytes) => WorkerReaches(() => FileExtend.request?.BytesReceived >= bytes, "the download never took the bytes in");

    // A body of unknown length that keeps arriving is not stalled, however long it takes; while it
    // arrives, nothing carries the file's real name, so a killed game leaves no false download.
    [Fact]
    public void A_download_of_unknown_length_that_keeps_coming_never_times_out_and_lands_whole()
    {
        using var server = new ChunkedServer();
        var done = false;
        var (path, status) = ((string?)null, FileStatus.Download);
        _host.Routines.Start(null, FileExtend.DODownload((p, st) => { (path, status, done) = (p, st, true); }, "live.bin", server.Url("live.bin"), timeOut: 1));
        var chunk = new byte[1000];
        for (var i = 1; i <= 10; i++)
        {
            new Random(i).NextBytes(chunk);
            server.Send(chunk);
            Received(i * chunk.Length);
            _host.StepFrames(40); // two thirds of the stall limit between chunks: 400 frames in all
            Assert.False(done, $"reported {status} after chunk {i}");
            Assert.False(File.Exists(_dir.File("live.bin")));
        }
        var transfer = FileExtend.request!;
        server.End();
        WorkerReaches(() => transfer.IsDone, "the download never finished");
        _host.StepUntil(() => done, 10);
        Assert.Equal((FileStatus.Success, _dir.File("live.bin")), (status, path));
        Assert.Equal(10_000, new FileInfo(_dir.File("live.bin")).Length);
        Assert.Empty(Directory.GetFiles(_dir.Path, "*" + WebTransfer.PartSuffix));
    }

    [Fact]
    public void A_download_that_stops_midway_times_out_and_leaves_nothing_behind()
    {
        using var server = new ChunkedServer();
        var done = false;
        var status = FileStatus.Download;
        _host.Routines.Start(null, FileExtend.DODownload((_, st) => { (status, done) = (st, true); }, "cut.bin", server.Url("cut.bin"), timeOut: 1));
        server.Send(new byte[500]);
        Received(500);
        Assert.False(File.Exists(_dir.File("cut.bin")));
        _host.StepUntil(() => done, 200);
        Assert.Equal(FileStatus.TimeOut, status);
        WorkerReaches(() => Directory.GetFiles(_dir.Path).Length == 0, "the partial download was left behind");
        // The next request downloads again instead of taking a leftover for a finished file.
        using var source = new TempFolder();
        File.WriteAllText(source.File("cut.bin"), "whole");
        File.WriteAllText(_dir.File("cut.bin" + WebTransfer.PartSuffix), "part of a killed run");
        var (path, again) = Run<string>(r => FileExtend.DODownload(r, "cut.bin", UrlOf(source.File("cut.bin"))));
        Assert.Equal(FileStatus.Success, again);
        Assert.Equal("whole", File.ReadAllText(path!));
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
