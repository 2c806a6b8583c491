/*
 * Checks which names in a bundle folder may be served, first by calling BundleEndpoints.Locate
 * directly and then over HTTP. The constructor lays out a real folder tree with a good bundle and
 * several traps, and Dispose removes it after each test case.
 */
namespace VelmoPool.Server.Tests;

public sealed class BundleEndpointTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("velmo-served-").FullName;

    public BundleEndpointTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "bundles"));
        File.WriteAllText(Path.Combine(root, "bundles", "banners-3.zip"), "zip");
        File.WriteAllText(Path.Combine(root, "bundles", ".hidden.zip"), "zip");
        // Lies beside the bundle folder, so it can be reached only by climbing out or through the
        // link below.
        File.WriteAllText(Path.Combine(root, "secret.txt"), "secret");
        File.CreateSymbolicLink(Path.Combine(root, "bundles", "link.zip"), Path.Combine(root, "secret.txt"));
        Directory.CreateDirectory(Path.Combine(root, "bundles", "sub"));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// The name "sub/../banners-3.zip" leads to a file that is served under its own name, yet it is
    /// refused: a name with a path in it is turned down wherever it ends.
    /// </summary>
    [Theory]
    [InlineData("banners-3.zip", true)]
    [InlineData("missing.zip", false)]
    [InlineData("../secret.txt", false)]
    [InlineData("..", false)]
    [InlineData(".hidden.zip", false)]
    [InlineData("link.zip", false)]
    [InlineData("sub", false)]
    [InlineData("sub/../banners-3.zip", false)]
    [InlineData("/etc/passwd", false)]
    public void Only_a_plain_file_of_the_bundle_folder_is_served(string name, bool served)
    {
        var folder = Path.Combine(root, "bundles");
        Assert.Equal(served ? Path.Combine(folder, name) : null, BundleEndpoints.Locate(folder, name));
    }

    [Fact]
    public async Task The_route_serves_the_bundle_bytes_and_answers_404_for_anything_else()
    {
        using var server = new ServerUnderTest(("bundles", Path.Combine(root, "bundles")));
        using var http = server.CreateClient();
        Assert.Equal("zip", await http.GetStringAsync("/bundles/banners-3.zip"));
        // The slash is written as %2F so that the client does not resolve the ".." before sending.
        foreach (var route in new[] { "/bundles/missing.zip", "/bundles/..%2Fsecret.txt", "/bundles/link.zip" })
            Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(route)).StatusCode);
    }

    [Fact]
    public void A_bundle_folder_that_does_not_exist_stops_the_start_with_its_reason()
    {
        // The data folder exists, so the missing bundle folder is the only thing wrong.
        var error = Assert.Throws<InvalidDataException>(() => ServerApp.Build(new[] { "--data-dir", root, "--bundles", Path.Combine(root, "nope") }));
        Assert.Contains("given with --bundles does not exist", error.Message);
    }
}
