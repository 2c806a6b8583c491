/*
 * Tests LinkOpener by putting a fake xdg-open into an otherwise empty folder and giving that
 * folder as the search path. The fake writes down what it was called with, so a test can compare
 * the exact arguments, or learn from the missing file that the opener did not run. Its exit code
 * is chosen by the test, which covers the failure path. The last test checks MailtoLink.Build
 * directly, without any process.
 */
using Velmo.Services.Links;

namespace Velmo.Services.Tests.Links;

/// <summary>
/// The fake opener is a shell script that needs Unix file modes. The attribute informs the platform
/// analyzer; it does not skip the tests elsewhere.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class LinkOpenerTests : IDisposable
{
    /// <summary>
    /// A folder of its own for each test, used both as the search path and for the recorded
    /// arguments, so the desktop's real xdg-open is not picked up.
    /// </summary>
    private readonly string bin = Directory.CreateTempSubdirectory("velmo-opener-").FullName;

    public void Dispose() => Directory.Delete(bin, recursive: true);

    private string ArgumentsFile => Path.Combine(bin, "arguments");

    /// <summary>An xdg-open that writes its argument count and each argument on a line, then exits with the code.</summary>
    private void InstallOpener(int exitCode = 0)
    {
        var script = Path.Combine(bin, "xdg-open");
        // printf repeats its format for each argument, so a call with one link writes "1" on the
        // first line and the link on the second. The count exposes a link that was split into
        // several arguments.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > \"{ArgumentsFile}\"\nexit {exitCode}\n");
        // A file made by WriteAllText has no execute permission, so without this the script could
        // not be started.
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Dropping empty entries removes the piece after the final newline. An empty argument would
    /// vanish too, but the count line would still include it.
    /// </summary>
    private string[] ArgumentsReceived() => File.ReadAllText(ArgumentsFile).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// In the last row only the spaces change, to %20. The $(...) and the semicolon must arrive as
    /// plain characters, not be run by a shell.
    /// </summary>
    [Theory]
    [InlineData("https://store.velmo.test/velmo-pool", "https://store.velmo.test/velmo-pool")]
    [InlineData("http://velmo.test/more-games?from=menu", "http://velmo.test/more-games?from=menu")]
    [InlineData("mailto:support@velmo.test?subject=Help", "mailto:support@velmo.test?subject=Help")]
    [InlineData("https://velmo.test/a?b=1&c=$(touch pwned);rm -rf x", "https://velmo.test/a?b=1&c=$(touch%20pwned);rm%20-rf%20x")]
    public async Task The_opener_gets_the_link_as_its_one_argument(string link, string argument)
    {
        InstallOpener();

        var result = await new LinkOpener(searchPath: bin).OpenAsync(link);

        Assert.True(result.Opened, result.Message);
        Assert.Equal(["1", argument], ArgumentsReceived());
        // A shell that ran the embedded touch command would have left this file in the current
        // directory.
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned")));
    }

    /// <summary>
    /// Besides other schemes, the rows cover "--help", which an opener could take as an option, an
    /// address without a scheme, and empty text.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://velmo.test/file")]
    [InlineData("--help")]
    [InlineData("store.velmo.test/velmo-pool")]
    [InlineData("")]
    public async Task Anything_but_a_web_or_mail_address_is_refused_before_the_opener_runs(string link)
    {
        InstallOpener();

        var result = await new LinkOpener(searchPath: bin).OpenAsync(link);

        Assert.Equal(LinkFailure.NotAllowed, result.Failure);
        // The script creates this file whenever it runs, so its absence shows the refusal came
        // first.
        Assert.False(File.Exists(ArgumentsFile));
    }

    [Fact]
    public async Task Without_an_opener_on_the_path_the_result_says_so()
    {
        // InstallOpener is not called, so the search path holds no xdg-open.
        var result = await new LinkOpener(searchPath: bin).OpenAsync("https://velmo.test");

        Assert.Equal(new LinkResult(LinkFailure.NoOpener, "This desktop has no xdg-open to open links with."), result);
    }

    [Fact]
    public async Task An_opener_that_fails_is_reported_with_its_exit_code()
    {
        InstallOpener(exitCode: 3);

        var result = await new LinkOpener(searchPath: bin).OpenAsync("https://velmo.test/store");

        Assert.Equal(LinkFailure.OpenerFailed, result.Failure);
        // The words after the code belong to exit code 3, so the test needs that number and not
        // just any failure.
        Assert.Equal("xdg-open could not open https://velmo.test/store (exit code 3: no program to open it is installed).", result.Message);
        Assert.Equal(["1", "https://velmo.test/store"], ArgumentsReceived());
    }

    [Fact]
    public async Task The_support_mail_opens_the_mail_program_with_a_mailto_link()
    {
        InstallOpener();

        var result = await new LinkOpener(searchPath: bin).OpenMailAsync(["support@velmo.test"], "Velmo Pool support", "Hello,\nmy coins & cues?");

        Assert.True(result.Opened, result.Message);
        // The line break must become %0D%0A, the CRLF form used in mailto links, and the & in the
        // text must become %26 so that it does not start a new field.
        Assert.Equal(["1", "mailto:support@velmo.test?subject=Velmo%20Pool%20support&body=Hello%2C%0D%0Amy%20coins%20%26%20cues%3F"], ArgumentsReceived());
    }

    /// <summary>
    /// Empty fields are left out, and the first one present follows a question mark. Ç takes two
    /// UTF-8 bytes and becomes %C3%87. A null means Build refuses: an address carrying "?cc=" would
    /// otherwise add a recipient, and an empty list has nobody to write to.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a@velmo.test", "b@velmo.test" }, "", "", "mailto:a@velmo.test,b@velmo.test")]
    [InlineData(new[] { "a@velmo.test" }, "Ça va?", "", "mailto:a@velmo.test?subject=%C3%87a%20va%3F")]
    [InlineData(new[] { "a@velmo.test" }, "", "x=1&y=2", "mailto:a@velmo.test?body=x%3D1%26y%3D2")]
    [InlineData(new[] { "a@velmo.test?cc=evil@x.test" }, "s", "b", null)]
    [InlineData(new[] { "no address" }, "s", "b", null)]
    [InlineData(new string[0], "s", "b", null)]
    public void Mailto_links_encode_every_field(string[] to, string subject, string body, string? expected)
    {
        Assert.Equal(expected, MailtoLink.Build(to, subject, body));
    }
}
