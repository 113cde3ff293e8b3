/*
 * Drives a phone sign-in panel in three steps. Start fetches the platform client and checks
 * readiness, VerifyPhoneNumber2 requests a code and keeps the verification id, and
 * VerifyReceivedPhoneCode2 trades that id and the typed code for a credential to sign in with.
 * Without a client, the later steps return silently. Progress is held only in the label text, so
 * each outcome overwrites the last.
 */
using Koseki.Game.Backend.Http;
using Koseki.Game.Platform;

namespace Koseki.Game.Backend;

/// <summary>
/// A self-contained phone verification panel over the same platform calls, reporting its progress in
/// the label of <see cref="Button3"/>.
/// </summary>
public sealed class ManageAuth : Component
{
    public AppPlatformClient? auth;
    public uint phoneAuthTimeoutMs = 60000;
    /// <summary>
    /// Replaced whenever a code is sent, so a typed code is checked against the latest one.
    /// </summary>
    public string phoneAuthVerificationId = "";
    public Element? Button3;
    public InputField? inp1, inp2;
    public Element? AuthorizationCode, EmailActivation, PhoneVerificationOff, VerifiedSymbo1, VerifiedTick;
    public string dependencyStatus = "UnavailableOther";
    /// <summary>
    /// While false, VerifyPhoneNumber2 does nothing and leaves the status as it was; this class
    /// only reads it.
    /// </summary>
    public bool mobilecodecansent;

    private ILog Log => Context.Log;

    /// <summary>The status shown on the panel.</summary>
    public string Status
    {
        get => Button3?.GetComponentInChildren<Label>(true)?.text ?? "";
        // Without a button or a label inside it the new status is dropped, and reading gives "".
        private set { if (Button3?.GetComponentInChildren<Label>(true) is { } l) l.text = value; }
    }

    protected internal override void Start()
    {
        Log.Debug("start dayo");
        Log.Debug(dependencyStatus);
        auth = BackendConnection.For(Context)?.Platform;
        if (auth == null) { Log.Error("Could not resolve all dependencies: " + dependencyStatus); return; }
        auth.CheckReadiness(status =>
        {
            dependencyStatus = status;
            Log.Debug(status);
            if (status == "Available") Log.Debug("the app platform is initialised");
            else Log.Error("Could not resolve all dependencies: " + status);
        }, e =>
        {
            dependencyStatus = e.Error;
            Log.Error("Could not resolve all dependencies: " + e.GenerateErrorReport());
        });
    }

    public void VerifyPhoneNumber2()
    {
        if (!mobilecodecansent || auth == null) return;
        auth.VerifyPhoneNumber("+81" + (inp1?.text ?? ""), phoneAuthTimeoutMs,
            id =>
            {
                phoneAuthVerificationId = id;
                Status = "CodeSent";
                // The code entry elements appear through Time after a delay of 3, leaving
                // "CodeSent" on show first.
                Invoke("Time", Time, 3f);
            },
            _ => Status = "error",
            () => Status = "Timeout");
    }

    public void Time()
    {
        AuthorizationCode?.SetActive(true);
        VerifiedSymbo1?.SetActive(true);
    }

    public void VerifyReceivedPhoneCode2()
    {
        if (auth == null) return;
        // The field is public and may change before the credential arrives; the local copy keeps
        // both steps on one client.
        var platform = auth;
        // SignInFailed handles a failure of either step, so the label does not tell a rejected
        // code from a rejected sign-in.
        platform.VerifyCode(phoneAuthVerificationId, inp2?.text ?? "",
            credential => platform.SignInWithCredential(credential, _ => SignedIn(), SignInFailed),
            SignInFailed);
    }

    private void SignedIn()
    {
        VerifiedTick?.SetActive(true);
        Status = "Verified";
    }

    // Refusals from the platform (a wrong or expired code) are its own errors; no answer at all is not.
    private void SignInFailed(ServiceError e) => Status = e.HttpStatus > 0 ? "AuthError" : "Error";

    public void EmailActivation1()
    {
        PhoneVerificationOff?.SetActive(false);
        EmailActivation?.SetActive(true);
    }

    /// <summary>
    /// Ends the session only: the status text, the tick and the stored verification id stay as they
    /// are.
    /// </summary>
    public void SignOut() => auth?.SignOut();
}
