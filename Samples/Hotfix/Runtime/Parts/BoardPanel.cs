/*
 * Keeps the panel in step with BoardService, which holds the connection and the entries, while the
 * panel itself keeps only a rank note and a timer id. Build subscribes and starts the connection;
 * answers come back later as BoardChangedEvent, and ShowBoard redraws every line from the
 * service's current state. Network calls therefore never write to the texts directly.
 */
using GameHost;
using Tovu.Client;
using Tovu.Core;

namespace Tovu.Samples.Hotfix;

/// <summary>
/// The online high-score board through <see cref="BoardService"/>: the five best scores and the rank of the player's
/// last one, or a note that the board is offline and the game plays on. Every 30 s of the framework clock it asks
/// again, or connects again to a server that was down; a finished play's score is sent to it.
/// </summary>
public sealed class BoardPanel : StarGamePart
{
#pragma warning disable IDE0044 // Bound by the entry template.
    private Image _panel = null!;
    private Text _title = null!;
    private Text[] _lines = null!;
    private Text _status = null!;
#pragma warning restore IDE0044
    private string _note = "";
    private uint _refreshTimer;

    /// <inheritdoc />
    protected override void Build()
    {
        _panel.Color = GameSettings.Color(Settings.Panel, 220);
        _title.Color = Accent;
        Listen<BoardChangedEvent>(OnBoard);
        Listen<GameOverEvent>(OnGameOver);
        // Started after the listeners, because an unusable address is announced before the first
        // await and would otherwise have no handler here.
        _ = ConnectAsync();
    }

    /// <inheritdoc />
    protected override void ShowTexts()
    {
        _title.Value = Texts.Get("board");
        ShowBoard();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        ScheduleService.Instance?.CancelTask(_refreshTimer);
    }

    private async Task ConnectAsync()
    {
        try
        {
            var address = ProjectConfig.GetConfig<string?>("game_board", null);
            if (BoardService.Instance is { } board && BoardService.TryParseAddress(address, out _, out _))
            {
                await board.ConnectAsync(address);
                // Added even when the first attempt returned false, so a server that was down is
                // tried again.
                _refreshTimer = ScheduleService.Instance?.AddTask(30000, 30000, () => _ = RefreshAsync(address!)) ?? 0;
            }
            else
            {
                // An unusable address still goes to the service, which logs it and announces
                // offline; no timer is set, since retrying could not help.
                await (BoardService.Instance?.ConnectAsync(address) ?? Task.FromResult(false));
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Log.Warning("Board: " + e.Message);
        }
    }

    private static async Task RefreshAsync(string address)
    {
        // Refresh returns false only when not connected, which leads to the reconnect below.
        if (BoardService.Instance is not { } board || board.Refresh())
        {
            return;
        }

        try
        {
            await board.ConnectAsync(address);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Log.Warning("Board: " + e.Message);
        }
    }

    private void OnBoard(BoardChangedEvent board)
    {
        // Rank 0 keeps the note, so a periodic refresh without a rank does not wipe the last
        // play's place.
        _note = board.Rank > 0 ? Texts.Get("rank", board.Rank) : _note;
        ShowBoard();
    }

    private void OnGameOver(GameOverEvent over)
    {
        _note = "";
        // A sent score is redrawn when the answer arrives; an unsent one gets no answer, so redraw
        // now.
        if (BoardService.Instance?.Submit(Game.PlayerName, over.Score) != true)
        {
            ShowBoard();
        }
    }

    private void ShowBoard()
    {
        var board = BoardService.Instance;
        // The service keeps its last entries after a disconnect, so Online decides whether they
        // show.
        var entries = board?.Online == true ? board.Entries : [];
        for (var i = 0; i < _lines.Length; i++)
        {
            _lines[i].Value = i < entries.Count ? $"{i + 1}. {entries[i].Name}  {entries[i].Score}" : "";
        }

        if (board?.Online != true)
        {
            _lines[0].Value = Texts.Get("board_offline");
        }
        else if (entries.Count == 0)
        {
            _lines[0].Value = Texts.Get("board_empty");
        }

        _status.Value = board?.Online == true ? _note : "";
    }
}
