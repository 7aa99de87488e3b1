/*
 * Drives a WebServiceConnectionManager through connecting to the default service, to a custom
 * address and to offline work, and checks what it announces, stores and installs. A test builds a
 * ConnectionRig, which hosts the manager and logs its events, then starts an attempt and steps the
 * host with WaitForAttempt until KRSConnectionChanged is in the log. That wait is met by an entry
 * already there, so the log has to be cleared before waiting for a further attempt. The default
 * address is static and the rig's constructor sets it when it has a service, so a test that needs
 * another one sets it after building the rig.
 */
using Brimvale.KrsStandIn;
using Brimvale.Platform;
using XR.Web;

namespace App.Tests.Web;

/// <summary>The connection sequence against the stand-in: its announcements in order for each kind of connection.</summary>
public class ConnectionManagerTests
{
    /// <summary>
    /// Raised inside the Establish call itself, before the host steps, so tests may compare these
    /// without waiting. A call that finds the same service already valid or still being validated
    /// raises none of them.
    /// </summary>
    private static readonly string[] StartOfNewAttempt = { "SignInState(SignedOut)", "Progress(ValidatingKRS)", "CanSignIn(False)" };

    /// <summary>
    /// Follows StartOfNewAttempt once the validation is accepted. The reason after "True," is empty
    /// on success. WaitForAttempt stops once KRSConnectionChanged is logged, so an entry raised in
    /// a later frame would not be seen.
    /// </summary>
    private static readonly string[] SuccessfulEnd =
    {
        "Progress(RefreshingPreferences)", "Progress(RefreshesComplete)", "Progress(Complete)",
        "AttemptComplete(True,)", "CanSignIn(True)", "KRSConnectionChanged",
    };

    [Fact]
    public void The_default_service_is_validated_refreshed_and_announced_in_order()
    {
        using var rig = new ConnectionRig();
        // Stores the custom mode (1) first, so that reading 0 below proves the call wrote the
        // choice.
        rig.Settings.SetInt(WebServiceConnectionManager.PREFKEY_LAST_CONNECTION_MODE, 1);
        rig.Manager.EstablishConnectionDefault();
        // The steps up to the first wait ran at once; the choice is stored before the validation ends.
        Assert.Equal(StartOfNewAttempt, rig.Events);
        // The fallback of -1 keeps a missing key from passing for the default mode, 0.
        Assert.Equal(0, rig.Settings.GetInt(WebServiceConnectionManager.PREFKEY_LAST_CONNECTION_MODE, -1));
        Assert.Equal(ConnectionValidityState.Pending, rig.Manager.CurrentValidityState);
        Assert.False(rig.Manager.IsWorkingOffline);

        rig.WaitForAttempt();
        // The log was not cleared after the call, so it holds the start and the end of one
        // attempt.
        Assert.Equal(StartOfNewAttempt.Concat(SuccessfulEnd), rig.Events);
        Assert.True(rig.Manager.IsKRSValid);
        Assert.True(rig.Manager.CanSignIn);
        Assert.Equal(WebServiceType.Default, rig.Manager.CurrentWebServiceType);
        Assert.Equal(rig.StandIn!.BaseAddress, rig.Manager.CurrentKRSURL);
        Assert.Equal(Guid.Parse(StandIn.CACHE_ID), WebClientManager.Instance!.ServerID);
        Assert.False(PreferenceManager.Instance.IsProcessing);
        Assert.NotNull(SoftwareVersionManager.Instance.KRSData);
    }

    [Fact]
    public void A_custom_address_is_stored_and_kept_as_the_previous_one_when_left()
    {
        using var rig = new ConnectionRig();
        // The trailing slash shows that the address is stored and reported as it was given, not in
        // a normalised form.
        string custom = rig.StandIn!.BaseAddress + "/";
        WebClientManager.DefaultKRSURL = StandIn.ClosedAddress();
        rig.Manager.EstablishConnectionCustom(custom);
        rig.WaitForAttempt();
        Assert.Equal(StartOfNewAttempt.Concat(SuccessfulEnd), rig.Events);
        Assert.Equal(WebServiceType.Custom, rig.Manager.CurrentWebServiceType);
        Assert.Equal(custom, rig.Manager.CurrentKRSURL);
        Assert.Equal(1, rig.Settings.GetInt(WebServiceConnectionManager.PREFKEY_LAST_CONNECTION_MODE, -1));
        Assert.Equal(custom, rig.Settings.GetString(WebServiceConnectionManager.PREFKEY_CUSTOM_URL));

        rig.ClearEvents();
        // Nothing answers at the default address now. The checks below need only what the call
        // does at once, so the attempt is not waited for.
        rig.Manager.EstablishConnectionDefault();
        Assert.Equal(custom, rig.Manager.PreviousCustomURL);
        Assert.Equal(custom, rig.Settings.GetString(WebServiceConnectionManager.PREFKEY_CUSTOM_URL));
        Assert.Equal(StartOfNewAttempt, rig.Events);
    }

