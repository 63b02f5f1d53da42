// The file helper's download layer: fetch a URL (http, https or file) into the data folder or
// into memory, as routines that poll once a frame. A network transfer runs on a worker task that
// only stores its progress and outcome; everything else happens on the main thread.
// Timeouts are stall timeouts: they count real time in which no byte arrives, not the whole
// transfer, so a body of unknown length that keeps coming never times out. A body bound for a
// file is written under a temporary name and renamed once complete: a killed process leaves no
// partial file under the real name for the next request to take as a finished download.
// Logged addresses drop their query and user part, where access keys travel.
using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Skyhop.Engine;

namespace Skyhop.Data;

/// <summary>The scene object the helper's own downloads run on.</summary>
public sealed class FileExtendHost : Component
{
    /// <summary>
    /// The first host created becomes the shared instance; a second one leaves it in place, so
    /// routines already running on the first are not orphaned.
    /// </summary>
    protected override void OnCreate() => FileExtend.instance ??= this;

    protected override void OnDestroy()
    {
        // A host that never became the instance must not clear it when it goes, or the helper's
        // downloads would stop starting while the real host still lives.
        if (FileExtend.instance == this) FileExtend.instance = null;
    }
}

/// <summary>A picture cut from a texture: the rectangle in pixels and the pivot (0..1).</summary>
public sealed record TextureSprite(TextureHandle Texture, RectF Rect, System.Numerics.Vector2 Pivot);

public static partial class FileExtend
{
    public const float TextureStallSeconds = 5f;

    /// <summary>Downloads larger than this are refused: nothing the game fetches comes close.</summary>
    public const long MaxDownloadBytes = 64L * 1024 * 1024;

    private static readonly HostLocal<FileExtendHost?> _instance = new();
    public static FileExtendHost? instance { get => _instance.Value; internal set => _instance.Value = value; }

    /// <summary>The one tracked download; a new one aborts it.</summary>
    private static readonly HostLocal<WebTransfer?> _request = new();
    public static WebTransfer? request { get => _request.Value; private set => _request.Value = value; }

    public static string network => NetworkType;

    /// <summary>
    /// Holds only a routine started by Download. Transfers begun through DOGet or DODownload
    /// directly are known by request alone, which is why AbortDownload treats the two separately.
    /// </summary>
    private static readonly HostLocal<Routine?> _downloadRoutineLocal = new();
    private static Routine? _downloadRoutine { get => _downloadRoutineLocal.Value; set => _downloadRoutineLocal.Value = value; }

    /// <summary>
    /// Picks the bundled resource when there is no address, else the data folder with a download as
    /// needed. Without a host nothing starts and the callback is not called, so don't wait on it
    /// before the scene object exists.
    /// </summary>
    public static void Get<T>(Action<T?, FileStatus> result, string fileName, string? url) where T : class
    {
        var host = instance;
        if (host == null) return;
        host.StartRoutine(string.IsNullOrEmpty(url) ? DOGetRes(result, fileName) : DOGet(result, fileName, url));
    }

    /// <summary>
    /// Downloads the file if it is missing, then loads it from disk, so fresh and cached files take
    /// the same path. DODownload's callback only fills the two locals; the caller's callback is
    /// left for the final outcome.
    /// </summary>
    public static IEnumerator DOGet<T>(Action<T?, FileStatus> result, string fileName, string url) where T : class
    {
        var localPath = FileNameToPath(fileName);
        if (localPath == null)
        {
            result(null, FileStatus.Fail);
            yield break;
        }
        if (!File.Exists(localPath))
        {
            Log.Info("[FileHelper] DOGet: fileName is not exit -> download");
            string? downloaded = null;
            var status = FileStatus.Fail;
            yield return DODownload((p, s) => { downloaded = p; status = s; }, fileName, url);
            // A timeout hands back an empty string and other failures hand back null, so both are
            // tested here, and the status tells the caller which it was.
            if (string.IsNullOrEmpty(downloaded))
            {
                result(null, status);
                yield break;
            }
        }
        else Log.Info("[FileHelper] DOGet: " + fileName + " is exit -> load");
        if (File.Exists(localPath)) yield return DOLoad(result, localPath, fileName);
    }

