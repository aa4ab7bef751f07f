namespace Shoal.Engine.Web;

/// <summary>
/// A receive handler could not take the body (a file it cannot write, a handler that stopped, an
/// answer that is not what was asked for). Thrown from a handler's callback, it fails the request
/// as a data-processing error with its message as the error text.
/// </summary>
public sealed class WebReceiveException(string message, Exception? inner = null) : Exception(message, inner);
