using Microsoft.Data.Sqlite;
using Swish.Engine;
using Swish.Game;

namespace Swish.Bench;

/// <summary>
/// A headless host with the player store over a fresh database file, and beside the game's tables a bare one
/// with a prepared parameterised insert: the baseline the store's writes are measured against on the same file.
/// </summary>
public sealed class BenchDatabase : IDisposable
{
    readonly HeadlessHost host;
    readonly string folder;
    readonly SqliteCommand bare;

    /// <param name="name">names the temporary folder</param>
    /// <param name="services">adds more services to the object that holds the database</param>
    public BenchDatabase(string name, Action<SceneObject>? services = null)
    {
        folder = Path.Combine(Path.GetTempPath(), "swish-bench-" + name, Guid.NewGuid().ToString("N"));
        Log.ConsoleLevel = LogLevel.Error;
        host = new HeadlessHost(new HostOptions { PersistentDataPath = folder, LogToFile = false });
        DataBridge.Notify = (_, _) => { };
        host.LoadScene("bench", () =>
        {
            var go = new SceneObject("Services");
            go.AddComponent<DBController>();
            services?.Invoke(go);
        });
        DataStartup.InitAfterConfigLoaded();
        var con = DBController.instance!.dbcon!;
        using (var create = con.CreateCommand())
        {
            create.CommandText = "CREATE TABLE IF NOT EXISTS t_bare (id INTEGER PRIMARY KEY AUTOINCREMENT, delta INT, note VARCHAR(128))";
            create.ExecuteNonQuery();
        }
        bare = con.CreateCommand();
        bare.CommandText = "INSERT INTO t_bare (delta, note) VALUES (@d, @n)";
        bare.Parameters.Add(new SqliteParameter("@d", 0));
        bare.Parameters.Add(new SqliteParameter("@n", ""));
        bare.Prepare();
    }

    /// <summary>One bare insert, committed on its own.</summary>
    public int InsertBare(int delta)
    {
        bare.Parameters[0].Value = delta;
        bare.Parameters[1].Value = "bench";
        return bare.ExecuteNonQuery();
    }

    public void Dispose()
    {
        bare.Dispose();
        host.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
