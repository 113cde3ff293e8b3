/*
 * Gates the payout behind accepted terms and a verified phone, and keeps the screen's user fields
 * in step with the platform client. InitializeAuth takes the client from the connection and
 * subscribes to it, after which AuthStateChanged copies each new user into userId and displayName.
 * OnReceiveButtonPush either goes on to OnSend or opens the panel for the step still missing. The
 * phone steps run in order: onSendsms requests a code, its callback stores the verification id,
 * and OnConfirmPush checks the typed code against that id. The handlers share currentPopup as the
 * slot for the open popup.
 */
using System.Text.RegularExpressions;
using Koseki.Contracts;
using Koseki.Game.Backend.Http;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.GameScreen;

// Sign-in notifications and the phone verification that gates a payout.
public sealed partial class Position
{
    public const string BadPhoneToast = "電話番号の形式が異なります。\n 確認して下さい。";
    public const string BadCodeToast = "コードの形式が異なります。";
    public const string AlreadyVerifiedToast = "すでに電話番号認証済みです";
    public const string VerifiedToast = "電話番号認証が完了しました.\n 受取をもういちど押してください";
    public const string DefaultAuthName = "[DEFAULT]";

    public AppPlatformClient? auth;
    /// <summary>
    /// The user last seen, kept under DefaultAuthName, so that AuthStateChanged can tell a new user
    /// from a repeated notification.
    /// </summary>
    public readonly Dictionary<string, PlatformUser?> userByAuth = [];
    public string displayName = "";
    public string phoneNumber = "";
    public string receivedCode = "";
    /// <summary>
    /// Set by the code-sent callback of VerifyPhoneNumber and handed back with the typed code, so a
    /// later sending replaces the id of an earlier one.
    /// </summary>
    public string phoneAuthVerificationId = "";
    public uint phoneAuthTimeoutMs = 60000;

    /// <summary>ASCII digits only: other scripts' digits are no phone number.</summary>
    private static readonly Regex PhonePattern = new("^0[0-9]{1,10}$", RegexOptions.CultureInvariant);
    /// <summary>
    /// Exactly six digits, held as text so leading zeros count: "012345" passes, "12345" does not.
    /// </summary>
    private static readonly Regex CodePattern = new("^[0-9][0-9][0-9][0-9][0-9][0-9]$", RegexOptions.CultureInvariant);

    /// <summary>The payout that follows a passed gate (the payout screens provide it).</summary>
    partial void OnSend();

    /// <summary>Whether the signed-in platform user has a phone; no user at all counts as not verified.</summary>
    public bool IsPhoneVerified => auth?.CurrentUser is { PhoneNumber.Length: > 0 };

    /// <summary>
    /// Call once per screen, since each call adds another subscription. Without a connection auth
    /// stays null, and IsPhoneVerified is then false.
    /// </summary>
    public void InitializeAuth()
    {
        DebugLog("Setting up sign-in");
        auth = _services.Connection?.Platform;
        if (auth != null) auth.AuthStateChanged += AuthStateChanged;
        DebugLog("finish");
    }

    public void AuthStateChanged(AppPlatformClient sender)
    {
        // The client outlives the scene: a destroyed screen lets go of it.
        if (IsDestroyed) { sender.AuthStateChanged -= AuthStateChanged; return; }
        if (sender != auth) return;
        userByAuth.TryGetValue(DefaultAuthName, out var remembered);
        var current = sender.CurrentUser;
        // Two nulls count as equal too, so a repeated signed-out notice ends here. For the same
        // uid only the remembered object is refreshed; userId and the analytics are left alone.
        if (current?.Uid == remembered?.Uid)
        {
            userByAuth[DefaultAuthName] = current;
            return;
        }
        var signedIn = current != null;
        // Logged only when nobody is signed in any more; a direct switch from one uid to another
        // logs just the new sign-in.
        if (!signedIn && remembered != null) DebugLog("Signed out " + remembered.Uid);
        userByAuth[DefaultAuthName] = current;
        if (signedIn)
        {
            DebugLog("Signed in " + current!.Uid);
            displayName = current.DisplayName ?? "";
            DisplayDetailedUserInfo(current, 1);
        }
    }

