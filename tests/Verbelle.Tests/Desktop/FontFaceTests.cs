using Raylib_cs;
using Verbelle.Desktop.Host;

namespace Verbelle.Tests.Desktop;

/// <summary>
/// A face's larger atlas is made only when text is drawn larger than its first atlas, once, off
/// the frame: until it is ready every size is drawn from the first.
/// </summary>
public class FontFaceTests
{
    [Fact]
    public void Only_text_larger_than_the_first_atlas_asks_for_the_larger_one_and_only_once()
    {
        var first = new Font { BaseSize = 96 };
        var asked = 0;
        var askedSize = 0;
        var release = new ManualResetEventSlim();
        var face = new FontFace("bold", "face.ttf", first, largest: 192, rasteriseLarger: size =>
        {
            Interlocked.Increment(ref asked);
            askedSize = size;
            release.Wait();
            return null;
        });

        foreach (var size in new[] { 12f, 40f, 96f })
            Assert.Equal(96, face.For(size).BaseSize);
        Assert.False(face.Preparing);

        for (var frame = 0; frame < 5; frame++)
            Assert.Equal(96, face.For(180f).BaseSize); // drawn from the first until the larger is ready
        Assert.True(face.Preparing);
        release.Set();
        SpinWait.SpinUntil(() => Volatile.Read(ref asked) == 1, TimeSpan.FromSeconds(5));
        Assert.Equal(1, asked);
        Assert.Equal(192, askedSize); // 180 px with room to spare, held to the largest

        // A face that could not be made larger says so once and draws from the first from then on.
        var log = new Support.RecordingLog();
        SpinWait.SpinUntil(() => face.TakeReady(log), TimeSpan.FromSeconds(5));
        Assert.False(face.Preparing);
        Assert.Single(log.Lines, l => l.Contains("could not be made", StringComparison.Ordinal));
        Assert.Equal(96, face.For(180f).BaseSize);
        Assert.Equal(1, asked);
    }

    [Fact]
    public void A_first_atlas_made_at_the_largest_size_never_asks_for_another()
    {
        var asked = 0;
        var face = new FontFace("bold", "face.ttf", new Font { BaseSize = 192 }, largest: 192, rasteriseLarger: _ =>
        {
            Interlocked.Increment(ref asked);
            return null;
        });
        Assert.Equal(192, face.For(400f).BaseSize);
        Assert.False(face.Preparing);
        Assert.Equal(0, asked);
    }
}
