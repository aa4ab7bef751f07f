namespace Shoal.Engine.Web;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress = 0,

    /// <summary>The server answered with a 2xx status and the body was received whole.</summary>
    Success = 1,

    /// <summary>No answer: the address was invalid, the server could not be reached, or the connection broke.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with a status outside 2xx.</summary>
    ProtocolError = 3,

    /// <summary>The body could not be stored, or the receive handler refused or failed.</summary>
    DataProcessingError = 4,

    /// <summary>The request was aborted by its owner.</summary>
    Aborted = 5,
}
