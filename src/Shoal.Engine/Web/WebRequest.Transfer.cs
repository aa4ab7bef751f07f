using System.Net;
using System.Net.Http.Headers;

namespace Shoal.Engine.Web;

/// <summary>The worker side of a request: sending, reading the answer, and reporting back.</summary>
public sealed partial class WebRequest
{
    private async Task TransferAsync(HttpRequestMessage message, MainThreadContext mainThread, CancellationToken abort, TimeSpan? stallTimeout)
    {
        WebRequestResult result;
        string? error;
        var timedOut = false;

        // The stall watch runs while the answer is awaited and while each read of the body waits;
        // cancelling through it drops the connection, so a stalled one never serves another request.
        using var stall = stallTimeout is { } limit ? new CancellationTokenSource(limit) : null;
        using var linked = stall is null ? null : CancellationTokenSource.CreateLinkedTokenSource(abort, stall.Token);
        var cancellation = linked?.Token ?? abort;
        int? answeredCode = null;
        Dictionary<string, string>? answeredHeaders = null;
        try
        {
            using var response = await SharedHttpClient.Instance
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellation)
                .ConfigureAwait(false);
            stall?.CancelAfter(Timeout.InfiniteTimeSpan);
            var code = (int)response.StatusCode;
            var headers = CollectHeaders(response);
            (answeredCode, answeredHeaders) = (code, headers);
            if (ReceiveHandler.ReportsResponseBeforeEnd)
            {
                mainThread.Post(_ =>
                {
                    if (!IsDone)
                    {
                        ResponseCode = code;
                        _responseHeaders = headers;
                    }
                }, null);
            }

            var success = code is >= 200 and <= 299;
            if (success || ReceiveHandler.ReceivesErrorBodies)
            {
                var content = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
                var body = stall is null ? content : new StallWatchStream(content, stall, stallTimeout!.Value);
                await using (body.ConfigureAwait(false))
                {
                    var context = new ReceiveContext(this, mainThread, body, response.Content.Headers.ContentLength, code, headers);
                    await ReceiveHandler.ReceiveAsync(context, cancellation).ConfigureAwait(false);
                }
            }

            (result, error) = success
                ? (WebRequestResult.Success, (string?)null)
                : (WebRequestResult.ProtocolError, StatusLine(response));
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            // Aborted on the main thread, which has already finished the request.
            return;
        }
        catch (Exception) when (stall is { IsCancellationRequested: true } && !abort.IsCancellationRequested)
        {
            (result, error, timedOut) = (WebRequestResult.ConnectionError, StallText(message.RequestUri, stallTimeout!.Value), true);
        }
        catch (WebReceiveException e)
        {
            (result, error) = (WebRequestResult.DataProcessingError, e.Message);
        }
        catch (HttpRequestException e)
        {
            (result, error) = (WebRequestResult.ConnectionError, e.Message);
        }
        catch (IOException e)
        {
            (result, error) = (WebRequestResult.ConnectionError, e.Message);
        }
        catch (OperationCanceledException e)
        {
            (result, error) = (WebRequestResult.ConnectionError, e.Message);
        }
        catch (Exception e)
        {
            // A receive handler's callback threw on the main thread.
            (result, error) = (WebRequestResult.DataProcessingError, e.Message);
        }
        finally
        {
            message.Dispose();
        }

        if (_onTransferThread)
        {
            // The owner's loop goes on from here (its next request is sent from this thread).
            Finish(result, error, answeredCode, answeredHeaders, timedOut);
            return;
        }

        // The answer's status and headers go with the end too, for a handler that did not want them
        // posted on their own (one post fewer per request for a downloader of many small files).
        mainThread.Post(_ => Finish(result, error, answeredCode, answeredHeaders, timedOut), null);
    }

    private static string StallText(Uri? uri, TimeSpan limit) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{uri?.GetLeftPart(UriPartial.Authority)} sent nothing for {limit.TotalSeconds:0.#} s (request timed out)");

    private static string StatusLine(HttpResponseMessage response)
    {
        // An unnamed code without a phrase repeats its number, as in "HTTP/1.1 599 599".
        var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? ((HttpStatusCode)(int)response.StatusCode).ToString() : response.ReasonPhrase;
        return $"HTTP/{response.Version} {(int)response.StatusCode} {reason}";
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(response.Headers);
        Add(response.Content.Headers);
        return headers;

        void Add(HttpHeaders source)
        {
            // NonValidated yields the values as received, without parsing them.
            foreach (var (name, values) in source.NonValidated)
            {
                headers[name] = string.Join(", ", values);
            }
        }
    }
}
