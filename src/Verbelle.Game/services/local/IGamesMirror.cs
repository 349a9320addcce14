using Verbelle.Platform;

namespace Verbelle.Services.Local;

/// <summary>
/// What the service asks of the part that mirrors its records to a games server: the service
/// keeps every player, best and unlock as it does without one, and tells the mirror in the same
/// commit. Main thread only.
/// </summary>
public interface IGamesMirror
{
    /// <summary>The players the sign-in screen lists: those of this machine with an identity on the server, under the name they have there.</summary>
    IReadOnlyList<PlayerRecord> Listed(IEnumerable<PlayerRecord> players);

    /// <summary>Gives a player of this machine an identity on the server; durable before it returns.</summary>
    void Register(PlayerRecord player, string name);

    /// <summary>A player whose name was taken picks another.</summary>
    void Rename(PlayerRecord player, string name);

    /// <summary>Queues a best for the server unless it has it or it is on its way; true when something joined the next commit.</summary>
    bool QueueBest(ScoreRecord best);

    /// <summary>As <see cref="QueueBest"/>, for an unlock.</summary>
    bool QueueUnlock(UnlockRecord unlock);

    /// <summary>The commit that held the queued entries is done (or failed, and they were not kept).</summary>
    void Committed(bool kept);

    /// <summary>A fresh try at the server (a screen was opened).</summary>
    void TryNow();

    /// <summary>Asks the server for a fresh page of a board, by the name it is kept under (a weekly board's names its week).</summary>
    void FetchBoard(long playerId, string boardId, int? offset = null, int? limit = null);

    /// <summary>Takes in what the server sent back; every frame.</summary>
    void Update();

    bool HasPendingWork { get; }
}

/// <summary>The screens the service opens over the game, made where the game is composed.</summary>
public interface IGamesScreens
{
    GameObject SignIn(LocalGamesService service);

    GameObject Achievements(LocalGamesService service);

    GameObject Leaderboard(LocalGamesService service, Settings.BoardSetting board);
}

/// <summary>A screen whose text follows the clock (a countdown): the service gives it the time every frame.</summary>
public interface IClockedScreen
{
    /// <summary>Every frame while the screen is open; cheap when nothing it shows has changed.</summary>
    void Tick(DateTimeOffset now);

    /// <summary>When the next <see cref="Tick"/> changes what is shown, or null: the host sleeps until then.</summary>
    DateTimeOffset? NextChange { get; }
}

/// <summary>A screen that shows one board: the service asks the open screen which.</summary>
public interface IBoardScreen
{
    Settings.BoardSetting Board { get; }

    /// <summary>The name the board's bests shown are kept under: its id, or a weekly board's id and the week shown.</summary>
    string KeptAs { get; }
}