    [Theory]
    [InlineData("http://LOCALHOST:{0}", true)]
    [InlineData("HTTP://localhost:{0}/", true)]
    [InlineData("http://localhost:{0}/krs", false)]
    [InlineData("http://127.0.0.1:{0}", false)]
    public void The_default_address_in_another_form_connects_as_the_default_service(string form, bool asDefault)
    {
        // The type and the stored mode are settled inside the call, so no service has to answer
        // and no wait is needed.
        using var rig = new ConnectionRig(startService: false);
        // Only the port is taken from the closed address; the default is rebuilt around localhost
        // so that the rows can vary the spelling of the host.
        int port = new Uri(StandIn.ClosedAddress()).Port;
        WebClientManager.DefaultKRSURL = "http://localhost:" + port;
        rig.Manager.EstablishConnectionCustom(string.Format(form, port));
        Assert.Equal(asDefault ? WebServiceType.Default : WebServiceType.Custom, rig.Manager.CurrentWebServiceType);
        Assert.Equal(asDefault ? 0 : 1, rig.Settings.GetInt(WebServiceConnectionManager.PREFKEY_LAST_CONNECTION_MODE, -1));
    }

    [Fact]
    public void A_second_call_for_the_same_service_installs_no_client_and_keeps_the_sign_in()
    {
        using var rig = new ConnectionRig();
        rig.Manager.EstablishConnectionDefault();
        rig.WaitForAttempt();
        rig.Manager.SignIn(StandIn.EMAIL, StandIn.PASSWORD, false);
        rig.WaitForSignIn();
        var client = WebClientManager.Instance;
        // A validation is a POST to the root path, so this count rises only if the service is
        // validated again.
        int validations = rig.StandIn!.Requests.Count(r => r.Method == "POST" && r.RawPath == "/");

        rig.ClearEvents();
        rig.Manager.EstablishConnectionDefault();
        // The whole end is announced before the call returns. There is no SignInState entry,
        // because the client and its sign-in are kept.
        Assert.Equal(new[] { "Progress(Complete)", "AttemptComplete(True,)", "CanSignIn(True)", "KRSConnectionChanged" }, rig.Events);
        Assert.Same(client, WebClientManager.Instance);
        Assert.True(rig.Manager.IsSignedIn);
        Assert.True(client!.IsSignedIn);
        Assert.Equal(validations, rig.StandIn.Requests.Count(r => r.Method == "POST" && r.RawPath == "/"));
    }

    [Fact]
    public void The_validation_answer_is_taken_up_in_the_frame_after_it_came()
    {
        using var rig = new ConnectionRig();
        rig.Manager.EstablishConnectionDefault();
        // Stops in the frame in which the manager no longer counts as checking, which gives the
        // moment to measure from.
        rig.StepUntil(() => !rig.Manager.IsCheckingKRS, frameTime: 0.1);
        // The rig stamps its events with this same unscaled clock, so the two times can be
        // subtracted.
        double answered = Time.UnscaledTimeAsDouble;
        rig.WaitForAttempt(frameTime: 0.1);
        // the road to the first screen goes on at once, not at a poll a second apart
        Assert.InRange(rig.TimesOf("Progress(RefreshingPreferences)").Single() - answered, -0.11, 0.21);
    }

