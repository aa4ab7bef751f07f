namespace Shoal.Engine.Web;

/// <summary>A receive handler could not take the body (a file it cannot write, a handler that stopped).</summary>
internal sealed class WebReceiveException(string message, Exception? inner = null) : Exception(message, inner);
