using Verbelle.Platform;

namespace Verbelle.Scene;

/// <summary>Lets controls open and close a panel (a dialog, a pop-up) without code of their own.</summary>
public sealed class PanelSwitch : Component
{
    public GameObject[] targets = [];

    public void show()
    {
        foreach (var t in targets)
            t.SetActive(true);
    }

    public void hide()
    {
        foreach (var t in targets)
            t.SetActive(false);
    }
}
