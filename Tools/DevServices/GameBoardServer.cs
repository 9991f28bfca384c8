using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tovu.Core;

namespace Tovu.Tools.DevServices;

/// <summary>
/// The sample game's high-score board over TCP on loopback: framed Tovu packages (4-byte big-endian length) whose data
/// is UTF-8 JSON. Kinds: 1 asks for the board, 2 sends a score {"name", "score"}; both are answered with 3, the board
/// {"entries": [{"name", "score"}], "rank"}; a message it cannot use gets 4, {"message"}.
/// </summary>
public sealed class GameBoardServer : IDisposable
{
    /// <summary>Client asks for the board.</summary>
    public const int GetBoard = 1;

    /// <summary>Client sends a score.</summary>
    public const int SubmitScore = 2;

    /// <summary>The board.</summary>
    public const int Board = 3;

    /// <summary>A refusal.</summary>
    public const int Error = 4;

    // Board messages are small; a client announcing more is cut off instead of buffered.
    private const int MaxBodyLength = 16 * 1024;

    private readonly TcpSocketServer _server;
    private readonly ILogger _logger;

    private GameBoardServer(GameBoard board, ILogger logger)
    {
        Scores = board;
        _logger = logger;
        _server = new TcpSocketServer(new DefaultNetPackageSerializerFactory(new DefaultTovuNetPackageFactory(), 4, MaxBodyLength))
        {
            OnAcceptNewConnectionCallback = Accept,
            OnErrorCallback = (code, message) => _logger.LogWarning("board: listener error {Code}: {Message}", code, message),
        };
    }

    /// <summary>The scores.</summary>
    public GameBoard Scores { get; }

    /// <summary>The port it listens on.</summary>
    public int Port => _server.LocalPort;

    /// <summary>"127.0.0.1:port", as the game's configuration carries it.</summary>
    public string Address => IPAddress.Loopback + ":" + Port;

    /// <summary>Starts listening on loopback.</summary>
    /// <exception cref="IOException">The port could not be bound.</exception>
    public static GameBoardServer Start(GameSettings settings, ILogger logger)
    {
        // A taken port is said in one line here: the socket layer would log the bind failure with its whole trace.
        if (settings.BoardPort != 0)
        {
            using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            try
            {
                probe.Bind(new IPEndPoint(IPAddress.Loopback, settings.BoardPort));
            }
            catch (System.Net.Sockets.SocketException e)
            {
                throw new IOException($"the game board cannot listen on 127.0.0.1:{settings.BoardPort} (Game.BoardPort): {e.Message}", e);
            }
        }

        var server = new GameBoardServer(new GameBoard(settings.BoardSize), logger);
        if (!server._server.Start(IPAddress.Loopback.ToString(), settings.BoardPort, 16))
        {
            throw new IOException($"the game board cannot listen on 127.0.0.1:{settings.BoardPort} (Game.BoardPort)");
        }
        logger.LogInformation("game board on {Address}", server.Address);
        return server;
    }

    /// <summary>Stops listening.</summary>
    public void Dispose() => _server.Stop();

    private void Accept(ISocketConnection connection)
    {
        connection.OnReceiveCallback = package => Handle(connection, package);
        connection.OnErrorCallback = (code, message) => _logger.LogInformation("board: connection {Code}: {Message}", code, message);
        connection.BeginReceive(null);
    }

    private void Handle(ISocketConnection connection, INetPackage package)
    {
        if (package is not DefaultTovuNetPackage message)
        {
            return;
        }
        try
        {
            var rank = 0;
            switch (message.ProtoId)
            {
                case GetBoard:
                    break;
                case SubmitScore:
                    var body = JsonNode.Parse(message.Data)?.AsObject() ?? throw new FormatException("no score");
                    var name = (string?)body["name"] ?? throw new FormatException("no name");
                    var score = (int?)body["score"] ?? throw new FormatException("no score");
                    rank = Scores.Add(name, score);
                    _logger.LogInformation("board: {Name} scored {Score} (rank {Rank})", name, score, rank);
                    break;
                default:
                    throw new FormatException($"unknown message kind {message.ProtoId}");
            }
            var entries = new JsonArray(Scores.Entries.Select(e => (JsonNode)new JsonObject { ["name"] = e.Name, ["score"] = e.Score }).ToArray());
            Send(connection, Board, new JsonObject { ["entries"] = entries, ["rank"] = rank });
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            Send(connection, Error, new JsonObject { ["message"] = e.Message });
        }
    }

    private static void Send(ISocketConnection connection, int kind, JsonObject body) =>
        connection.Send(new DefaultTovuNetPackage { ProtoId = kind, Data = Encoding.UTF8.GetBytes(body.ToJsonString()) });
}
