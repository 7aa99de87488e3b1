/*
 * Checks how a WebServiceConnectionManager signs in and out, where it keeps remembered credentials
 * and when it may use them without being asked. Most tests go through Connect, which brings a
 * ConnectionRig to a valid connection and clears the log, then call SignIn and step the host with
 * WaitForSignIn. Settings hold the user name, the server and the automatic sign-in flag, while the
 * password goes to a credential store that the test can pass in and read. Restarts are played by a
 * second rig on the same data folder or by a second manager in the same host.
 */
using Brimvale.Platform;
using XR.Web;

namespace App.Tests.Web;

/// <summary>Sign-in through the connection manager, remembered credentials and the automatic sign-in at start.</summary>
public class ConnectionSignInTests
{
    /// <summary>
    /// Signing in needs a finished, valid connection, so this waits for one and then clears the
    /// log, leaving only what the sign-in adds. If the connection failed, the assertion prints the
    /// events that led there.
    /// </summary>
    private static void Connect(ConnectionRig rig)
    {
        rig.Manager.EstablishConnectionDefault();
        rig.WaitForAttempt();
        Assert.True(rig.Manager.CanSignIn, string.Join(" | ", rig.Events));
        rig.ClearEvents();
    }

    /// <summary>What the bootstrap does when the first attempt ends: sign in automatically when that is allowed.</summary>
    private static void SignInAutomaticallyWhenAllowed(ConnectionRig rig) =>
        rig.Manager.ConnectionAttemptComplete += (success, _) =>
        {
            // Passes true so that the credentials stay remembered; signing in with false would
            // delete them.
            if (success && rig.Manager.CanAttemptAutoSignInOnBoot) rig.Manager.SignIn(rig.Manager.Username, rig.Manager.Password, true);
        };

