/*
 * Drives OrrinDataCenter against the local service of the test bed, from the parameter check
 * through address lookup, gate and upload to the outbox on disk. Init starts the work, LogEvent
 * queues a record, and a background sender uploads it, so tests poll with WaitFor for what the
 * service accepted or refused. Faults are set on Service before the step they should hit. Shutdown
 * followed by another Init plays the part of a process that ends and starts again, with the outbox
 * folder carrying records across. The data centre and its Timing are static and shared by the
 * tests.
 */
using System.Diagnostics;
using Emberveil.DevServices;
using Xunit;

namespace Emberveil.Host.Tests.Telemetry;

public class OrrinDataCenterTests : DataCenterTestBed
{
    /// <summary>
    /// Keys that the desktop map carries with an empty value. Empty is accepted and sent as such,
    /// whereas a missing key or a null value makes Init return false.
    /// </summary>
    static readonly string[] EmptyKeys = { "android_id", "deviceInfo", "deviceName", "deviceType", "planId", "pushId", "user_agent" };

    bool Init() => OrrinDataCenter.Instance.Init(DesktopParameters(), new CNLogConfig(KeyId, KeySecret));

    [Fact]
    public void IncompleteParametersGiveFalseAndNoRequest()
    {
        // Three ways to be incomplete are tried: a key that is missing, the same key with a null
        // value, and an empty map.
        var pairs = DesktopParameters();
        pairs.Remove("user_agent");
        Assert.False(OrrinDataCenter.Instance.Init(pairs, new CNLogConfig(KeyId, KeySecret)));
        pairs["user_agent"] = null;
        Assert.False(OrrinDataCenter.Instance.Init(pairs, new CNLogConfig(KeyId, KeySecret)));
        Assert.False(OrrinDataCenter.Instance.Init(new(), new CNLogConfig(KeyId, KeySecret)));
        // A request started by mistake would come from the background, so it gets time to show up
        // before the counters are compared with zero.
        Thread.Sleep(200);
        Assert.Equal((0, 0), (Service.IpRequests, Service.PutLogsRequests));
        Assert.Null(OrrinDataCenter.LOG_CLIENT);
    }