    [Fact]
    public void A_second_call_while_the_first_is_validating_starts_no_second_attempt()
    {
        using var rig = new ConnectionRig();
        // The delay keeps the first validation open while the second call is made.
        rig.StandIn!.Faults.Set(RouteNames.Validate, new Fault { DelayMilliseconds = 400, Uses = 1 });
        rig.Manager.EstablishConnectionDefault();
        // Drops the three start entries, so that the log shows only what the second call adds.
        rig.ClearEvents();
        rig.Manager.EstablishConnectionDefault();
        // The second call announces no AttemptComplete, because the first attempt is still running
        // and will announce the end for both.
        Assert.Equal(new[] { "Progress(Complete)" }, rig.Events);

        rig.WaitForAttempt();
        Assert.Equal(new[] { "Progress(Complete)" }.Concat(SuccessfulEnd), rig.Events);
        Assert.Single(rig.StandIn.Requests, r => r.Method == "POST" && r.RawPath == "/");
    }

    [Fact]
    public void A_failed_validation_ends_at_once_and_the_next_call_validates_again_with_a_new_client()
    {
        using var rig = new ConnectionRig();
        // The fault is spent on one request, so the validation of the second attempt gets a normal
        // answer.
        rig.StandIn!.Faults.Set(RouteNames.Validate, new Fault { Status = 500, Reason = "Broken", Uses = 1 });
        rig.Manager.EstablishConnectionDefault();
        // Taken while the attempt runs, to show later that the next call replaces the client even
        // though the address is the same.
        var failedClient = WebClientManager.Instance;
        rig.WaitForAttempt();
        // The second line carries the status and the reason phrase set in the fault: 500 and
        // "Broken" become "(500) Broken."
        string reason = "A network error was detected while attempting to connect to the Brimvale XR Web Service:\n" +
                        "The remote server returned an error: (500) Broken.";
        // A failure goes straight to Complete: the two refresh states are missing, and CanSignIn
        // is announced as False a second time.
        Assert.Equal(StartOfNewAttempt.Concat(new[]
        {
            "Progress(Complete)", "AttemptComplete(False," + reason + ")", "CanSignIn(False)", "KRSConnectionChanged",
        }), rig.Events);
        Assert.Equal(ConnectionValidityState.Failure, rig.Manager.CurrentValidityState);
        Assert.Equal(reason, rig.Manager.ConnectionAttemptReasonMessage);

        rig.ClearEvents();
        rig.Manager.EstablishConnectionDefault();
        Assert.NotSame(failedClient, WebClientManager.Instance);
        rig.WaitForAttempt();
        Assert.Equal(StartOfNewAttempt.Concat(SuccessfulEnd), rig.Events);
    }

    /// <summary>
    /// The number is how many requests are answered as if the service were still starting. One
    /// retry makes two validations: with 1 the retry finds the service ready, with 2 or 3 it is
    /// refused as well and there is no third try.
    /// </summary>
    [Theory]
    [InlineData(StartupAnswer.Forbidden, 1, true)]
    [InlineData(StartupAnswer.Redirect, 1, true)]
    [InlineData(StartupAnswer.Redirect, 2, false)]
    [InlineData(StartupAnswer.Forbidden, 3, false)]
    public void A_starting_service_gets_one_retry_ten_seconds_later(StartupAnswer answer, int startingRequests, bool connects)
    {
        using var rig = new ConnectionRig();
        var log = rig.Steps.Log;
        rig.StandIn!.Server.Startup.Set(answer, startingRequests);
        rig.Manager.EstablishConnectionDefault();
        rig.WaitForAttempt();
        var validations = rig.TimesOf("Progress(ValidatingKRS)");
        Assert.Equal(2, validations.Count);
        // The failure is seen in the frame after it came, then the retry waits ten seconds.
        Assert.InRange(validations[1] - validations[0], 10, 12.5);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == "Startup in progress, trying again in 10 seconds");

