using System.Collections;
using System.Globalization;
using Emberveil.Engine;
using Microsoft.Win32.SafeHandles;

namespace Emberveil.Host;

public static partial class FileUtils
{
    /// <summary>
    /// Downloads a large file in 1 MiB ranges, at most three in flight, written strictly in order so the file is
    /// always a complete prefix (whole ranges behind a late one wait in memory): a later call resumes after the
    /// last whole range. Each range is retried up to retryCount times when it fails, stalls 7 seconds or arrives
    /// short. Once the size is known the ranges are asked, checked and written on a worker thread, so neither
    /// the frame rate nor the disk holds up the transfer; each frame only reports the progress and the outcome.
    /// </summary>
    public static IEnumerator DownloadAsync(string url, string? filePath, int retryCount, Action<ulong>? onComplete,
        Action? onError, Action<ulong, float>? onProgress)
    {
        if (string.IsNullOrEmpty(filePath)) filePath = Path.GetTempFileName();
        isStop = false;
        DebugEx.Log(url + " ==> " + filePath);

        long size = -1;
        string cause = FailureCause.MissingLength;
        for (int i = 0; i < retryCount; i++)
        {
            var probe = WebRequest.Head(WithParameter(url, "rh", i));
            probe.Timeout = Max_Download_Time;
            probe.Send();
            while (!probe.IsDone) yield return null;
            bool error = IsTransferError(probe);
            if (error) cause = FailureCause.Of(probe);
            string? header = probe.GetResponseHeader("Content-Length");
            probe.Dispose();
            bool last = i == retryCount - 1;
            if (error)
            {
                if (last) break;
                yield return new WaitForSeconds(1);
                continue;
            }
            cause = FailureCause.MissingLength;
            if (!long.TryParse(header, NumberStyles.None, CultureInfo.InvariantCulture, out long advertised)) continue;
            if (advertised == 0)
            {
                if (last) break;
                yield return new WaitForSeconds(1);
                continue;
            }
            size = advertised;
            break;
        }
        if (size <= 0)
        {
            LogFailure(cause, url);
            onError?.Invoke();
            yield break;
        }

        var run = new BlockDownload(url, filePath, size, retryCount, onComplete, onError, onProgress);
        if (!run.Open()) yield break;
        run.Start();
        void Abandon() => run.Abandon();
        // a reset engine drops its tasks without a word; the worker stops with it
        Engine.Engine.Resetting += Abandon;
        bool running = true;
        while (running)
        {
            yield return WaitForEndOfFrame.Instance;
            running = run.Report();
        }
        Engine.Engine.Resetting -= Abandon;
    }

    /// <summary>The line every failed block download leaves before its caller opens the error window.</summary>
    static void LogFailure(string cause, string url) => DebugEx.LogError("download failed: " + cause + " (" + url + ")");

    /// <summary>The running state of one block download after its size is known.</summary>
    sealed class BlockDownload
    {
        enum Ending { Running, Completed, Failed, Stopped }

        readonly string _url, _path;
        readonly long _size;
        readonly int _retryCount;
        readonly Action<ulong>? _onComplete;
        readonly Action? _onError;
        readonly Action<ulong, float>? _onProgress;
        readonly Queue<FileDownloadBlockItem> _queue = new();
        SafeFileHandle? _file;
        long _length;
        Thread? _worker;
        volatile bool _abandoned;
        volatile Ending _ending = Ending.Running;
        string _cause = "";
        long _bytes;

        public BlockDownload(string url, string path, long size, int retryCount, Action<ulong>? onComplete,
            Action? onError, Action<ulong, float>? onProgress)
        {
            _url = url; _path = path; _size = size; _retryCount = retryCount;
            _onComplete = onComplete; _onError = onError; _onProgress = onProgress;
        }