    public void DisplayDetailedUserInfo(PlatformUser user, int indentLevel)
    {
        var indent = new string(' ', indentLevel * 2);
        // The user is wrapped as a provider entry to reuse DisplayUserInfo; the fields passed
        // empty are skipped there.
        DisplayUserInfo(new ProviderInfo("", user.Uid, user.DisplayName, "", ""), indentLevel);
        DebugLog($"{indent}Anonymous: {user.IsAnonymous}");
        DebugLog($"{indent}Email Verified: {user.IsEmailVerified}");
        DebugLog($"{indent}Phone Number: {user.PhoneNumber}");
        for (var i = 0; i < user.ProviderData.Count; i++)
        {
            DebugLog($"{indent}Provider Data: {i}");
            DisplayUserInfo(user.ProviderData[i], indentLevel + 2);
        }
    }

    public void DisplayUserInfo(ProviderInfo userInfo, int indentLevel)
    {
        var indent = new string(' ', indentLevel * 2);
        // More than logging: every call assigns userId and sends an analytics event.
        userId = userInfo.Uid;
        Platform.LogEvent("verfy_account", "uid", userId);
        foreach (var (label, value) in new[] { ("Display Name", userInfo.DisplayName), ("Email", userInfo.Email),
                     ("Photo URL", userInfo.PhotoUrl), ("Provider ID", userInfo.ProviderId), ("User ID", userInfo.Uid) })
            if (!string.IsNullOrEmpty(value)) DebugLog($"{indent}{label}: {value}");
    }

    public void SetPhoneNum(string s) => phoneNumber = s;
    public void SetReceived(string s) => receivedCode = s;

    public void onSendsms()
    {
        if (currentPopup != null) Destroy(currentPopup);
        currentPopup = null;
        if (PhonePattern.IsMatch(phoneNumber))
        {
            // The leading 0 gives way to the country prefix, so "09012345678" becomes
            // "+819012345678". The pattern guarantees that first 0, and the converted form is what
            // gets sent and saved.
            phoneNumber = "+81" + phoneNumber[1..];
            VerifyPhoneNumber();
            Prefs.SetString(GlobalValue.Keys.phoneNumber, phoneNumber);
            Prefs.Save();
            // The next panel opens without waiting for the request's result, which arrives later
            // through the callbacks.
            currentPopup = Instantiate(panels[5]!, uiRoot);
            return;
        }
        Vibrate(400);
        DebugLog("文字列合わなかった");
        Toast(BadPhoneToast);
    }

    public void VerifyPhoneNumber()
    {
        LogEvent("startVerfyPhone", ("uid", AnalyticsUid), ("phonenumber", phoneNumber));
        if (auth == null)
        {
            DebugLog("Phone Auth, verification failed: the app platform is not set up");
            return;
        }
        auth.VerifyPhoneNumber(phoneNumber, phoneAuthTimeoutMs,
            id => { phoneAuthVerificationId = id; DebugLog("Phone Auth, code sent"); },
            e => DebugLog("Phone Auth, verification failed: " + e.GenerateErrorReport()),
            () => DebugLog("Phone Auth, auto-verification timed out"));
    }

    public void OnConfirmPush()
    {
        if (CodePattern.IsMatch(receivedCode))
        {
            // A user who already has a phone skips the code check and goes straight to the payout.
            // For others a successful link only asks for another press of receive; it does not
            // start the payout itself.
            if (IsPhoneVerified)
            {
                DebugLog("login済");
                Toast(AlreadyVerifiedToast);
                OnSend();
            }
            else VerifyReceivedPhoneCode();
            return;
        }
        Vibrate(400);
        if (currentPopup != null) Destroy(currentPopup);
        currentPopup = null;
        Toast(BadCodeToast);
    }