    [Fact]
    public void TheDesktopMapIsAcceptedAndTheGroupCarriesItsSevenEmptyPairs()
    {
        Assert.True(Init());
        OrrinDataCenter.Instance.LogEvent("loginPlat", new() { ["account"] = "player1" });
        Assert.True(WaitFor(() => Service.Accepted.Count == 1));
        var group = Service.Accepted[0];
        Assert.Equal(("loginPlat", "127.0.0.1"), (group.Topic, group.Source));
        // The order of the pairs is part of the check: the event's own keys, ts, the device
        // columns without os and user_agent, then those two, and last SDK_Version and ip.
        Assert.Equal(new[] { "account", "ts" }.Concat(DataCheck.COLS.Where(k => k != "os" && k != "user_agent")).Concat(new[] { "os", "user_agent", "SDK_Version", "ip" }),
            group.Pairs.Select(p => p.Key));
        foreach (var key in EmptyKeys) Assert.Equal("", group.Value(key));
        Assert.Equal(OrrinDataCenter.SDK_VERSION, group.Value("SDK_Version"));
        // The ts pair and the time of the group must be the same second; the range leaves 30
        // seconds for a slow run.
        long ts = long.Parse(group.Value("ts")!);
        Assert.Equal(group.Time, (uint)ts);
        Assert.InRange(ts, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 30, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }

    [Fact]
    public void TheFirstRecordWaitsTheGateAndALaterOneGoesAtOnce()
    {
        // Uses the product's waits in place of the short ones of the other tests, since the length
        // of the gate is what is measured. The first record must take at least 5000 ms, and the
        // second, with the gate already open, less than 2000 ms.
        OrrinDataCenter.Timing = DataCenterTiming.Product;
        Assert.True(Init());
        var clock = Stopwatch.StartNew();
        OrrinDataCenter.Instance.LogEvent("activate", null);
        Assert.True(WaitFor(() => Service.Accepted.Count == 1, 15000));
        Assert.True(clock.ElapsedMilliseconds >= 5000, "sent after " + clock.ElapsedMilliseconds + " ms");
        clock.Restart();
        OrrinDataCenter.Instance.LogEvent("levelUp", new() { ["level"] = "2" });
        Assert.True(WaitFor(() => Service.Accepted.Count == 2, 15000));
        Assert.True(clock.ElapsedMilliseconds < 2000, "sent after " + clock.ElapsedMilliseconds + " ms");
        Assert.Contains("Await", AllLogText());
        Assert.Contains("dispose", AllLogText());
        Assert.Contains("release", AllLogText());
    }

    [Theory]
    [InlineData(IpFault.NoJson)]
    [InlineData(IpFault.NoData)]
    [InlineData(IpFault.Status500)]
    [InlineData(IpFault.Stall)]
    public void ALookupFaultIsLoggedInitStaysTrueAndRecordsWaitForTheAddress(IpFault fault)
    {
        // Set before Init, so that the very first lookup fails. Init must still return within 500
        // ms, even when the lookup stalls, which shows that the caller does not wait for it.
        Service.IpFault = fault;
        var clock = Stopwatch.StartNew();
        Assert.True(Init());
        Assert.True(clock.ElapsedMilliseconds < 500, "Init took " + clock.ElapsedMilliseconds + " ms");
        OrrinDataCenter.Instance.LogEvent("enterGame", new() { ["account"] = "a" });
        Assert.True(WaitFor(() => AllLogText().Contains("data centre address lookup failed")));
        Assert.Empty(Service.Accepted);
        // Nothing but the service changes here. The record arrives without another Init or
        // LogEvent, so the lookup must have been repeated by the sender itself.
        Service.Normal();
        Assert.True(WaitFor(() => Service.Accepted.Count == 1));
        Assert.Equal("127.0.0.1", Service.Accepted[0].Source);
    }

    [Fact]
    public void AnEventNamingADeviceKeyIsSentWithoutTheDeviceParameters()
    {
        Assert.True(Init());
        // appId is also a device column. On such a clash the record keeps the event's value and
        // goes out with just its own pairs and ts, and the log names the key.
        OrrinDataCenter.Instance.LogEvent("custom", new() { ["appId"] = "mine" });
        Assert.True(WaitFor(() => Service.Accepted.Count == 1));
        Assert.Equal(new[] { "appId", "ts" }, Service.Accepted[0].Pairs.Select(p => p.Key));
        Assert.Contains("Key: appId", AllLogText());
    }

    [Fact]
    public void PassingFailuresAreRetriedInOrderAndARefusedRecordIsDroppedByCode()
    {
        // The first two uploads are refused with a passing error. Both records must still arrive,
        // and the second must not overtake the first.
        Service.FailNext(2);
        Assert.True(Init());
        OrrinDataCenter.Instance.LogEvent("first", null);
        OrrinDataCenter.Instance.LogEvent("second", null);
        Assert.True(WaitFor(() => Service.Accepted.Count == 2));
        Assert.Equal(new[] { "first", "second" }, Service.Accepted.Select(g => g.Topic));
        Assert.Equal(new[] { "InternalServerError", "InternalServerError" }, Service.Refusals);

        // The flag tells whether a refusal with this code is followed by another try. If so, the
        // loop waits for two requests, the first try and a repeat; if not, one is enough.
        foreach (var (code, retried) in new[] { ("WriteQuotaExceed", true), ("SignatureNotMatch", true), ("InvalidKey", false) })
        {
            Service.RejectCode = code;
            int before = Service.PutLogsRequests;
            OrrinDataCenter.Instance.LogEvent("third-" + code, null);
            Assert.True(WaitFor(() => Service.PutLogsRequests >= before + (retried ? 2 : 1)));
            // From here on the service accepts everything. A retried record now gets through, and
            // a record that should have been dropped would get through as well if it were still
            // queued, which the check after the loop would notice.
            Service.RejectCode = null;
            if (retried) Assert.True(WaitFor(() => Service.Accepted.Any(g => g.Topic == "third-" + code)));
        }
        Assert.True(WaitFor(() => OrrinDataCenter.Outbox.Count == 0));
        Assert.DoesNotContain(Service.Accepted, g => g.Topic == "third-InvalidKey");
        Assert.Contains("data centre refused the record \"third-InvalidKey\": InvalidKey", AllLogText());
    }

    [Fact]
    public void RecordsQueuedBeforeTheProcessEndsArriveAfterTheNextStartOnceAndInOrder()
    {
        // The service takes uploads but does not answer them, so the first record is on its way
        // and the rest wait behind it.
        Service.Stall();
        Assert.True(Init());
        for (int i = 0; i < 5; i++) OrrinDataCenter.Instance.LogEvent("e" + i, new() { ["n"] = i.ToString() });
        Assert.True(WaitFor(() => Service.PutLogsRequests >= 1));
        // the process ends with the first upload unanswered
        OrrinDataCenter.Shutdown();
        Service.Normal();
        Assert.True(Init());
        // Counts distinct topics, because e0 may have been taken by the service before the stop
        // and be sent again afterwards.
        Assert.True(WaitFor(() => Service.Accepted.Select(g => g.Topic).Distinct().Count() == 5), AllLogText());
        var topics = Service.Accepted.Select(g => g.Topic).ToList();
        Assert.Equal(new[] { "e0", "e1", "e2", "e3", "e4" }, topics.Distinct());
        // only the record whose answer was lost may come twice
        Assert.True(topics.Count <= 6, string.Join(",", topics));
    }

    /// <summary>
    /// The place where the sender is waiting when the stop arrives.
    /// </summary>
    public enum StopFinds { AtTheGate, WaitingForTheAddress, InARetryPause, InAHeldUpload }

    [Theory]
    [InlineData(StopFinds.AtTheGate)]
    [InlineData(StopFinds.WaitingForTheAddress)]
    [InlineData(StopFinds.InARetryPause)]
    [InlineData(StopFinds.InAHeldUpload)]
    public void AStopEndsTheSendersWaitAtOnceAndTheNextStartDeliversTheRecordItKept(StopFinds where)
    {
        // every wait of its own is far longer than the stop may take
        var timing = Quick with { FirstBackoff = TimeSpan.FromMinutes(1), MaxBackoff = TimeSpan.FromMinutes(5) };
        // Only the gate case gets a long gate wait; in the others a short one lets the sender
        // reach the later wait under test.
        OrrinDataCenter.Timing = where == StopFinds.AtTheGate ? timing with { GateWaitMs = DatacenterLock.AwaitMilliseconds } : timing;
        // Tells from outside that the sender has reached the wait in question, by log text,
        // refusals or requests. For the address a failed lookup alone is not enough: the log must
        // also hold "dispose", so that the sender is not stopped at the gate instead.
        Func<bool> waiting = where switch
        {
            StopFinds.AtTheGate => () => AllLogText().Contains("Await"),
            StopFinds.WaitingForTheAddress => () => AllLogText().Contains("data centre address lookup failed") && AllLogText().Contains("dispose"),
            StopFinds.InARetryPause => () => Service.Refusals.Count >= 1,
            _ => () => Service.PutLogsRequests == 1,
        };
        // The fault is in place before Init, or the record might be delivered before the sender
        // ever had to wait.
        if (where == StopFinds.WaitingForTheAddress) Service.IpFault = IpFault.Status500;
        if (where == StopFinds.InARetryPause) Service.Quota = true;
        if (where == StopFinds.InAHeldUpload) Service.Stall();
        Assert.True(Init());
        OrrinDataCenter.Instance.LogEvent("activate", null);
        Assert.True(WaitFor(waiting, 15000), AllLogText());
        // a wake that came before the first pause may cut it short; the next is as long
        if (where == StopFinds.InARetryPause) Thread.Sleep(100);

        // Two seconds is far below the pause of one minute set above, so a stop that sat out the
        // wait would fail.
        var clock = Stopwatch.StartNew();
        OrrinDataCenter.Shutdown();
        Assert.True(clock.ElapsedMilliseconds < 2000, "stopped after " + clock.ElapsedMilliseconds + " ms");
        // The record stays on disk as one file until it has been accepted, which is what lets the
        // next start deliver it.
        Assert.Single(Directory.GetFiles(OutboxFolder, "*.record"));
        Assert.Empty(Service.Accepted);

        Service.Normal();
        OrrinDataCenter.Timing = Quick;
        Assert.True(Init());
        // Acceptance and the removal of the file are polled together, since the service may have
        // accepted the record a moment before the sender has deleted its file.
        Assert.True(WaitFor(() => Service.Accepted.Count >= 1 && Directory.GetFiles(OutboxFolder, "*.record").Length == 0), AllLogText());
        Thread.Sleep(200);
        // only the held upload, answered after the stop had given up on it, may arrive a second time
        Assert.All(Service.Accepted, g => Assert.Equal("activate", g.Topic));
        Assert.InRange(Service.Accepted.Count, 1, where == StopFinds.InAHeldUpload ? 2 : 1);
    }

    [Fact]
    public void AnUploadAnsweredWhileTheSenderStopsCountsSoItIsNotSentAgain()
    {
        // The grace is longer than all the waits below, so the stop cannot end by giving up on the
        // upload.
        OrrinDataCenter.Timing = Quick with { StopGrace = TimeSpan.FromSeconds(30) };
        Service.Stall();
        Assert.True(Init());
        OrrinDataCenter.Instance.LogEvent("activate", null);
        Assert.True(WaitFor(() => Service.PutLogsRequests == 1));

        // Shutdown blocks while the upload is open, so it runs on its own thread and leaves this
        // one free to release the answer.
        var stopping = new Thread(OrrinDataCenter.Shutdown);
        stopping.Start();
        // the stop gives the upload on its way time to be answered
        Assert.False(stopping.Join(300));
        Service.Release();
        // Ten seconds is less than the grace of thirty, so a stop that ends within it was ended by
        // the answer. That answer counts, and the record's file is gone.
        Assert.True(stopping.Join(10000));
        Assert.Single(Service.Accepted);
        Assert.Empty(Directory.GetFiles(OutboxFolder, "*.record"));
    }

    [Fact]
    public void TheOutboxKeepsItsBoundsSheddingTheOldestAndSkipsHalfWrittenFiles()
    {
        // Leaves what an interrupted write could leave: a .tmp file with half a record, and a
        // .record file that is not JSON. Neither may count as a record, and at the end the .tmp
        // file must be gone.
        Directory.CreateDirectory(OutboxFolder);
        File.WriteAllText(Path.Combine(OutboxFolder, "000000000007.record.tmp"), "{\"topic\":");
        File.WriteAllText(Path.Combine(OutboxFolder, "000000000008.record"), "not json");
        var outbox = new DataCenterOutbox(OutboxFolder);
        Assert.Equal(0, outbox.Count);
        uint now = (uint)DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // Eight days old, one more than the limit of seven. With it, MaxRecords + 2 records are
        // added in all, so the stale one and r0 have to go, and r1 is the oldest left.
        outbox.Add("stale", now - 8 * 24 * 3600, new());
        for (int i = 0; i < DataCenterOutbox.MaxRecords + 1; i++) outbox.Add("r" + i, now, new() { new("i", i.ToString()) });
        Assert.Equal(DataCenterOutbox.MaxRecords, outbox.Count);
        Assert.Equal("r1", outbox.Oldest()!.Topic);
        Assert.Equal(DataCenterOutbox.MaxRecords, Directory.GetFiles(OutboxFolder, "*.record").Length);
        // A second outbox on the same folder must find the same oldest record and count, so the
        // shedding has reached the disk and not just memory.
        var reopened = new DataCenterOutbox(OutboxFolder);
        Assert.Equal(("r1", DataCenterOutbox.MaxRecords), (reopened.Oldest()!.Topic, reopened.Count));
        // A single record with a 6 MiB text tests the bound on bytes, apart from the one on the
        // number of records.
        outbox.Add("big", now, new() { new("blob", new string('x', 6 * 1024 * 1024)) });
        Assert.True(outbox.Bytes <= DataCenterOutbox.MaxBytes);
        Assert.Contains("older than 7 days", AllLogText());
        Assert.Contains("outbox full", AllLogText());
        Assert.Empty(Directory.GetFiles(OutboxFolder, "*.tmp"));
    }

    [Fact]
    public void TheSecretAndTheSignatureAreInNoLogOutboxOrRecordsFile()
    {
        Service.FailNext(1);
        Assert.True(Init());
        // Holds the upload open so that the record's file is still there to be read.
        Service.Stall();
        OrrinDataCenter.Instance.LogEvent("loginPlat", new() { ["account"] = "a" });
        Assert.True(WaitFor(() => Directory.GetFiles(OutboxFolder).Length == 1));
        // Read before the release, because the file is removed once the service has accepted the
        // record.
        var stored = File.ReadAllText(Directory.GetFiles(OutboxFolder)[0]);
        Service.Release();
        Assert.True(WaitFor(() => Service.Accepted.Count == 1));
        // Joins the log, the stored record and the service's records file, so one search covers
        // all three.
        var everything = AllLogText() + stored + File.ReadAllText(RecordsFile);
        Assert.DoesNotContain(KeySecret, everything);
        // The key id by itself is not forbidden; what must be absent is the id directly after "LOG
        // ".
        Assert.DoesNotContain("LOG " + KeyId, everything);
    }
}
