using Verbelle.Platform;
using Verbelle.Progression;

namespace Verbelle.Quiz;

/// <summary>The score bands step, which the quiz controller runs as its <c>Backgrounds</c>.</summary>
public static class ScoreBands
{
    /// <summary>
    /// Applies every band that the saved total falls in, in table order: its background, all
    /// thirteen badge alphas, then its award, announced once. The total is read back from the
    /// store, never taken from the caller.
    /// </summary>
    public static void Apply(IIntStore store, GameObject[] backgrounds, GameObject[] alphaBadges, GameObject awardName, GameObject[] awards, GameObject awardwin)
    {
        // Nothing here writes "score", so one read stands for each comparison of the bands.
        var total = store.Read(SaveKeys.Score);
        var rows = BandTable.Rows;
        for (var row = 0; row < rows.Count; row++)
        {
            var band = rows[row];
            if (!band.AppliesTo(total))
                continue;

            if (band.Background is { } shown)
            {
                for (var i = 0; i <= band.HideLast; i++)
                    backgrounds[i].SetActive(i == shown);
            }

            for (var i = 0; i < SaveKeys.AwardCount; i++)
            {
                var image = alphaBadges[i].Require<Image>();
                var c = image.color;
                image.color = new Rgba(c.R, c.G, c.B, i < band.BadgesLit ? BandTable.LitAlpha : BandTable.DimAlpha);
            }

            if (band.Award is { } award)
            {
                var flag = SaveKeys.AwardFlag(band.AwardIndex);
                if (store.Read(flag) == 0 && total > band.Lower)
                {
                    awardName.Require<TextLabel>().text = award;
                    awards[band.AwardIndex].SetActive(true);
                    awardwin.SetActive(true);
                    store.Write(flag, 1);
                }
            }
        }
    }
}