    [Fact]
    public void Remembered_credentials_go_to_the_user_setting_and_the_credential_store_only()
    {
        var secrets = new InMemoryCredentialStore();
        using var rig = new ConnectionRig(credentials: secrets);
        var log = rig.Steps.Log;
        Connect(rig);
        rig.Manager.SignIn(StandIn.EMAIL, StandIn.PASSWORD, true);
        // SigningIn is announced inside the call; the result needs further steps of the host.
        Assert.Equal(new[] { "SignInState(SigningIn)" }, rig.Events);
        rig.WaitForSignIn();
        Assert.Equal(new[] { "SignInState(SigningIn)", "SignInState(SignedIn)", "KRSConnectionChanged" }, rig.Events);
        Assert.True(WebClientManager.Instance!.IsSignedIn);

        Assert.Equal(StandIn.EMAIL, rig.Settings.GetString(WebServiceConnectionManager.PREFKEY_USERNAME));
        Assert.Equal(StandIn.PASSWORD, secrets.TryGet(WebServiceConnectionManager.PREFKEY_PASSWORD));
        // The server is stored in the form ServerOf gives, which is what ties the credentials to
        // one service.
        Assert.Equal(WebServiceConnectionManager.ServerOf(rig.StandIn!.BaseAddress),
            rig.Settings.GetString(WebServiceConnectionManager.PREFKEY_CREDENTIALS_SERVER));
        Assert.Equal("True", rig.Settings.GetString(WebServiceConnectionManager.PREFKEY_AUTO_SIGN_IN));

        // The settings have to be written out first, as the next line reads the file and not the
        // values in memory.
        rig.Settings.Save();
        Assert.DoesNotContain(StandIn.PASSWORD, File.ReadAllText(rig.Settings.FilePath!));
        // Looks at the values under all keys, so a password stored under an unexpected name is
        // found too.
        Assert.DoesNotContain(rig.Settings.Keys, k => rig.Settings.GetString(k) == StandIn.PASSWORD);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(StandIn.PASSWORD));
    }

    [Fact]
    public void Signing_in_without_remembering_forgets_earlier_credentials()
    {
        var secrets = new InMemoryCredentialStore();
        using var rig = new ConnectionRig(credentials: secrets);
        Connect(rig);
        rig.Manager.SignIn(StandIn.EMAIL, StandIn.PASSWORD, true);
        rig.WaitForSignIn();
        rig.Manager.SignOut();
        // The same credentials are used with false, so the missing entries below come from that
        // argument and not from a change of user.
        rig.Manager.SignIn(StandIn.EMAIL, StandIn.PASSWORD, false);
        rig.WaitForSignIn();
        Assert.True(rig.Manager.IsSignedIn);
        Assert.False(rig.Settings.HasKey(WebServiceConnectionManager.PREFKEY_USERNAME));
        Assert.False(rig.Settings.HasKey(WebServiceConnectionManager.PREFKEY_CREDENTIALS_SERVER));
        Assert.Null(secrets.TryGet(WebServiceConnectionManager.PREFKEY_PASSWORD));
        // The last sign-in's details stay in memory for this run.
        Assert.Equal(StandIn.EMAIL, rig.Manager.Username);
        Assert.Equal(StandIn.PASSWORD, rig.Manager.Password);
    }

    [Fact]
    public void A_rejected_sign_in_fails_with_the_clients_text_and_turns_automatic_sign_in_off()
    {
        using var rig = new ConnectionRig();
        Connect(rig);
        // The connection itself stays valid; only the password is refused, and the client's text
        // becomes the reason of the event.
        rig.Manager.SignIn(StandIn.EMAIL, "wrong", false);
        rig.WaitForSignIn();
        Assert.Equal(new[]
        {
            "SignInState(SigningIn)",
            "SignInState(SignInFailed):The email address or the password is not right.",
        }, rig.Events);
        Assert.Equal("False", rig.Settings.GetString(WebServiceConnectionManager.PREFKEY_AUTO_SIGN_IN));
        Assert.False(WebClientManager.Instance!.IsSignedIn);
    }

    [Fact]
    public void A_sign_in_without_a_client_fails_with_the_errors_text()
    {
        using var rig = new ConnectionRig(startService: false);
        var log = rig.Steps.Log;
        // With no client the sign-in ends in an exception, which the manager logs and turns into
        // SignInFailed with the exception's message. That happens within the call, so nothing is
        // waited for.
        WebClientManager.ClearInstance();
        rig.Manager.SignIn("someone@example.test", "secret", false);
        Assert.Equal(SignInState.SignInFailed, rig.Manager.CurrentSignInState);
        Assert.Equal("SignInState(SignInFailed):There is no web client.", rig.Events[^1]);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("SignInAsync Exception: "));
    }

    /// <summary>
    /// Closing alone keeps the stored flag at True, so the next start signs in again; signing out
    /// first stores False.
    /// </summary>
    [Theory]
    [InlineData(false, "True")]
    [InlineData(true, "False")]
    public void Closing_after_a_sign_in_leaves_automatic_sign_in_on_unless_signed_out(bool signOut, string stored)
    {
        using var rig = new ConnectionRig();
        Connect(rig);
        rig.Manager.SignIn(StandIn.EMAIL, StandIn.PASSWORD, true);
        rig.WaitForSignIn();
        if (signOut)
        {
            rig.ClearEvents();
            rig.Manager.SignOut();
            Assert.Equal(new[] { "SignInState(SigningOut)", "SignInState(SignedOut)", "KRSConnectionChanged" }, rig.Events);
            Assert.False(WebClientManager.Instance!.IsSignedIn);
        }
        SceneObject.Destroy(rig.Manager.SceneObject);
        // The host is stepped once so that the destruction has taken effect before the flag is
        // read.
        rig.Host.Step();
        Assert.Equal(stored, rig.Settings.GetString(WebServiceConnectionManager.PREFKEY_AUTO_SIGN_IN));
    }

    [Fact]
    public void The_next_start_signs_in_automatically_with_the_remembered_credentials()
    {
        var secrets = new InMemoryCredentialStore();
        using var data = new App.Tests.Content.TempFolder();
        // The service, the data folder and the credential store outlive both rigs. A new service
        // would have another address, and the remembered credentials would not apply to it.
        using var service = StandIn.Start();
        // The inner block disposes the first rig before the second one opens the same data folder.
        using (var first = new ConnectionRig(service: service, dataFolder: data.Path, credentials: secrets))
        {
            SignInAutomaticallyWhenAllowed(first);
            Connect(first);
            // Nothing is remembered yet, so the handler must not have signed in on the first
            // connection.
            Assert.False(first.Manager.IsSignedIn);
            first.Manager.SignIn(StandIn.EMAIL, StandIn.PASSWORD, true);
            first.WaitForSignIn();
        }

        using var rig = new ConnectionRig(service: service, dataFolder: data.Path, credentials: secrets);
        // The user name is read back when the manager starts, before any connection is made.
        Assert.Equal(StandIn.EMAIL, rig.Manager.Username);
        // Has to be attached before the attempt starts, as the handler acts on the announcement of
        // its end.
        SignInAutomaticallyWhenAllowed(rig);
        rig.Manager.EstablishInitialConnectionFromPreviousValues();
        rig.WaitForAttempt();
        Assert.True(rig.Manager.CanAttemptAutoSignInOnBoot);
        rig.WaitForSignIn();
        Assert.True(rig.Manager.IsSignedIn);
        // One request comes from the first rig's sign-in by hand and one from the automatic
        // sign-in of the second.
        Assert.Equal(2, service.Requests.Count(r => r.RawPath == "/SignIn" && r.Method == "POST"));
    }

    [Fact]
    public void Remembered_credentials_are_never_sent_to_another_service()
    {
        var secrets = new InMemoryCredentialStore();
        using var rig = new ConnectionRig(credentials: secrets);
        using var other = StandIn.Start();
        Connect(rig);
        rig.Manager.SignIn(StandIn.EMAIL, StandIn.PASSWORD, true);
        rig.WaitForSignIn();
        // As at a start whose stored flag is on: read the stored choices again.
        rig.Settings.SetString(WebServiceConnectionManager.PREFKEY_AUTO_SIGN_IN, "True");
        // Shares the settings and the credential store with the rig's manager, but not the sign-in
        // details that one holds in memory.
        var manager = new SceneObject("Restarted").AddComponent<WebServiceConnectionManager>();
        bool signInTried = false;
        manager.ConnectionAttemptComplete += (success, _) =>
        {
            if (success && manager.CanAttemptAutoSignInOnBoot)
            {
                signInTried = true;
                manager.SignIn(manager.Username, manager.Password, true);
            }
        };

        // A link names another service: it connects, but does not sign in there.
        bool ended = false;
        // The rig logs and waits for its own manager only, so the end of this manager's attempts
        // is tracked by a flag.
        manager.KRSConnectionChanged += () => ended = true;
        manager.EstablishConnectionCustom(other.BaseAddress);
        rig.Steps.FrameTime = HeadlessHost.DefaultFrameTime;
        // The clock has to stand while this manager validates; the rig's own stepping would watch
        // the other one.
        rig.Steps.Still = () => manager.IsCheckingKRS;
        rig.Steps.UntilAnswered(() => ended, "the end of the attempt");
        Assert.True(manager.CanSignIn);
        Assert.False(signInTried);
        Assert.False(manager.CanAttemptAutoSignInOnBoot);
        // The password is withheld while the manager is connected to a service it was not entered
        // for.
        Assert.Equal("", manager.Password);
        Assert.DoesNotContain(other.Requests, r => r.RawPath == "/SignIn");

        // Its own service again: the remembered credentials apply there.
        ended = false;
        manager.EstablishConnectionDefault();
        rig.Steps.UntilAnswered(() => ended, "the end of the attempt");
        // AttemptComplete comes before KRSConnectionChanged, so the handler has already run when
        // the flag ends the wait.
        Assert.True(signInTried);
        rig.Steps.UntilAnswered(() => manager.IsSignedIn);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/krs/", true)]
    [InlineData("http://127.0.0.1:5080", "HTTP://127.0.0.1:5080", true)]
    [InlineData("http://127.0.0.1:5080", "https://127.0.0.1:5080", false)]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5081", false)]
    [InlineData("http://127.0.0.1", "http://127.0.0.1:80", true)]
    [InlineData("http://localhost:5080", "http://127.0.0.1:5080", false)]
    public void Credentials_belong_to_one_scheme_host_and_port(string enteredFor, string address, bool same) =>
        Assert.Equal(same, WebServiceConnectionManager.ServerOf(enteredFor) == WebServiceConnectionManager.ServerOf(address));
}
