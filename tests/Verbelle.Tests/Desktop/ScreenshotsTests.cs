/*
 * Checks how a screenshot's file name is chosen when several pictures share the same second,
 * working in a temporary folder that Dispose removes after the test.
 */
using Verbelle.Desktop.Host;

namespace Verbelle.Tests.Desktop;

public sealed class ScreenshotsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("verbelle-shots-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_picture_never_replaces_a_file_that_is_there_and_the_folder_is_made_when_needed()
    {
        var folder = Path.Combine(_dir, "screenshots");
        var at = new DateTime(2026, 12, 23, 14, 30, 5);
        var shots = new Screenshots(folder, new FootNotice());
        var first = shots.Save([1], at);
        // Puts a file Screenshots did not write under the -2 name, so the next save has to pass
        // over two taken names and end at -3.
        File.WriteAllBytes(Path.Combine(folder, "verbelle-20261223-143005-2.png"), [9]);
        var third = shots.Save([3], at);

        Assert.Equal(Path.Combine(folder, "verbelle-20261223-143005.png"), first);
        Assert.Equal(Path.Combine(folder, "verbelle-20261223-143005-3.png"), third);
        Assert.Equal([1], File.ReadAllBytes(first));
        Assert.Equal([9], File.ReadAllBytes(Path.Combine(folder, "verbelle-20261223-143005-2.png")));
        Assert.Equal([3], File.ReadAllBytes(third));
    }
}
