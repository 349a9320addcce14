namespace Verbelle.Tests.Support;

/// <summary>
/// What a real-window test opens with: a virtual display, a data folder of its own, and the save
/// seeded as the test needs it. Disposed, the folder goes first, then the display; a game started
/// after it (and so disposed before it) is gone by then.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly TempFolder _folder;

    private WindowFixture(RealWindow display, TempFolder folder)
    {
        Display = display;
        _folder = folder;
    }

    public RealWindow Display { get; }

    /// <summary>The game's data folder.</summary>
    public string Data => _folder.Path;

    /// <param name="save">The save's values, written before the game starts (<see cref="SavedProgress"/> has the usual ones); none: a first launch.</param>
    /// <param name="screen">The virtual screen's size, such as "3840x2160"; none: 1280 x 1024.</param>
    /// <param name="prefix">The data folder's name begins so, to tell a test's leftovers apart.</param>
    public static WindowFixture Open(IEnumerable<(string Key, int Value)>? save = null, string? screen = null, string prefix = "verbelle-window-")
    {
        var display = screen is null ? RealWindow.Start() : RealWindow.Start("-screen", "0", screen + "x24");
        try
        {
            var folder = TempFolder.Create(prefix);
            if (save is not null)
                SavedProgress.Seed(folder.Path, save);
            return new WindowFixture(display, folder);
        }
        catch
        {
            display.Dispose();
            throw;
        }
    }

    public void Deconstruct(out RealWindow display, out string data)
    {
        display = Display;
        data = Data;
    }

    public void Dispose()
    {
        _folder.Dispose();
        Display.Dispose();
    }
}
