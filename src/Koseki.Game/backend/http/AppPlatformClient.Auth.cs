using Koseki.Contracts;

namespace Koseki.Game.Backend.Http;

public sealed partial class AppPlatformClient
{
    /// <summary>
    /// Starts a phone verification: the server sends a six-digit code by SMS and answers with the
    /// verification id (<paramref name="codeSent"/>). The server never verifies on its own, so
    /// <paramref name="autoRetrievalTimedOut"/> follows once <paramref name="timeoutMs"/> has passed.
    /// </summary>
    public void VerifyPhoneNumber(string phoneNumber, uint timeoutMs, Action<string>? codeSent, Action<ServiceError>? verificationFailed,
        Action? autoRetrievalTimedOut = null)
    {
        _channel.Send<PhoneVerificationStartResponse>(HttpMethod.Post, Routes.PhoneStart, new PhoneVerificationStartRequest(phoneNumber, timeoutMs), _idToken,
            r =>
            {
                codeSent?.Invoke(r.VerificationId);
                if (autoRetrievalTimedOut is not null)
                    _ = Task.Delay(TimeSpan.FromMilliseconds(r.TimeoutMs), _channel.Time).ContinueWith(_ => _channel.MainThread.Post(autoRetrievalTimedOut), TaskScheduler.Default);
            },
            verificationFailed);
    }

    /// <summary>Checks the code; success hands over the credential for sign-in or linking.</summary>
    public void VerifyCode(string verificationId, string code, Action<string>? onCredential, Action<ServiceError>? onError) =>
        _channel.Send<PhoneCredentialResponse>(HttpMethod.Post, Routes.PhoneVerify, new PhoneCodeRequest(verificationId, code), _idToken,
            r => onCredential?.Invoke(r.Credential), onError);

    /// <summary>Signs in as the holder of the credential's phone (this user once it holds it).</summary>
    public void SignInWithCredential(string credential, Action<PlatformUser>? onSuccess, Action<ServiceError>? onError) =>
        _channel.Send<SignInResponse>(HttpMethod.Post, Routes.SignInWithCredential, new CredentialRequest(credential), _idToken,
            r => { SetUser(r.User); onSuccess?.Invoke(r.User); }, onError,
            beforeSuccess: r => _idToken = r.IdToken);

    /// <summary>Links the credential's phone to the current user.</summary>
    public void LinkWithCredential(string credential, Action<PlatformUser>? onSuccess, Action<ServiceError>? onError) =>
        _channel.Send<SignInResponse>(HttpMethod.Post, Routes.LinkCredential, new CredentialRequest(credential), _idToken,
            r => { SetUser(r.User); onSuccess?.Invoke(r.User); }, onError);

    /// <summary>Reads the current user again (its phone number after a verification elsewhere).</summary>
    public void ReloadUser(Action<PlatformUser>? onSuccess, Action<ServiceError>? onError) =>
        _channel.Send<PlatformUser>(HttpMethod.Get, Routes.CurrentUser, null, _idToken, u => { SetUser(u); onSuccess?.Invoke(u); }, onError);

    /// <summary>Ends the platform session here; the user and its phone stay on the server.</summary>
    public void SignOut(Action<ServiceError>? onError = null)
    {
        var token = _idToken;
        _idToken = null;
        _channel.MainThread.Post(() => SetUser(null));
        if (token is not null) _channel.Send<AcceptedResponse>(HttpMethod.Post, Routes.SignOut, new { }, token, null, onError);
    }
}
