/*
 * Outcomes of a download; DataProcessingError replaces Success when decoding the picture fails.
 */
namespace Brimvale.Platform;

public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }
