namespace Verbelle.Settings;

/// <summary>App store pages; the host name is a per-build setting.</summary>
public static class StoreLinks
{
    public static string GamePage(string host) => $"https://{host}/store/apps/details?id=com.Harrowfen.Verbelle";
    public static string MakerPage(string host) => $"https://{host}/store/apps/developer?id=Harrowfen";
    public static string OtherGamePage(string host) => $"https://{host}/store/apps/details?id=com.Harrowfen.Vantrel";
}
