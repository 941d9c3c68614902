/*
 * Runs the backend script in a fixture whose HTTP server, wifi and app version are fakes, and
 * checks what it asks for and which callbacks or messages follow. Each test sets settings and fake
 * answers first, then starts the app, then moves it on with StepFrames or Advance, because answers
 * and monitor checks only show up as frames and time pass. The tests cover how addresses are
 * built, the upgrade messages, the check of the catalogue before an action, the single connection
 * probe and the repeating monitor. Outcomes are gathered in lists or counters, so a callback that
 * runs twice fails a test just as a missing one does.
 */
using Veltaro.App.App;
using Veltaro.App.Backend;
using Veltaro.App.Scene;
using Veltaro.Engine.Testing;

namespace Veltaro.Tests.Backend;

public sealed class V_ReadMasterFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every row gets its own
    /// fixture and an empty request log, and Dispose ends it after the row.
    /// </summary>
    private readonly AppFixture app = new();

    public void Dispose() => app.Dispose();

    /// <summary>
    /// The master and version addresses carry the app version, the ping address does not. The
    /// version address already has a query here, so its version is joined with "&amp;", while the
    /// master address gets "?".
    /// </summary>
    [Theory]
    [InlineData(false, "http://prod.test/m.json?version=1.0.0", "http://prod.test/v.json?p=1&version=1.0.0", "http://prod.test/ping")]
    [InlineData(true, "http://dev.test/m.json?version=1.0.0", "http://dev.test/v.json?p=1&version=1.0.0", "http://dev.test/ping")]
    public void Addresses_ComeFromTheChosenSite_WithTheAppVersion(bool development, string master, string version, string ping)
    {
        // The addresses of both sites are filled in on every row, so picking one from the wrong
        // site shows as a wrong host.
        app.Settings = new AppSettings
        {
            metaDataUrl = "http://prod.test/m.json",
            metaDataUrlTestSite = "http://dev.test/m.json",
            versionNumberUrl = "http://prod.test/v.json?p=1",
            versionNumberUrlDev = "http://dev.test/v.json?p=1",
            pingUrl = "http://prod.test/ping",
            pingUrlDev = "http://dev.test/ping",
            useDevelopmentSite = development,
        };
        // The fake records requests even when offline, so the addresses can be checked without any
        // answer being set up.
        app.Offline().Start();

        Assert.Equal(master, app.Refs.backend.MasterAddress);
        Assert.Equal(version, app.Refs.backend.VersionAddress);
        Assert.Equal(ping, app.Refs.backend.PingAddress);
        Assert.Contains(app.Fakes.Http.Requests, r => r.Url == version);
        // The time limit is matched together with the address, so a ping sent without the five
        // second limit would not satisfy this.
        Assert.Contains(app.Fakes.Http.Requests, r => r.Url == ping && r.TimeoutSeconds == 5);
    }

    /// <summary>
    /// The joining sign depends on what the setting already holds: no query gives "?", a query
    /// gives "&amp;", and a bare "?" at the end takes the version directly. So "v.json?" becomes
    /// "v.json?version=1.0.0", not "v.json?&amp;version=1.0.0".
    /// </summary>
    [Theory]
    [InlineData("http://s.test/m.json", "http://s.test/v.json?p=1", "http://s.test/m.json?version=1.0.0", "http://s.test/v.json?p=1&version=1.0.0")] // as deployed
    [InlineData("http://s.test/m.json", "http://s.test/v.json", "http://s.test/m.json?version=1.0.0", "http://s.test/v.json?version=1.0.0")] // a version address without a query
    [InlineData("http://s.test/m.json?t=2", "http://s.test/v.json?", "http://s.test/m.json?t=2&version=1.0.0", "http://s.test/v.json?version=1.0.0")] // a master address with one; a bare "?"
    public void Addresses_JoinTheVersionToTheirQuery_WrittenEitherWay(string masterSetting, string versionSetting, string master, string version)
    {
        // The development switch and addresses are left unset, so the expected addresses come from
        // the ordinary settings.
        app.Settings = new AppSettings { metaDataUrl = masterSetting, versionNumberUrl = versionSetting, pingUrl = "http://s.test/ping" };
        app.Offline().Start();

        Assert.Equal(master, app.Refs.backend.MasterAddress);
        Assert.Equal(version, app.Refs.backend.VersionAddress);
        Assert.Contains(app.Fakes.Http.Requests, r => r.Url == version);
    }

    /// <summary>
    /// The recommended version is decided first: 1.4 against recommended 1.2 shows nothing, even
    /// though the required 1.5 is higher. Below the recommended version, the required one picks the
    /// message: 1.2 is below 1.3 and gives "minimum", but is not below 1.0 and gives "recommended".
    /// A recommended text that cannot be read ends the check, whatever is required.
    /// </summary>
    [Theory]
    [InlineData("1.2", """{"recommended": "1.3.0", "required": "1.3"}""", "minimum")]
    [InlineData("1.4", """{"recommended": "1.2", "required": "1.5"}""", "none")] // not below the recommended version
    [InlineData("1.2", """{"required": "1.3"}""", "minimum")] // required stands in for recommended
    [InlineData("1.2", """{"recommended": "1.3", "required": "1.0"}""", "recommended")]
    [InlineData("1.3", """{"recommended": "1.3", "required": "1.0"}""", "none")]
    [InlineData("1.2", """{"recommended": "one", "required": "1.3"}""", "none")] // not a version text
    [InlineData("1.2", "{not json", "none")]
    public void VersionCheck_ShowsTheUpgradeMessageTheFileCallsFor(string appVersion, string file, string expected)
    {
        // The version has to be set before Start, and the fake answer has to use the same one,
        // because it is part of the address requested.
        app.Fakes.App.Version = appVersion;
        app.Fakes.Http.On($"{AppFixture.Server}/version.json?platform=desktop&version={appVersion}", FakeHttpResponse.Text(file));
        app.Offline();
        // The flag is cleared again before Start so that the version file registered above can be
        // delivered.
        app.Fakes.Http.Offline = false;
        app.Start();
        app.World.StepFrames(3);

        // Both messages are compared on every row, so showing the two together fails, and "none"
        // demands that both stay hidden.
        Assert.Equal(expected == "minimum", app.Refs.pleaseUpgradeMinimunVersionMessage.activeSelf);
        Assert.Equal(expected == "recommended", app.Refs.pleaseUpgradeRecomendedVersionMessage.activeSelf);
    }

    [Fact]
    public void VersionCheck_ServerError_ShowsNothing()
    {
        // The body is a readable file that asks for 9.0, so only the 500 status can be what keeps
        // the messages hidden.
        app.Fakes.Http.On(AppFixture.VersionUrl, FakeHttpResponse.Status(500, """{"recommended": "9.0", "required": "9.0"}"""));
        app.Start();
        app.World.StepFrames(3);

        Assert.False(app.Refs.pleaseUpgradeMinimunVersionMessage.activeSelf);
        Assert.False(app.Refs.pleaseUpgradeRecomendedVersionMessage.activeSelf);
    }

    /// <summary>
    /// What the master file address answers at the moment of the check: the text already in use, a
    /// 503, no connection, a changed catalogue, or JSON whose Items is a number and not a list.
    /// </summary>
    public enum Server
    {
        Same,
        Down,
        Unreachable,
        Changed,
        Bad,
    }

    /// <summary>
    /// One value for each callback of the check, in the order in which the callbacks are passed.
    /// </summary>
    public enum Outcome
    {
        NoInternet,
        ServerDown,
        NoChange,
        SameID,
        DifferentID,
        NewIndex,
    }

    /// <summary>
    /// Offline, the action goes ahead only if the entry at the index has the given identity and is
    /// stored on the device. Online, the master file is fetched again: an unchanged text means
    /// NoChange, and a changed one is searched for the identity. With no usable answer, the
    /// catalogue in use decides, and a mismatch of index and identity gives ServerDown.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0, "id-0", Server.Same, Outcome.NoChange, -1)] // offline, stored on the device
    [InlineData(false, false, 0, "id-0", Server.Same, Outcome.NoInternet, -1)] // offline, not stored
    [InlineData(false, true, 0, "id-1", Server.Same, Outcome.NoInternet, -1)] // offline, the index shows another entry
    [InlineData(false, true, 9, "id-0", Server.Same, Outcome.NoInternet, -1)] // offline, index past the end
    [InlineData(true, false, 0, "id-0", Server.Down, Outcome.NoChange, -1)] // the server answers 503: the catalogue in use stays
    [InlineData(true, false, 0, "id-0", Server.Bad, Outcome.NoChange, -1)] // a text that is not a catalogue: the same
    [InlineData(true, false, 0, "id-1", Server.Down, Outcome.ServerDown, -1)] // the index shows another entry
    [InlineData(true, false, 0, "id-0", Server.Unreachable, Outcome.ServerDown, -1)] // no answer at all
    [InlineData(true, true, 0, "id-0", Server.Unreachable, Outcome.NoChange, -1)] // no answer, stored on the device
    [InlineData(true, false, 0, "id-0", Server.Same, Outcome.NoChange, -1)]
    [InlineData(true, false, 0, "id-0", Server.Changed, Outcome.SameID, -1)] // id-0 keeps index 0
    [InlineData(true, false, 1, "id-1", Server.Changed, Outcome.NewIndex, 2)] // id-1 moved to index 2
    [InlineData(true, false, 2, "id-2", Server.Changed, Outcome.DifferentID, -1)] // id-2 left the catalogue
    [InlineData(true, false, 9, "id-1", Server.Changed, Outcome.NewIndex, 2)] // index past the end: the identity decides
    public void PreActionCheck_RunsExactlyOneOutcomeOnce(bool online, bool downloaded, int index, string id, Server server, Outcome expected, int expectedIndex)
    {
        // The first catalogue holds id-0, id-1 and id-2 at indexes 0 to 2. The changed one drops
        // id-2 and puts id-new at index 1, which pushes id-1 to index 2, so one text serves the
        // same, moved and removed cases.
        string original = CatalogueText.Simple(3);
        string changed = CatalogueText.Of(
            [new CatalogueCategory("cat-italy", "Italy", "id-0", "id-new", "id-1")],
            [new CatalogueEntry("id-0", "Place 0"), new CatalogueEntry("id-new", "New"), new CatalogueEntry("id-1", "Place 1")]);
        app.Online(original).StartAndSettle();
        // The monitor checks every two seconds, so 2.1 seconds is enough for one check to record
        // the status that the pre-action check is meant to start from.
        app.World.Advance(2.1);
        Assert.True(app.Refs.backend.InternetStatusLastCheck);
        if (!online)
        {
            // A failing ping is noticed only at the monitor's next check, so time has to pass
            // again before the recorded status turns to offline.
            app.Fakes.Http.On(AppFixture.PingUrl, FakeHttpResponse.Status(500));
            app.World.Advance(2.1);
            Assert.False(app.Refs.backend.InternetStatusLastCheck);
        }

        // The flag goes on entry 0 even when a row asks for another index. The offline rows with
        // id-1 or index 9 therefore fail on the mismatch and not for want of a stored file.
        app.Game.videoDataList[0].dataDownloadedToDevice = downloaded;
        // This answer replaces the first one only after the app has loaded the original catalogue,
        // so the check has something to compare it with.
        app.Fakes.Http.On(AppFixture.MasterUrl, server switch
        {
            Server.Same => FakeHttpResponse.Text(original),
            Server.Down => FakeHttpResponse.Status(503),
            Server.Unreachable => FakeHttpResponse.NoConnection(),
            Server.Changed => FakeHttpResponse.Text(changed),
            _ => FakeHttpResponse.Text("{\"Items\": 3}"),
        });
        // Counted before the check, so that the requests made while starting are left out of the
        // comparison below.
        int masterRequests = app.Fakes.Http.RequestsTo(AppFixture.MasterUrl).Count;

        // Every callback adds to one list, with -1 where the outcome carries no index. Comparing
        // the whole list then catches a wrong outcome, a missing one and a second one.
        var outcomes = new List<(Outcome Outcome, int Index)>();
        app.Refs.backend.checkStatusOfDatabaseBeforeAction(
            () => outcomes.Add((Outcome.NoInternet, -1)),
            () => outcomes.Add((Outcome.ServerDown, -1)),
            () => outcomes.Add((Outcome.NoChange, -1)),
            () => outcomes.Add((Outcome.SameID, -1)),
            () => outcomes.Add((Outcome.DifferentID, -1)),
            newIndex => outcomes.Add((Outcome.NewIndex, newIndex)),
            index,
            id);
        app.World.StepFrames(5);

        Assert.Equal([(expected, expectedIndex)], outcomes);
        // Online, the check fetches the master file exactly once, with no second try after a
        // failure. Offline it sends no request for it.
        Assert.Equal(online ? masterRequests + 1 : masterRequests, app.Fakes.Http.RequestsTo(AppFixture.MasterUrl).Count);
        // Only a changed, readable catalogue replaces the stored text. After a 503, a lost
        // connection or a bad text the original has to remain.
        bool rebuilt = server == Server.Changed;
        Assert.Equal(rebuilt ? changed : original, app.Game.lastBackEndDataReceived);
    }

    [Fact]
    public void PreActionCheck_WhenStartedOffline_BuildsTheCatalogueAndProceeds()
    {
        // With the ping refused from the start, the app comes up without a catalogue, which the
        // empty stored text confirms before the server is brought back.
        app.Fakes.Http.On(AppFixture.PingUrl, FakeHttpResponse.NoConnection());
        app.StartAndSettle();
        Assert.True(string.IsNullOrEmpty(app.Game.lastBackEndDataReceived));
        app.Online(CatalogueText.Simple(2));
        app.World.Advance(2.1);

        int calls = 0;
        // One delegate serves the four wrong outcomes without an argument. The new index callback
        // has another signature and needs its own lambda.
        V_GameManager.databaseChangeDelegate wrong = () => Assert.Fail("wrong outcome");
        app.Refs.backend.checkStatusOfDatabaseBeforeAction(wrong, wrong, () => calls++, wrong, wrong, _ => Assert.Fail("wrong outcome"), 1, "id-1");
        app.World.StepFrames(5);

        // id-1 stands at index 1 of the catalogue of two that was just fetched, so the caller sees
        // NoChange even though there was nothing to compare with before.
        Assert.Equal(1, calls);
        Assert.Equal(2, app.Game.videoDataList.Count);
        Assert.True(app.Game.ConnectionTBackEndMade);
    }

    /// <summary>
    /// Any answer with a status below 400 counts as online. A redirect is judged by the answer it
    /// ends in, here 200.
    /// </summary>
    public static TheoryData<string, FakeHttpResponse, bool> ProbeAnswers => new()
    {
        { "204", FakeHttpResponse.Status(204), true },
        { "301 then 200", FakeHttpResponse.Status(200).RedirectedTo(AppFixture.Server + "/ping2"), true },
        { "404", FakeHttpResponse.Status(404), false },
        { "500", FakeHttpResponse.Status(500), false },
        { "refused", FakeHttpResponse.NoConnection(), false },
    };

    [Theory]
    [MemberData(nameof(ProbeAnswers))]
    public void Probe_OnlineBelowStatus400Only(string kind, FakeHttpResponse answer, bool online)
    {
        // The text only names the row in the test list; the answer itself decides the result.
        _ = kind;
        app.Fakes.Http.On(AppFixture.PingUrl, answer);
        app.Start();
        var results = new List<bool>();

        app.Refs.backend.checkInternetConnection(() => results.Add(true), () => results.Add(false), "test", false);
        app.World.StepFrames(2);

        Assert.Equal([online], results);
    }

    /// <summary>
    /// Unlike the probe above, this one passes true as its last argument, which puts the time limit
    /// on the request. Without a limit a silent server would leave both callbacks waiting.
    /// </summary>
    [Fact]
    public void ProbeWithTimeOut_AgainstASilentServer_FailsAfterFiveSeconds()
    {
        app.Fakes.Http.On(AppFixture.PingUrl, FakeHttpResponse.NeverAnswers());
        app.Start();
        var results = new List<bool>();

        app.Refs.backend.checkInternetConnection(() => results.Add(true), () => results.Add(false), "test", true);
        // Nothing may be reported at 4.9 seconds. The next 0.2 brings the time to 5.1, just past
        // the limit, and exactly one failure has to follow.
        app.World.Advance(4.9);
        Assert.Empty(results);
        app.World.Advance(0.2);

        Assert.Equal([false], results);
    }

    [Fact]
    public void Monitor_FurtherStartsWhileRunning_AreIgnored()
    {
        app.Online(CatalogueText.Simple(1)).StartAndSettle();
        Assert.True(app.Refs.backend.IsMonitorRunning);

        // Three more starts are tried, two through the game and one by running the routine
        // directly, so the guard has to hold on both ways in.
        app.Game.ConnectToBackEndAndGetMetaData();
        app.Game.ConnectToBackEndAndGetMetaData();
        app.Refs.backend.StartRoutine(app.Refs.backend.checkForInternetEveryFewSeconds(2));
        app.World.StepFrames(2);
        // The two frames let the extra routines begin before the count is taken, so only the
        // steady rhythm is measured afterwards.
        int before = MonitorProbes();
        app.World.Advance(20);

        // One loop with a two second pause gives 20 / 2 = 10 probes. A second loop running beside
        // it would double that.
        Assert.Equal(10, MonitorProbes() - before);
    }

    /// <summary>
    /// The limit is tested from both sides: 25 checks take 50.1 seconds and leave the counter at
    /// 25, while 26 take 52.1 seconds, switch the wifi off and on again, and put the counter back
    /// to 0.
    /// </summary>
    [Theory]
    [InlineData(25, false)]
    [InlineData(26, true)]
    public void Monitor_ResetsTheWifiAfter26OfflineChecksInARow(int checks, bool reset)
    {
        app.Offline().Start();
        app.World.Advance(2.0 * checks + 0.1);

        Assert.Equal(reset ? [false, true] : [], app.Fakes.Wifi.Calls.Select(c => c.Enabled));
        Assert.Equal(reset ? 0 : checks, app.Refs.backend.counterBeforeRessetingWifi);
    }

    /// <summary>
    /// Checks fall at 2, 4, 6 seconds and so on. 49 seconds hold 24 offline ones, the check at 50
    /// is online, and the last 50 seconds add 25 more. Without clearing, the 49 offline checks
    /// would pass the limit of 26; with it, neither run reaches it.
    /// </summary>
    [Fact]
    public void Monitor_OneOnlineCheckBetweenOfflineRuns_ClearsTheCount()
    {
        app.Offline().Start();
        app.World.Advance((2.0 * 25) - 1);
        app.Fakes.Http.Offline = false;
        app.Fakes.Http.On(AppFixture.PingUrl, FakeHttpResponse.Status(204));
        app.World.Advance(2);
        app.Fakes.Http.Offline = true;
        app.World.Advance(2.0 * 25);

        Assert.Empty(app.Fakes.Wifi.Calls);
    }

    /// <summary>
    /// Pings are also sent outside the monitor, so the count takes only those with the monitor's
    /// time limit as well as the ping address.
    /// </summary>
    private int MonitorProbes() => app.Fakes.Http.RequestsTo(AppFixture.PingUrl).Count(r => r.TimeoutSeconds == V_ReadMasterFile.RequestTimeoutSeconds);
}
