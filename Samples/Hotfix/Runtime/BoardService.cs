using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using GameHost;
using Tovu.Client;
using Tovu.Core;

namespace Tovu.Samples.Hotfix;

/// <summary>
/// The online high-score board over TCP: framed Tovu packages (4-byte big-endian length, then the package) carrying
/// the JSON messages of <see cref="BoardProtocol"/>. Answers arrive on the main thread and go out as
/// <see cref="BoardChangedEvent"/>. When the server cannot be reached the board is offline and the game plays on.
/// </summary>
public sealed class BoardService : ModuleSingleton<BoardService>, IModule
{
    private TcpSocketClient? _client;

    /// <summary>True while connected.</summary>
    public bool Online => _client?.IsConnected == true;

    /// <summary>The last board the server sent, best first.</summary>
    public IReadOnlyList<BoardEntry> Entries { get; private set; } = [];

    /// <summary>Connects to "host:port" and asks for the board; false (and an offline event) when it cannot.</summary>
    public async Task<bool> ConnectAsync(string? address)
    {
        if (!TryParseAddress(address, out var host, out var port))
        {
            Log.Warning("Board: no usable server address (" + (address ?? "none") + "); offline");
            Announce(false, 0);
            return false;
        }

        Disconnect();
        var client = new TcpSocketClient(
            new DefaultNetPackageSerializerFactory(new DefaultTovuNetPackageFactory()), Host.Current?.SynchronizationContext)
        {
            OnReceiveCallback = OnReceive,
            OnDisconnectCallback = () => Announce(false, 0),
            OnErrorCallback = (code, message) => Log.Warning("Board: socket error " + code + ": " + message),
        };
        _client = client;
        if (!await client.ConnectAsync(host, port))
        {
            Log.Warning("Board: server " + address + " unreachable; offline");
            Announce(false, 0);
            return false;
        }

        Log.Info("Board: connected to " + address);
        Send(BoardProtocol.GetBoard, null);
        return true;
    }

    /// <summary>Sends a score; the server answers with the board and the score's rank.</summary>
    public bool Submit(string name, int score) =>
        Send(BoardProtocol.SubmitScore, new JsonObject { ["name"] = name, ["score"] = score });

    /// <summary>Asks for the board again.</summary>
    public bool Refresh() => Send(BoardProtocol.GetBoard, null);

    /// <summary>Closes the connection.</summary>
    public void Disconnect()
    {
        var client = _client;
        _client = null;
        if (client != null)
        {
            client.OnDisconnectCallback = null;
            client.OnReceiveCallback = null;
            client.Disconnect();
        }
    }

    /// <inheritdoc />
    public void OnCreate(object? createParam)
    {
    }

    /// <inheritdoc />
    public void OnUpdate()
    {
    }

    /// <inheritdoc />
    public void OnDestroy()
    {
        Disconnect();
        DestroySingleton();
    }

    /// <summary>Splits "host:port"; false for anything else.</summary>
    public static bool TryParseAddress(string? address, out string host, out int port)
    {
        host = "";
        port = 0;
        var colon = address?.LastIndexOf(':') ?? -1;
        if (colon <= 0)
        {
            return false;
        }

        host = address![..colon];
        return int.TryParse(address[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and < 65536;
    }

    private bool Send(int protoId, JsonObject? body)
    {
        if (_client is not { IsConnected: true } client)
        {
            return false;
        }

        client.Send(new DefaultTovuNetPackage
        {
            ProtoId = protoId,
            Data = body == null ? [] : Encoding.UTF8.GetBytes(body.ToJsonString()),
        });
        return true;
    }

    private void OnReceive(INetPackage package)
    {
        if (package is not DefaultTovuNetPackage message)
        {
            return;
        }

        try
        {
            var body = JsonNode.Parse(message.Data)?.AsObject();
            if (message.ProtoId == BoardProtocol.Error)
            {
                Log.Warning("Board: the server refused: " + (string?)body?["message"]);
                return;
            }

            if (message.ProtoId != BoardProtocol.Board || body == null)
            {
                Log.Warning("Board: unexpected message " + message.ProtoId);
                return;
            }

            Entries = body["entries"]?.AsArray()
                .Select(e => new BoardEntry { Name = (string?)e?["name"] ?? "?", Score = (int?)e?["score"] ?? 0 })
                .ToList() ?? [];
            Announce(true, (int?)body["rank"] ?? 0);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Error("Board: bad answer: " + e.Message);
        }
    }

    private void Announce(bool online, int rank) =>
        EventManager.Instance?.SendMessage(new BoardChangedEvent { Online = online, Entries = online ? Entries : [], Rank = rank });
}