        Assert.Equal(2, rig.StandIn.Requests.Count(r => r.Method == "POST" && r.RawPath == "/"));
        Assert.Equal(2, rig.Events.Count(e => e == "Progress(ValidatingKRS)"));
        if (connects)
        {
            // Only the tail is compared, because the refused first try and the start of the retry
            // come before it.
            Assert.Equal(SuccessfulEnd, rig.Events.TakeLast(SuccessfulEnd.Length));
        }
        else
        {
            // A redirect and a plain refusal end in the same 403 text once the retry has failed
            // too.
            Assert.Contains(rig.Events, e => e.StartsWith("AttemptComplete(False,") && e.EndsWith("(403) StartupInProgress.)"));
            Assert.Equal(ConnectionValidityState.Failure, rig.Manager.CurrentValidityState);
        }
    }

    [Fact]
    public void A_validation_without_answer_within_fifteen_seconds_fails_and_its_late_result_is_ignored()
    {
        using var rig = new ConnectionRig();
        // the answer comes only once the test lets it go, after the deadline
        var answer = new TaskCompletionSource();
        rig.StandIn!.Faults.Set(RouteNames.Validate, new Fault { AnswerAfter = answer.Task });
        rig.Manager.EstablishConnectionDefault();
        double started = Time.TimeAsDouble;
        // Fixed frames let the clock run while the validation is open; otherwise it would stand
        // and the deadline would never pass. At 0.5 seconds a frame, fifteen seconds take about
        // thirty frames.
        rig.WaitForAttempt(frameTime: 0.5, fixedFrames: true);
        Assert.InRange(Time.TimeAsDouble - started, 15, 17);
        Assert.Equal(StartOfNewAttempt.Concat(new[]
        {
            "Progress(Complete)", "AttemptComplete(False," + WebServiceConnectionManager.ABORT_VALIDATION_TEXT + ")",
            "CanSignIn(False)", "KRSConnectionChanged",
        }), rig.Events);

        // The answer that comes later changes nothing.
        rig.Steps.FrameTime = HeadlessHost.DefaultFrameTime;
        answer.SetResult();
        // Gives the released answer time to arrive; without these steps the checks below would run
        // before it could have changed anything.
        rig.Steps.UntilQuiet();
        // Running out of time is not retried, unlike the answer of a starting service.
        Assert.Single(rig.StandIn.Requests, r => r.Method == "POST" && r.RawPath == "/");
        Assert.False(rig.Manager.IsKRSValid);
        Assert.Equal(WebServiceConnectionManager.ABORT_VALIDATION_TEXT, rig.Manager.KRSValidationError);
        Assert.Equal(ConnectionValidityState.Failure, rig.Manager.CurrentValidityState);
    }

    [Fact]
    public void No_service_at_the_address_fails_with_the_network_text()
    {
        using var rig = new ConnectionRig(startService: false);
        WebClientManager.DefaultKRSURL = StandIn.ClosedAddress();
        rig.Manager.EstablishConnectionDefault();
        rig.WaitForAttempt();
        // Only the fixed first line is compared; what follows it is the text of the network error
        // itself.
        Assert.Contains(rig.Events, e => e.StartsWith("AttemptComplete(False,A network error was detected while attempting to connect to the Brimvale XR Web Service:\n"));
        Assert.False(rig.Manager.CanSignIn);
    }

    /// <summary>
    /// These addresses are refused inside the call, so the events are complete when it returns and
    /// nothing has to be waited for.
    /// </summary>
    [Theory]
    [InlineData("not an address")]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/files")]
    [InlineData("/relative/path")]
    public void An_address_that_is_no_service_address_ends_the_attempt_with_a_failure(string address)
    {
        using var rig = new ConnectionRig(startService: false);
        rig.Manager.EstablishConnectionCustom(address);
        Assert.Equal("SignInState(SignedOut)", rig.Events[0]);
        // Progress goes straight to Complete without ValidatingKRS, because no request is made for
        // such an address.
        Assert.Equal(new[] { "Progress(Complete)" }, rig.Events.Skip(1).Take(1));
        Assert.StartsWith("AttemptComplete(False,The address \"" + address + "\" is not a valid KRS URL.", rig.Events[2]);
        Assert.Equal(new[] { "CanSignIn(False)", "KRSConnectionChanged" }, rig.Events.Skip(3));
        Assert.False(WebClientManager.Instance!.IsEnabled);
        // A refused address leaves no stored mode, so the next start does not take it up.
        Assert.False(rig.Settings.HasKey(WebServiceConnectionManager.PREFKEY_LAST_CONNECTION_MODE));
        Assert.Equal(address.Length > 0 && address.Contains("://"), WebServiceConnectionManager.IsValidKRSURL(address));
    }

    [Fact]
    public void Offline_work_with_a_cache_switches_to_it_and_stores_the_choice()
    {
        using var rig = new ConnectionRig(startService: false);
        var first = Guid.NewGuid();
        var second = Guid.NewGuid();
        rig.Cache.ChangeServerCache(first, "first.example");
        // Made last, so that going offline with the first cache is a real switch and raises
        // CacheChanged.
        rig.Cache.ChangeServerCache(second, "second.example");
        rig.ClearEvents();

        rig.Manager.EstablishOfflineMode(first);
        Assert.Equal(new[]
        {
            "SignInState(SignedOut)", "CanSignIn(False)", "CacheChanged", "Progress(Complete)", "AttemptComplete(True,)",
            "CanSignIn(False)", "KRSConnectionChanged",
        }, rig.Events);
        Assert.Equal(first, rig.Cache.CurrentServerCache!.ServerID);
        // 2 is the stored value for offline work; the id of the cache is kept under a key of its
        // own.
        Assert.Equal(2, rig.Settings.GetInt(WebServiceConnectionManager.PREFKEY_LAST_CONNECTION_MODE, -1));
        Assert.Equal(first.ToString(), rig.Settings.GetString(WebServiceConnectionManager.PREFKEY_LAST_OFFLINE_KRS_ID));
        Assert.True(rig.Manager.IsWorkingOffline);
        Assert.True(rig.Manager.IsOfflineMode);
        // The attempt succeeded, but offline there is no service to sign in to: CanSignIn stays
        // false, the address is empty and the client is disabled.
        Assert.False(rig.Manager.CanSignIn);
        Assert.Equal("", rig.Manager.CurrentKRSURL);
        Assert.False(WebClientManager.Instance!.IsEnabled);

        // Without an id the cache in use stays; an unknown id is logged and offline work goes on.
        rig.ClearEvents();
        rig.Manager.EstablishOfflineMode(null);
        Assert.Contains("AttemptComplete(True,)", rig.Events);
        Assert.Equal(first, rig.Cache.CurrentServerCache!.ServerID);
        using var log = new LogCapture();
        var unknown = Guid.NewGuid();
        rig.Manager.EstablishOfflineMode(unknown);
        Assert.Equal(first, rig.Cache.CurrentServerCache!.ServerID);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == "FileCacheManager failed to obtain a ServerCacheHandler for KRS with ID: " + unknown);
    }

    [Fact]
    public void Offline_work_without_a_cache_fails_and_leaves_the_stored_choice()
    {
        using var rig = new ConnectionRig(startService: false);
        // A mode stored beforehand shows that the failed call does not overwrite it with 2.
        rig.Settings.SetInt(WebServiceConnectionManager.PREFKEY_LAST_CONNECTION_MODE, 1);
        // The rig makes its cache manager on the first read of Cache, which has not happened yet,
        // so there is no cache to switch to.
        rig.Manager.EstablishOfflineMode(Guid.NewGuid());
        // Unlike the successful case, neither CacheChanged nor Progress(Complete) is raised.
        Assert.Equal(new[]
        {
            "SignInState(SignedOut)", "CanSignIn(False)", "AttemptComplete(False,No Offline caches detected)", "CanSignIn(False)", "KRSConnectionChanged",
        }, rig.Events);
        Assert.Equal(1, rig.Settings.GetInt(WebServiceConnectionManager.PREFKEY_LAST_CONNECTION_MODE, -1));
        Assert.False(WebClientManager.Instance!.IsEnabled);
        Assert.Equal(ConnectionValidityState.Failure, rig.Manager.CurrentValidityState);

        // Reading the property makes the cache manager, so the next check asks one that exists but
        // holds no caches.
        _ = rig.Cache;
        Assert.False(rig.Manager.HasOfflineServerCaches());
    }

    /// <summary>
    /// 0, 1 and 2 stand for default, custom and offline. Any other number, here 7 and -1, falls
    /// back to the default service.
    /// </summary>
    [Theory]
    [InlineData(7, WebServiceType.Default)]
    [InlineData(-1, WebServiceType.Default)]
    [InlineData(0, WebServiceType.Default)]
    [InlineData(1, WebServiceType.Custom)]
    [InlineData(2, WebServiceType.Offline)]
    public void The_stored_choice_is_taken_up_again(int stored, WebServiceType expected)
    {
        var server = Guid.NewGuid();
        string? custom = null;
        // The callback runs before the manager is created, so the mode and the offline id are in
        // place when it reads its stored choices.
        using var rig = new ConnectionRig(beforeManager: host =>
        {
            host.Engine.Settings.SetInt(WebServiceConnectionManager.PREFKEY_LAST_CONNECTION_MODE, stored);
            host.Engine.Settings.SetString(WebServiceConnectionManager.PREFKEY_LAST_OFFLINE_KRS_ID, server.ToString());
        });
        custom = rig.StandIn!.BaseAddress + "/";
        // Stored only after the manager exists, so the custom row passes only if the address is
        // read when the connection is made.
        rig.Settings.SetString(WebServiceConnectionManager.PREFKEY_CUSTOM_URL, custom);
        if (expected == WebServiceType.Custom) WebClientManager.DefaultKRSURL = StandIn.ClosedAddress();
        // The offline row needs a cache with the stored id; the other rows do not depend on it.
        rig.Cache.ChangeServerCache(server, "krs.example");
        // The stored type already shows before any connection is attempted.
        Assert.Equal(expected, rig.Manager.CurrentWebServiceType);

        rig.Manager.EstablishInitialConnectionFromPreviousValues();
        rig.WaitForAttempt();
        Assert.Equal(expected, rig.Manager.CurrentWebServiceType);
        Assert.Contains("AttemptComplete(True,)", rig.Events);
        Assert.Equal(expected switch
        {
            WebServiceType.Custom => custom,
            WebServiceType.Default => WebClientManager.DefaultKRSURL,
            _ => "",
        }, rig.Manager.CurrentKRSURL);
    }

    [Fact]
    public void A_pending_data_refresh_fetches_the_preferences_again()
    {
        using var rig = new ConnectionRig();
        rig.Manager.EstablishConnectionDefault();
        rig.WaitForAttempt();
        // Connecting has fetched both lists already, so the checks below compare with these counts
        // and not with zero.
        int preferences = rig.StandIn!.Requests.Count(r => r.RawPath.EndsWith("/Preferences"));
        int software = rig.StandIn.Requests.Count(r => r.RawPath.EndsWith("/ServerSoftware"));
        rig.Manager.SetDataRefreshPending();
        Assert.True(rig.Manager.IsPendingDataRefresh);

        // With false only the preferences are fetched, with true the software list as well. The
        // pending flag is cleared in the call itself, before the fetch has ended.
        rig.Manager.RefreshDataFromServer(false);
        Assert.False(rig.Manager.IsPendingDataRefresh);
        rig.StepUntil(() => !PreferenceManager.Instance.IsProcessing);
        Assert.Equal(preferences + 1, rig.StandIn.Requests.Count(r => r.RawPath.EndsWith("/Preferences")));
        Assert.Equal(software, rig.StandIn.Requests.Count(r => r.RawPath.EndsWith("/ServerSoftware")));

        rig.Manager.RefreshDataFromServer(true);
        // Waits for both managers, since the software request may end after the preferences.
        rig.StepUntil(() => !PreferenceManager.Instance.IsProcessing && !SoftwareVersionManager.Instance.IsProcessing);
        Assert.Equal(software + 1, rig.StandIn.Requests.Count(r => r.RawPath.EndsWith("/ServerSoftware")));
    }

    /// <summary>
    /// The cast value 2 has no text of its own and gets the same one as Unknown, so an unexpected
    /// state yields a text and no exception.
    /// </summary>
    [Theory]
    [InlineData(ConnectionProgressState.ValidatingKRS, "Validating KRS...")]
    [InlineData(ConnectionProgressState.RefreshingPreferences, "Refreshing Preferences...")]
    [InlineData(ConnectionProgressState.RefreshesComplete, "Refresh Complete...")]
    [InlineData(ConnectionProgressState.Complete, "Connection Complete...")]
    [InlineData(ConnectionProgressState.Unknown, "Connecting...")]
    [InlineData((ConnectionProgressState)2, "Connecting...")]
    public void Each_progress_state_has_its_text(ConnectionProgressState state, string text) =>
        Assert.Equal(text, WebServiceConnectionManager.GetProgressMessageFromState(state));
}