    /// <summary>
    /// Polls a transfer into the data folder and gives the callback the local path. The timeOut is
    /// in seconds without a new byte. A file already there counts as success whatever the address,
    /// so a changed body under the same name is fetched only after the old file is deleted.
    /// </summary>
    public static IEnumerator DODownload(Action<string?, FileStatus> result, string fileName, string url, float timeOut = 10)
    {
        var path = FileNameToPath(fileName);
        if (path == null)
        {
            Log.Error("[FileHelper] DODownloadFile: '" + fileName + "' is not a file name in the data folder");
            result(null, FileStatus.Fail);
            yield break;
        }
        // Checked before AbortDownload, so asking for a file that is already on disk does not
        // cancel another download in progress.
        if (File.Exists(path))
        {
            result(path, FileStatus.Success);
            yield break;
        }
        AbortDownload();
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("[FileHelper] DODownloadFile: url is Null or empty");
            result(null, FileStatus.Fail);
            yield break;
        }
        Log.Info("[FileHelper] DODownloadFile->url: " + LoggedUrl(url));
        WebTransfer transfer;
        // Start throws here for a malformed address or an unsupported scheme; later failures
        // arrive in transfer.Error. The try covers only this call because C# allows no yield
        // return inside a try that has a catch.
        try { transfer = WebTransfer.Start(url, path); }
        catch (Exception e)
        {
            Log.Error("[FileHelper] DODownloadFile: cannot create the request: " + e.Message);
            result(null, FileStatus.Exception);
            yield break;
        }
        request = transfer;
        var stall = new StallTimer();
        while (!transfer.IsDone)
        {
            if (stall.Stalled(transfer.BytesReceived, timeOut))
            {
                Log.Error("[FileHelper] DODownloadFile -> TimeOut: " + path);
                // Cleared before the callback, so request no longer names the dead transfer if the
                // callback looks at it or begins another download.
                ReleaseRequest(transfer);
                result("", FileStatus.TimeOut);
                yield break;
            }
            OnProgress(transfer.Progress);
            yield return null;
        }
        if (transfer.Error == null)
        {
            Log.Info("Successfully downloaded and saved to " + path + "\n url: " + LoggedUrl(url));
            // Only forgotten if it is still the tracked one; a newer download may have taken the
            // slot since.
            if (request == transfer) request = null;
            result(path, FileStatus.Success);
        }
        else
        {
            Log.Error("[FileHelper] DODownloadFile -> request error: " + transfer.Error + " " + LoggedUrl(url));
            ReleaseRequest(transfer);
            result(null, FileStatus.Fail);
        }
    }

    /// <summary>
    /// A download begun by Download has its routine stopped, so its callback is not called. One
    /// that runs inside another routine, such as DOGet, keeps polling, sees the error "aborted" and
    /// reports Fail, unless its body had already finished.
    /// </summary>
    public static void AbortDownload()
    {
        try
        {
            if (instance != null && _downloadRoutine != null) instance.StopRoutine(_downloadRoutine);
            _downloadRoutine = null;
            var r = request;
            if (r == null) return;
            ReleaseRequest(r);
            Log.Info("[FileHelper] AbortDownload");
        }
        catch (Exception e)
        {
            Log.Error("[FileHelper] AbortDownload: " + e.Message + "\n" + e.StackTrace);
        }
    }

    /// <summary>Starts <see cref="DODownload"/> on the helper's object as the tracked download.</summary>
    public static void Download(Action<string?, FileStatus> result, string fileName, string url, float timeOut = 10)
    {
        if (instance == null) return;
        // Leaves _downloadRoutine null before the new routine starts, so if DODownload reaches its
        // own AbortDownload before the assignment below, it finds no routine to stop.
        AbortDownload();
        _downloadRoutine = instance.StartRoutine(DODownload(result, fileName, url, timeOut));
    }

    /// <summary>
    /// Only byte[] can be loaded; any other T gets Fail. This is a plain method that chooses an
    /// iterator, so the type is tested at the call but the callback runs only once the returned
    /// routine is stepped.
    /// </summary>
    public static IEnumerator DOLoad<T>(Action<T?, FileStatus> result, string url, string fileName, float timeOut = 10, bool deleteIfError = true) where T : class
    {
        // The cast goes through object because the compiler cannot see that T is byte[] in this
        // branch.
        if (typeof(T) == typeof(byte[]))
            return DOLoadBytes((b, s) => result((T?)(object?)b, s), url, fileName, deleteIfError);
        return Failed(result);
    }

    private static IEnumerator Failed<T>(Action<T?, FileStatus> result) where T : class
    {
        result(null, FileStatus.Fail);
        yield break;
    }

    public static IEnumerator DOLoadBytes(Action<byte[]?, FileStatus> result, string url, string fileName, bool deleteIfError = true)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("[FileHelper] DOLoadBytes: url is Null or empty");
            result(null, FileStatus.Fail);
            yield break;
        }
        Log.Info("[FileHelper] DOLoadBytes: " + LoggedUrl(url));
        var local = FileNameToPath(fileName);
        // A copy in the data folder wins over the address passed in. It is turned into a file
        // address because Start accepts only absolute addresses.
        if (local != null && File.Exists(local)) url = new Uri(local).AbsoluteUri;
        WebTransfer transfer;
        try { transfer = WebTransfer.Start(url, null); }
        catch (Exception e)
        {
            Log.Error("[FileHelper] DOLoadBytes FAIL: " + e.Message + "\n" + LoggedUrl(url));
            result(null, FileStatus.Fail);
            yield break;
        }
        while (!transfer.IsDone) yield return null;
        if (transfer.Error == null && transfer.Bytes is { Length: > 0 } bytes)
        {
            Log.Info("[FileHelper] DOLoadBytes DONE " + LoggedUrl(url));
            result(bytes, FileStatus.Success);
            yield break;
        }
        Log.Error("[FileHelper] DOLoadBytes FAIL: " + (transfer.Error ?? "empty") + "\n" + LoggedUrl(url));
        // Drops a copy that could not be read or is empty; otherwise DOGet would find it on every
        // later request and never download it again.
        if (deleteIfError && local != null) DeleteFile(local);
        // No error at this point means the transfer worked but brought zero bytes, which is
        // reported as NotFound.
        result(null, transfer.Error == null ? FileStatus.NotFound : FileStatus.Fail);
    }

    /// <summary>
    /// Fetches into memory and keeps nothing on disk, so each call goes to the address again. The
    /// transfer is not put in request, so AbortDownload does not reach it. Go by the status, not
    /// the value: for a struct T the default given on failure is not null.
    /// </summary>
    public static IEnumerator DODownloadJson<T>(Action<T?, FileStatus> result, string url, JsonTypeInfo<T> typeInfo)
    {
        WebTransfer? transfer = null;
        try { transfer = WebTransfer.Start(url, null); }
        catch (Exception e) { Log.Error("[FileHelper] DODownloadJson: " + e.Message); }
        if (transfer == null)
        {
            result(default, FileStatus.Fail);
            yield break;
        }
        while (!transfer.IsDone) yield return null;
        if (transfer.Error != null || transfer.Bytes is not { Length: > 0 } bytes)
        {
            result(default, FileStatus.Fail);
            yield break;
        }
        T? value;
        // A transfer problem is reported as Fail, a body that does not parse as Exception. The
        // JSON text null parses for a class T and so gives Success with a null value.
        try { value = JsonSerializer.Deserialize(bytes, typeInfo); }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Error("[FileHelper] DODownloadJson: " + e.Message);
            result(default, FileStatus.Exception);
            yield break;
        }
        result(value, FileStatus.Success);
    }

    /// <summary>
    /// The graphics backend loads from a path, so a web picture goes through a temporary file while
    /// a file address is loaded where it lies. The transfer is not tracked in request; only the
    /// stall check here aborts it.
    /// </summary>
    public static IEnumerator DOLoadTexture(Action<TextureHandle?, FileStatus> result, string url)
    {
        WebTransfer transfer;
        string? temp = null;
        try
        {
            var isFile = Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile;
            // The random name keeps textures loading at the same time from writing to one file.
            // Null for a file address also protects the source: only temp is deleted below.
            temp = isFile ? null : FileNameToPath("texture-" + Guid.NewGuid().ToString("N") + ".tmp");
            transfer = WebTransfer.Start(url, temp);
        }
        catch (Exception e)
        {
            Log.Error("[FileHelper] DOLoadTexture: " + e.Message);
            result(null, FileStatus.Fail);
            yield break;
        }
        var stall = new StallTimer();
        while (!transfer.IsDone)
        {
            if (stall.Stalled(transfer.BytesReceived, TextureStallSeconds))
            {
                Log.Error("[FileHelper] DOLoadTexture: " + LoggedUrl(url) + " TimeOut");
                // The temporary file needs no deletion here: it gets its name only when the body
                // is complete, and the worker removes its own part file when cancelled.
                transfer.Abort();
                result(null, FileStatus.TimeOut);
                yield break;
            }
            OnProgress(transfer.Progress);
            yield return null;
        }
        var path = temp ?? transfer.LocalPath;
        var texture = transfer.Error == null && path != null && GameHost.HasCurrent
            ? GameHost.Current.Backend.Graphics.LoadTexture(path)
            : TextureHandle.None;
        // Runs whether or not the picture loaded, and relies on LoadTexture having finished with
        // the file when it returns.
        if (temp != null) DeleteFile(temp);
        if (!texture.IsValid)
        {
            Log.Error("[FileHelper] DOLoadTexture: " + (transfer.Error ?? "not a picture") + " " + LoggedUrl(url));
            result(null, FileStatus.Fail);
            yield break;
        }
        Log.Info("[FileHelper] DOLoadTexture:  " + LoggedUrl(url));
        result(texture, FileStatus.Success);
    }

    /// <summary>
    /// Wraps the whole texture as one sprite: a 256 by 128 picture gives the rectangle 0, 0, 256,
    /// 128. The nested routine finishes before the locals are read. The callback gets only null on
    /// failure; the status is dropped.
    /// </summary>
    public static IEnumerator DOLoadSprite(Action<TextureSprite?> result, string url)
    {
        TextureHandle? texture = null;
        var status = FileStatus.Fail;
        yield return DOLoadTexture((t, s) => { texture = t; status = s; }, url);
        if (status != FileStatus.Success || texture is not { IsValid: true } t)
        {
            result(null);
            yield break;
        }
        result(new TextureSprite(t, new RectF(0, 0, t.Width, t.Height), System.Numerics.Vector2.Zero));
    }

    /// <summary>An address fit for the log: no user part, no query, no fragment.</summary>
    public static string LoggedUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return url.Split('?', '#')[0];
        // GetLeftPart drops the query and fragment but keeps the user part, so that is cut out
        // separately.
        return uri.IsFile ? uri.LocalPath : uri.GetLeftPart(UriPartial.Path).Replace(uri.UserInfo + "@", "", StringComparison.Ordinal);
    }

    /// <summary>
    /// DODownload and DOLoadTexture both report here from their polling loops, so when both run a
    /// listener receives their fractions mixed.
    /// </summary>
    private static void OnProgress(float progress) => _onProcessChanged.Value?.Invoke(progress);

    private static void ReleaseRequest(WebTransfer transfer)
    {
        transfer.Abort();
        if (request == transfer) request = null;
    }

    /// <summary>
    /// Make one per transfer and call it once a frame, since each call without new bytes adds that
    /// frame's time. With a limit of 5 and frames of 0.5 seconds, the first call only records the
    /// count and the tenth unchanged call after it returns true.
    /// </summary>
    private sealed class StallTimer
    {
        /// <summary>
        /// Starts at -1, which no byte count equals, so the first call counts as a change even at
        /// zero bytes.
        /// </summary>
        private long _last = -1;
        private float _stalled;

        public bool Stalled(long bytesReceived, float limit)
        {
            if (bytesReceived != _last)
            {
                _last = bytesReceived;
                _stalled = 0;
                return false;
            }
            // Unscaled time, so slowing or pausing the game clock does not stretch the limit.
            _stalled += Time.UnscaledDeltaTime;
            return _stalled >= limit;
        }
    }
}

