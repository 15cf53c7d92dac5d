using Tallomir.Services.Contracts.Backend;

namespace Tallomir.Services.Client.Backend;

/// <summary>
/// Why a call failed: the back-end's refusal (its <see cref="Error"/> code, name and message, and the HTTP
/// status), or, with <see cref="BackendErrorCodes.ConnectionError"/>, a transport failure whose message says
/// that the host could not be reached.
/// </summary>
public sealed class BackendError
{
    public BackendError(int error, string errorName, string errorMessage, int httpStatus)
    {
        Error = error;
        ErrorName = errorName;
        ErrorMessage = errorMessage;
        HttpStatus = httpStatus;
    }

    /// <summary>The error code (<see cref="BackendErrorCodes"/>), e.g. 1059 for insufficient funds.</summary>
    public int Error { get; }

    /// <summary>The code's name, e.g. "InsufficientFunds".</summary>
    public string ErrorName { get; }

    public string ErrorMessage { get; }

    /// <summary>HTTP status of the answer; 0 when no answer came.</summary>
    public int HttpStatus { get; }

    public bool IsConnectionError => Error == BackendErrorCodes.ConnectionError;

    /// <summary>One line for logs and messages: name and message.</summary>
    public string GenerateErrorReport() => ErrorName + ": " + ErrorMessage;

    public override string ToString() => GenerateErrorReport();
}
