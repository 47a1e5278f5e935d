/*
 * Checks that Resources.ContentFile gives a path for names that resolve inside ContentRoot and
 * null for blank, absolute or climbing ones, with the static root restored in Dispose.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class ResourcesTests : IDisposable
{
    private readonly string _oldRoot = Resources.ContentRoot;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "content-file-tests", "content");

    public void Dispose() => Resources.ContentRoot = _oldRoot;

    /// <summary>
    /// The content-other case shares its first letters with the root folder, so comparing paths as
    /// bare text prefixes would wrongly accept it.
    /// </summary>
    [Theory]
    [InlineData("", "Levels/one.json", "Levels/one.json")]
    [InlineData("/", "Levels/one.json", "Levels/one.json")]
    [InlineData("/", "Levels/../two.json", "two.json")]
    [InlineData("", "../outside.json", null)]
    [InlineData("/", "../outside.json", null)]
    [InlineData("/", "../content-other/x.json", null)]
    [InlineData("", "/etc/passwd", null)]
    [InlineData("", " ", null)]
    public void Content_files_resolve_inside_the_root_however_the_root_ends(string rootEnd, string relative, string? expected)
    {
        Resources.ContentRoot = _root + rootEnd;

        var path = Resources.ContentFile(relative);

        Assert.Equal(expected is null ? null : Path.Combine(_root, expected), path);
    }
}