/// <summary>One transfer on a worker task: progress 0..1, then bytes (or a file) or an error text.</summary>
public sealed class WebTransfer
{
    /// <summary>
    /// Shared by all transfers. The client's own time limit is off because it would end a slow but
    /// living request; callers set limits through StallTimer and Abort.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };
    private readonly CancellationTokenSource _cancel = new();
    public const string PartSuffix = ".part";

    /// <summary>
    /// Written last by the worker. Being volatile, it guarantees that a reader who sees true also
    /// sees the final Error, Bytes and LocalPath, so read those only after IsDone.
    /// </summary>
    private volatile bool _done;
    private volatile float _progress;
    /// <summary>
    /// A long cannot be volatile and may be read in two halves on a 32-bit process, hence the
    /// Interlocked calls.
    /// </summary>
    private long _received;

    private WebTransfer(string? localPath) => LocalPath = localPath;

    public float Progress => _progress;

    /// <summary>Bytes of the body received so far; what the stall timers watch.</summary>
    public long BytesReceived => Interlocked.Read(ref _received);
    public bool IsDone => _done;
    /// <summary>
    /// Once IsDone is true, null means success.
    /// </summary>
    public string? Error { get; private set; }
    public byte[]? Bytes { get; private set; }

    /// <summary>The file the body went to (or, for a file URL read into memory, the file read).</summary>
    public string? LocalPath { get; private set; }