    /// <summary>The code becomes a credential; the sign-in with it and the link to this user start together.</summary>
    public void VerifyReceivedPhoneCode()
    {
        // Reported through the usual sign-in handler, so the player gets the same failure panel as
        // for a rejected code.
        if (auth == null) { HandleSignInWithUser(SignInOutcome.Failed, null, "the app platform is not set up"); return; }
        // The local keeps the nested callbacks on the client that checked the code, whatever auth
        // holds by then.
        var platform = auth;
        platform.VerifyCode(phoneAuthVerificationId, receivedCode, credential =>
        {
            platform.SignInWithCredential(credential, u => HandleSignInWithUser(SignInOutcome.Completed, u, null),
                e => HandleSignInWithUser(SignInOutcome.Failed, null, e.GenerateErrorReport()));
            // A failed link is only logged, while a failed sign-in opens panel 15. Either answer
            // may come first, so both handlers accept a popup that is already gone.
            platform.LinkWithCredential(credential, OnLinked,
                e => Context.Log.Error("LinkWithCredentialAsync encountered an error: " + e.GenerateErrorReport()));
        }, e => HandleSignInWithUser(SignInOutcome.Failed, null, e.GenerateErrorReport()));
    }

    private void OnLinked(PlatformUser user)
    {
        DebugLog($"Credentials successfully linked to user: {user.DisplayName} ({user.Uid})");
        if (currentPopup != null) Destroy(currentPopup);
        currentPopup = null;
        LogEvent("completeVerfyPhone", ("old_uid", AnalyticsUid), ("new_uid", user.Uid));
        Prefs.SetString(GlobalValue.Keys.user_id, user.Uid);
        Prefs.Save();
        Toast(VerifiedToast);
    }

    public enum SignInOutcome { Running, Cancelled, Failed, Completed }

    /// <summary>
    /// Any outcome but Completed ends in panel 15, after the open popup is removed.
    /// </summary>
    public void HandleSignInWithUser(SignInOutcome outcome, PlatformUser? user, string? error)
    {
        if (currentPopup != null) Destroy(currentPopup);
        currentPopup = null;
        if (LogTaskCompletion(outcome, "Sign-in", error))
            DebugLog($"{user?.DisplayName} signed in");
        else currentPopup = Instantiate(panels[15]!, uiRoot);
    }

    public bool LogTaskCompletion(SignInOutcome outcome, string operation, string? error)
    {
        switch (outcome)
        {
            case SignInOutcome.Cancelled: DebugLog(operation + " canceled."); return false;
            case SignInOutcome.Failed:
                DebugLog(operation + " encounted an error.");
                DebugLog("AuthError." + error);
                return false;
            case SignInOutcome.Completed: DebugLog(operation + " completed"); return true;
            // Running lands here: not a success, and nothing is logged.
            default: return false;
        }
    }

    public void OnReceiveButtonPush()
    {
        // Terms come before the phone check and the analytics event, so presses without accepted
        // terms are not counted.
        if (Prefs.GetInt(TermsKey, 0) == 0)
        {
            if (currentPopup != null) Destroy(currentPopup);
            currentPopup = Instantiate(panels[21]!, uiRoot);
            return;
        }
        LogEvent("ReceiveButtonPush", ("uid", AnalyticsUid));
        if (IsPhoneVerified)
        {
            DebugLog("login済");
            // The null-forgiving marks hold because IsPhoneVerified has just found both a client
            // and a current user.
            DebugLog(auth!.CurrentUser!.PhoneNumber);
            DebugLog(Prefs.GetFloat(EthKey, 0f).ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (currentPopup != null) Destroy(currentPopup);
            currentPopup = null;
            OnSend();
            return;
        }
        currentPopup = Instantiate(panels[4]!, uiRoot);
    }

    /// <summary>The custom id is the account's credential, so analytics get the backend's player id.</summary>
    private string AnalyticsUid => _services.Connection?.Backend.PlayerId ?? "";

    /// <summary>
    /// With a connection all pairs are sent, and their keys must differ or ToDictionary throws.
    /// Without one only the first pair goes out, so "startVerfyPhone" carries just its uid.
    /// </summary>
    private void LogEvent(string name, params (string Key, string Value)[] parameters)
    {
        if (_services.Connection is { } c)
            c.Platform.LogEvent(name, parameters.ToDictionary(p => p.Key, p => p.Value),
                onError: e => Context.Log.Warn($"analytics {name} not sent: {e.GenerateErrorReport()}"));
        else if (parameters.Length > 0) Platform.LogEvent(name, parameters[0].Key, parameters[0].Value);
    }
}
