/*
 * Carries a refusal from a service to the endpoint wrapper: the error code given to the
 * constructor also decides the HTTP status, and a code without a case of its own, such as
 * InvalidParams, answers 400.
 */
using Tallomir.Services.Contracts.Backend;

namespace Tallomir.Services.Backend;

/// <summary>A refusal that goes back to the caller with its code and message.</summary>
public sealed class BackendException(int errorCode, string message) : Exception(message)
{
    public int ErrorCode { get; } = errorCode;

    public int HttpStatus => ErrorCode switch
    {
        BackendErrorCodes.NotAuthenticated => 401,
        BackendErrorCodes.AccountBanned or BackendErrorCodes.NotAllowed => 403,
        BackendErrorCodes.AccountNotFound or BackendErrorCodes.ItemNotFound or BackendErrorCodes.ServerScriptNotFound => 404,
        BackendErrorCodes.TooManyRequests => 429,
        BackendErrorCodes.InternalError => 500,
        _ => 400,
    };

    public static BackendException Invalid(string message) => new(BackendErrorCodes.InvalidParams, message);
}
