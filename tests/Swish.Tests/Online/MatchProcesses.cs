using System.Globalization;
using Microsoft.Data.Sqlite;
using Swish.Engine;
using Swish.Game;
using Swish.RoomService;
using Swish.Tests.Support;

namespace Swish.Tests.Online;

/// <summary>
/// A short online match between game processes of their own, each in its own data folder (so its own device id
/// and account): the room service, the fake game server and web service on 127.0.0.1, a match of 3 rounds of 3 s, each
/// player the scripted one who drags whenever his seat holds a ball and leaves once the match is over.
/// </summary>
public sealed class MatchProcesses : IDisposable
{
    public const string Rounds = "3x3";

    /// <summary>A drag up the middle of the screen, 40 % of its height.</summary>
    public const string Throw = "0.5,0.2,0.5,0.6";

    public readonly RoomServer Rooms = new RoomServer(new RoomServerOptions { Port = 0, TimeoutMs = 3000 }).Start();
    public readonly FakeGameServer Game = new();
    public readonly FakeWebService Web = new();
    readonly List<string> folders = new();

    public MatchProcesses()
    {
        _ = new TestAccount(Web, Game);
        _ = new FakeVersus(Game);
    }

    /// <summary>Whether this build has the online match scene the lobby's start loads.</summary>
    public static bool MatchSceneBuilt()
    {
        using var test = new TestHost();
        GameScenes.RegisterAll(test.Headless.Host.Scenes);
        return test.Headless.Host.Scenes.IsRegistered("gameMultiArcade");
    }

    /// <summary>The settings of a peer: these servers, the host's start once both are in, the short match, the scripted player.</summary>
    public Dictionary<string, string> Environment => new()
    {
        ["SWISH_HOME_URL"] = Web.BaseUrl,
        ["SWISH_ROOM_SERVICE"] = Rooms.Address.ToString(),
        ["SWISH_LOBBY_START"] = "2",
        ["SWISH_ARCADE_ROUNDS"] = Rounds,
        ["SWISH_MATCH_THROWS"] = Throw,
    };

    /// <summary>A fresh data folder for one peer.</summary>
    public string Folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "swish-match-processes", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        folders.Add(dir);
        return dir;
    }

    /// <summary>Runs the game with "--lobby KIND:ROOM" in <paramref name="folder"/>, without a window unless <paramref name="window"/>.</summary>
    public Task<(int code, string output)> Peer(string kind, string room, string folder, bool window = false)
    {
        // A peer that hangs ends itself, with its output, before the runner's own limit of 180 s.
        string[] args = ["--lobby", kind + ":" + room, "--frames", "9000"];
        if (!window)
            args = ["--headless", .. args];
        return Task.Run(() => WindowRun.RunWith(Environment, "Swish", folder, args));
    }

    /// <summary>The uid the fake's web login gave the device of this data folder.</summary>
    public static long UidIn(string folder)
    {
        using var db = Open(folder);
        using var q = db.CreateCommand();
        q.CommandText = "SELECT " + DataPlayer.COL_UID + " FROM " + DataPlayer.TABLE_NAME + " LIMIT 1";
        return Convert.ToInt64(q.ExecuteScalar() ?? 0L, CultureInfo.InvariantCulture);
    }

    /// <summary>The player's experience and gems in the store of this data folder.</summary>
    public static (long exp, long gem) Booked(string folder)
    {
        using var db = Open(folder);
        using var q = db.CreateCommand();
        q.CommandText = "SELECT " + DataPlayer.COL_EXP + ", " + DataPlayer.COL_GEM + " FROM " + DataPlayer.TABLE_NAME + " LIMIT 1";
        using var r = q.ExecuteReader();
        return r.Read() ? (r.GetInt64(0), r.GetInt64(1)) : (0, 0);
    }

    /// <summary>The journal rows of the versus arcade's gems in the store of this data folder.</summary>
    public static int ArcadeGemRows(string folder)
    {
        using var db = Open(folder);
        using var q = db.CreateCommand();
        q.CommandText = "SELECT COUNT(*) FROM " + DataBooking.TABLE_NAME + " WHERE " + DataBooking.COL_EVENT + " = " +
            ((int)BookingEventType.VS_ARCADE).ToString(CultureInfo.InvariantCulture);
        return Convert.ToInt32(q.ExecuteScalar() ?? 0, CultureInfo.InvariantCulture);
    }

    static SqliteConnection Open(string folder)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(folder, DBController.DB_NAME),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        db.Open();
        return db;
    }

    public void Dispose()
    {
        Rooms.Dispose();
        Game.Dispose();
        Web.Dispose();
        foreach (var dir in folders)
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
    }
}
