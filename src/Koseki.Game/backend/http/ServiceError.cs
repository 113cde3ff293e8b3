using Koseki.Contracts;

namespace Koseki.Game.Backend.Http;

/// <summary>
/// Why a service call failed: the HTTP status (0 when no answer came), a stable code
/// (<see cref="ErrorCodes"/>) and the server's message. <see cref="GenerateErrorReport"/> is the text
/// the handlers append to their log lines.
/// </summary>
public sealed record ServiceError(int HttpStatus, string Error, string ErrorMessage)
{
    public string GenerateErrorReport() =>
        HttpStatus > 0 ? $"{Error} ({HttpStatus}): {ErrorMessage}" : $"{Error}: {ErrorMessage}";

    public override string ToString() => GenerateErrorReport();
}

/// <summary>A failed call as a task sees it.</summary>
public sealed class ServiceException(ServiceError error) : Exception(error.GenerateErrorReport())
{
    public ServiceError Error { get; } = error;
}

/// <summary>Where a service lives and how long a request may take.</summary>
public sealed class ClientOptions
{
    public required Uri BaseUrl { get; init; }
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>What the time-outs run on; tests pass a fake one and move it instead of waiting.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
    /// <summary>Sent as a header so one server can tell deployments apart; a setting, never a literal in logic.</summary>
    public string TitleId { get; init; } = "";
}