    /// <summary>Starts a GET; the body goes to <paramref name="toFile"/> when given, else into <see cref="Bytes"/>.</summary>
    public static WebTransfer Start(string url, string? toFile)
    {
        var uri = new Uri(url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && !uri.IsFile)
            throw new NotSupportedException("only http, https and file addresses are fetched");
        var t = new WebTransfer(toFile);
        // Local files are read at once: quick, and the result is ready on the very next frame.
        if (uri.IsFile) t.Run(uri, toFile).GetAwaiter().GetResult();
        else _ = Task.Run(() => t.Run(uri, toFile));
        return t;
    }

    /// <summary>
    /// Only asks the worker to stop: IsDone turns true a little later, with Error set to "aborted".
    /// If the last byte was already read, the transfer may still complete.
    /// </summary>
    public void Abort()
    {
        if (_done) return;
        _cancel.Cancel();
    }

    /// <summary>
    /// Turns failures into Error instead of throwing, so Start can drop the task unobserved or
    /// block on it. ConfigureAwait(false) keeps the blocking call from waiting on its own thread.
    /// </summary>
    private async Task Run(Uri uri, string? toFile)
    {
        var part = toFile == null ? null : toFile + PartSuffix;
        try
        {
            Stream source;
            long? length;
            HttpResponseMessage? response = null;
            if (uri.IsFile)
            {
                source = new FileStream(uri.LocalPath, FileMode.Open, FileAccess.Read, FileShare.Read);
                length = source.Length;
                if (toFile == null) LocalPath = uri.LocalPath;
            }
            else
            {
                // Returns as soon as the headers are in, so the size can be refused before the
                // body is read and progress can be counted while it streams.
                response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
                length = response.Content.Headers.ContentLength;
                source = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
            }
            // False when the server gives no length, since a comparison with null is false; the
            // running total in the loop then enforces the limit.
            if (length > FileExtend.MaxDownloadBytes) throw new IOException($"{length} bytes is more than a download may be");
            using (response)
            await using (source)
            {
                Stream sink = part == null ? new MemoryStream() : new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None);
                // This scope closes the sink before the rename below; the file is opened without
                // sharing, and Windows would refuse to move it while open.
                await using (sink)
                {
                    var buffer = new byte[81920];
                    long total = 0;
                    int read;
                    while ((read = await source.ReadAsync(buffer, _cancel.Token).ConfigureAwait(false)) > 0)
                    {
                        total += read;
                        if (total > FileExtend.MaxDownloadBytes) throw new IOException("the download is larger than a download may be");
                        await sink.WriteAsync(buffer.AsMemory(0, read), _cancel.Token).ConfigureAwait(false);
                        Interlocked.Add(ref _received, read);
                        // With a length of 200000, the first full buffer of 81920 gives 0.4096. An
                        // unknown or zero length shows a fixed 0.5 until the end.
                        _progress = length is > 0 ? (float)Math.Min(1.0, (double)total / length.Value) : 0.5f;
                    }
                    // Reached only after the whole body was read, so a failed transfer leaves
                    // Bytes null.
                    if (sink is MemoryStream ms) Bytes = ms.ToArray();
                }
            }
            if (part != null) File.Move(part, toFile!, overwrite: true);
            _progress = 1;
        }
        catch (Exception e)
        {
            Error = e is OperationCanceledException ? "aborted" : e.Message;
            // A partial download is never left behind to be taken for a whole one.
            if (part != null) try { File.Delete(part); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        finally
        {
            _done = true;
        }
    }
}
