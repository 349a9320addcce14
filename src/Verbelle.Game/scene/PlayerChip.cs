using Verbelle.Platform;

namespace Verbelle.Scene;

/// <summary>Shows who is signed in to the games service, with the control to sign out, or the control to sign in.</summary>
public sealed class PlayerChip : Component
{
    public GameObject signInButton = null!;
    public GameObject signOutButton = null!;
    public TextLabel playerName = null!;
    private ISignedInPlayer? _player;

    protected internal override void OnCreated()
    {
        _player = Runtime.Services.Find<ISignedInPlayer>();
        if (_player is not null)
            _player.PlayerChanged += Show;
    }

    protected internal override void OnScreenStart() => Show();

    protected internal override void OnDestroyed()
    {
        if (_player is not null)
            _player.PlayerChanged -= Show;
    }

    private void Show()
    {
        var name = _player?.PlayerName;
        signInButton.SetActive(name is null);
        signOutButton.SetActive(name is not null);
        playerName.text = name ?? "";
    }
}
