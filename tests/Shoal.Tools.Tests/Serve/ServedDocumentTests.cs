/*
 * Checks documents that ServeDocument places in memory over a running ServedFolder, next to the
 * real files of that folder. The tests register bytes under a path and then request that path over
 * HTTP, looking at the body, the validators and the allowed methods. A later registration under
 * the same path replaces the earlier one. Paths that don't name a plain file are refused at
 * registration, before any request is made.
 */
using System.Net;
using System.Text;

namespace Shoal.Tools.Tests.Serve;

/// <summary>A document given to the server in memory is answered in place of the file of that name.</summary>
public class ServedDocumentTests
{
    [Fact]
    public async Task The_document_replaces_the_file_and_every_other_path_stays_a_file()
    {
        await using var served = await ServedFolder.StartAsync();
        var document = Encoding.UTF8.GetBytes("{\"written\":\"for this run\"}");

        // The folder has a real other.txt with the text "other", so getting the document back
        // shows that memory wins over disk.
        served.Server.ServeDocument("/res/other.txt", document);

        Assert.Equal(document, await served.Client.GetByteArrayAsync("/res/other.txt"));
        Assert.Equal(served.Content, await served.Client.GetByteArrayAsync(ServedFolder.FilePath));
        using var missing = await served.Client.GetAsync("/res/none.txt");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Fact]
    public async Task Head_range_and_conditional_requests_answer_as_for_a_whole_document()
    {
        await using var served = await ServedFolder.StartAsync();
        var document = Encoding.UTF8.GetBytes("0123456789");
        served.Server.ServeDocument("/res/doc.txt", document);

        using var head = await served.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/res/doc.txt"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(10, head.Content.Headers.ContentLength);
        // The length of 10 is announced although a HEAD answer carries no body.
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        var etag = head.Headers.ETag!;

        using var ranged = new HttpRequestMessage(HttpMethod.Get, "/res/doc.txt");
        // Unlike a file, a document ignores the range: "bytes=2-3" still returns all ten bytes
        // with 200.
        ranged.Headers.TryAddWithoutValidation("Range", "bytes=2-3");
        using var whole = await served.Client.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(document, await whole.Content.ReadAsByteArrayAsync());

        using var conditional = new HttpRequestMessage(HttpMethod.Get, "/res/doc.txt");
        conditional.Headers.IfNoneMatch.Add(etag);
        using var notModified = await served.Client.SendAsync(conditional);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);

        // New bytes under the same path must bring a new tag; if the old tag still matched, the
        // request below would get 304 and the client would keep stale content.
        served.Server.ServeDocument("/res/doc.txt", Encoding.UTF8.GetBytes("changed"));
        using var again = new HttpRequestMessage(HttpMethod.Get, "/res/doc.txt");
        again.Headers.IfNoneMatch.Add(etag);
        using var changed = await served.Client.SendAsync(again);
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        Assert.Equal("changed", await changed.Content.ReadAsStringAsync());

        using var post = await served.Client.PostAsync("/res/doc.txt", new ByteArrayContent([1]));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
    }

    /// <summary>
    /// The rows are refused for, in order: no path, no leading slash, a folder path, an empty
    /// segment, a parent segment, a name starting with a dot, and a backslash.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("res/doc.txt")]
    [InlineData("/res/")]
    [InlineData("/res//doc.txt")]
    [InlineData("/res/../doc.txt")]
    [InlineData("/res/.hidden")]
    [InlineData("/res\\doc.txt")]
    public async Task A_path_that_is_not_a_plain_file_path_is_refused(string path)
    {
        await using var served = await ServedFolder.StartAsync();

        // The body is the same single byte in each case, so the path alone decides the outcome.
        var error = Assert.Throws<ArgumentException>(() => served.Server.ServeDocument(path, [1]));

        Assert.Contains("is not a file path of the server", error.Message, StringComparison.Ordinal);
    }
}