        /// <summary>Opens the target without truncating it; false when the download already ended.</summary>
        public bool Open()
        {
            try
            {
                string? folder = Path.GetDirectoryName(Path.GetFullPath(_path));
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                _file = File.OpenHandle(_path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
                _length = RandomAccess.GetLength(_file);
                if (_length >= _size)
                {
                    Close();
                    _onComplete?.Invoke((ulong)_length);
                    return false;
                }
                return true;
            }
            catch (Exception e)
            {
                return Fail(FailureCause.Of(e));
            }
        }

        /// <summary>Ends the download as failed: the file is closed, the cause logged, then the failure reported.</summary>
        bool Fail(string cause)
        {
            Close();
            LogFailure(cause, _url);
            _onError?.Invoke();
            return false;
        }

        // how long the worker waits between two looks at its ranges: short against a range's transfer time
        const int PollMs = 1;

        public void Start()
        {
            _worker = new Thread(Work) { IsBackground = true, Name = "block download" };
            _worker.Start();
        }

        /// <summary>Stops the worker when the frame loop that polls it has gone; waits for it to close the file.</summary>
        public void Abandon()
        {
            _abandoned = true;
            _worker?.Join(TimeSpan.FromSeconds(5));
        }

        /// <summary>One frame's report: the progress, or the outcome once the worker has ended; false then.</summary>
        public bool Report()
        {
            // read once: the worker writes the outcome's length and cause before the ending itself
            var ending = _ending;
            switch (ending)
            {
                case Ending.Running:
                    ulong bytes = (ulong)Interlocked.Read(ref _bytes);
                    _onProgress?.Invoke(bytes, (float)Math.Min(1.0, (double)bytes / _size));
                    return true;
                case Ending.Completed:
                    _onComplete?.Invoke((ulong)_length);
                    return false;
                case Ending.Failed:
                    LogFailure(_cause, _url);
                    _onError?.Invoke();
                    return false;
                default:
                    return false;
            }
        }

        void Work()
        {
            var ending = Ending.Running;
            while (ending == Ending.Running)
            {
                ending = Step();
                if (ending == Ending.Running) Thread.Sleep(PollMs);
            }
            // a worker thread's exception would end the process: a completed file that will not close fails instead
            try { Close(); }
            catch (Exception e) { if (ending == Ending.Completed) ending = End(FailureCause.Of(e)); }
            _ending = ending;
        }

        Ending End(string cause)
        {
            _cause = cause;
            return Ending.Failed;
        }

        /// <summary>One look at the ranges: write the whole ones, ask for more, check the rest.</summary>
        Ending Step()
        {
            if (isStop || _abandoned) return Ending.Stopped;
            try
            {
                int now = DeviceClock.Now;
                WriteFinishedRanges();
                Refill(now);
                if (_queue.Count == 0)
                    return _length < _size ? End("ended after " + _length + " of " + _size + " bytes") : Ending.Completed;
                long sum = 0;
                foreach (var item in _queue)
                {
                    if (Check(item, now) is { } cause) return End(cause);
                    sum += (long)item.Request!.DownloadedBytes;
                }
                Interlocked.Exchange(ref _bytes, sum + _length);
                return Ending.Running;
            }
            catch (Exception e)
            {
                // a disk that fills or a target that vanishes ends the download like a failed range
                return End(FailureCause.Of(e));
            }
        }

        static bool IsWhole(FileDownloadBlockItem item) =>
            item.Request!.IsDone && !IsTransferError(item.Request) && (long)item.Request.DownloadedBytes == item.BlockSize;

        void WriteFinishedRanges()
        {
            while (_queue.Count > 0 && IsWhole(_queue.Peek()))
            {
                var item = _queue.Peek();
                var bytes = item.Request!.Body;
                if (bytes.Length != item.BlockSize) break;
                RandomAccess.Write(_file!, bytes.Span, _length);
                _length += item.BlockSize;
                item.Request.Dispose();
                _queue.Dequeue();
            }
        }

        /// <summary>
        /// Starts ranges until three are in flight. A whole range waiting behind a late one no longer counts, so
        /// one slow range does not hold up the next ones; at most three whole ranges wait in memory that way.
        /// </summary>
        void Refill(int now)
        {
            int inFlight = _queue.Count(item => !IsWhole(item));
            while (inFlight < FileDownladBloackQueueMaxCount && _queue.Count < 2 * FileDownladBloackQueueMaxCount)
            {
                long start = _length + (long)_queue.Count * FileDownladBloackMaxSize;
                if (start >= _size) break;
                long end = Math.Min(_size, start + FileDownladBloackMaxSize);
                var item = new FileDownloadBlockItem
                {
                    BlockBeginPos = start,
                    BlockSize = end - start,
                    LastBytesTime = now,
                };
                item.Request = RangeRequest(WithParameter(_url, "rc", 0), item);
                _queue.Enqueue(item);
                inFlight++;
            }
        }

        static WebRequest RangeRequest(string address, FileDownloadBlockItem item)
        {
            // the range's buffer comes from the pool and goes back when the range is written and disposed
            var request = WebRequest.Get(address);
            request.PooledBody = true;
            request.SetRequestHeader("Range", item.RangeHeader);
            return request.Send();
        }

        /// <summary>Keeps a healthy range, re-sends a failed, short or stalled one; the cause when it failed for good.</summary>
        string? Check(FileDownloadBlockItem item, int now)
        {
            var request = item.Request!;
            long received = (long)request.DownloadedBytes;
            // a whole range waiting behind an unfinished one is kept however long it waits; one that already
            // received more than it asked for (a server ignoring the range) can never be whole
            bool healthy = IsWhole(item)
                || (!IsTransferError(request) && !request.IsDone && received <= item.BlockSize
                    && now - item.LastBytesTime <= Max_Download_Time);
            if (healthy)
            {
                if (received > item.LastBytes)
                {
                    item.LastBytes = received;
                    item.LastBytesTime = now;
                }
                return null;
            }
            string cause = RangeFailure(item, request, received);
            request.Dispose();
            if (item.RetryCount >= _retryCount) return cause;
            item.RetryCount++;
            item.Request = RangeRequest(WithParameter(_url, "r", item.RetryCount), item);
            item.LastBytes = 0;
            item.LastBytesTime = now;
            return null;
        }

        static string RangeFailure(FileDownloadBlockItem item, WebRequest request, long received)
        {
            if (IsTransferError(request)) return FailureCause.Of(request);
            if (received > item.BlockSize) return "the server ignored the range " + item.RangeHeader;
            if (!request.IsDone) return FailureCause.Stalled(Max_Download_Time);
            return "range " + item.RangeHeader + " arrived short (" + received + " of " + item.BlockSize + " bytes)";
        }

        void Close()
        {
            foreach (var item in _queue) item.Request?.Dispose();
            _queue.Clear();
            _file?.Dispose();
            _file = null;
        }
    }
}
