namespace Brimvale.Platform;

/// <summary>Why an exchange failed.</summary>
public enum NetFailureKind
{
    /// <summary>No connection could be made (refused, unreachable).</summary>
    ConnectFailure,
    /// <summary>The host name did not resolve.</summary>
    NameResolutionFailure,
    /// <summary>No answer within the request's time-out.</summary>
    Timeout,
    /// <summary>The server answered with a status of 400 or above; the failure carries that response.</summary>
    ProtocolError,
    /// <summary>The connection broke while the answer was being received.</summary>
    ReceiveFailure,
    /// <summary>The request was aborted by its owner.</summary>
    RequestCanceled,
    /// <summary>A redirect that the request may not follow (another origin for a request with a body, another scheme).</summary>
    RedirectRefused,
    /// <summary>The answer is larger than the request allows.</summary>
    AnswerTooLarge,
    UnknownError,
}
