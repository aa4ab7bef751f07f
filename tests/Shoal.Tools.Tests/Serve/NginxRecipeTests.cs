/*
 * Starts nginx over a temporary folder and checks that its configuration serves a regular file but
 * nothing reached through a symbolic link. Each case builds its own tree, with the secret beside
 * the served root and two links leading to it, then asks for one path. Server and client are
 * disposed at the end of the try block, before the finally block deletes the tree.
 */
using System.Net;
using Shoal.Testing;

namespace Shoal.Tools.Tests.Serve;

/// <summary>The nginx recipe of the server layout notes keeps to the served folder like our own server.</summary>
[Shoal.Testing.ParallelTestClass("nginx processes of its own over its own temporary folders")]
public class NginxRecipeTests
{
    [Theory]
    [InlineData("/res/link.txt")]
    [InlineData("/outside/secret.txt")]
    public async Task Nginx_with_the_recipe_follows_no_link_out_of_the_folder(string path)
    {
        var parent = TestPaths.NewTempFolder("nginx-links");
        try
        {
            var root = Path.Combine(parent, "www");
            Directory.CreateDirectory(Path.Combine(root, "res"));
            File.WriteAllText(Path.Combine(root, "res", "data.txt"), "served");
            File.WriteAllText(Path.Combine(parent, "secret.txt"), "SECRET");
            File.CreateSymbolicLink(Path.Combine(root, "res", "link.txt"), Path.Combine(parent, "secret.txt"));
            Directory.CreateSymbolicLink(Path.Combine(root, "outside"), parent);
            using var nginx = NginxServer.Start(root, layoutRecipe: true);
            using var client = new HttpClient { BaseAddress = new Uri(nginx.BaseUrl), Timeout = TimeSpan.FromSeconds(20) };

            // Proves that nginx is up and serving this root, since otherwise a blanket 403 or 404
            // would let the checks below pass.
            Assert.Equal("served", await client.GetStringAsync("/res/data.txt"));
            using var response = await client.GetAsync(path);

            Assert.NotEqual(HttpStatusCode.OK, response.StatusCode);
            Assert.DoesNotContain("SECRET", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(parent, recursive: true);
        }
    }
}
