/*
 * Holds an allow list of table and column names, so that SQL built by joining strings can be
 * checked before it runs. JournalRows passes its table names through RequireTable, or its time
 * columns through RequireColumn, and then puts them into the statement; the values still go in as
 * ? parameters. The Is methods answer with a bool and accept null, while the Require methods wrap
 * them and throw. A new table or column must be added to the dictionary before such a statement
 * can use it.
 */
using System.Text.RegularExpressions;

namespace Swish.Game;

/// <summary>
/// The tables and columns of the database as the stores declare them. Statements that are put
/// together from a table or column name take only names listed here.
/// </summary>
public static partial class DbSchema
{
    /// <summary>
    /// Names match by exact case, so "Name" is not "name". The entries with .. copy the Keys of
    /// their store once, when this class is initialised, so a later change to Keys is not seen
    /// here.
    /// </summary>
    static readonly Dictionary<string, HashSet<string>> tables = new(StringComparer.Ordinal)
    {
        [DataPlayer.TABLE_NAME] = ["name", "val", "str"],
        [DataBestScore.TABLE_NAME] = [DataBestScore.COL_LEVEL, DataBestScore.COL_SCORE, DataBestScore.COL_OLD],
        [DataAchieve.TABLE_NAME] = [DataAchieve.KEY_NAME_ID, DataAchieve.KEY_NAME_PROGRESS, DataAchieve.KEY_NAME_CLAIM_IDX],
        [DataChallenge.TABLE_NAME] =
        [
            DataChallenge.COL_ID, DataChallenge.COL_TYPE, DataChallenge.COL_CFG_ID, DataChallenge.COL_CONDITION,
            DataChallenge.COL_TARGET, DataChallenge.COL_PROGRESS, DataChallenge.COL_CLAIM_IDX, DataChallenge.COL_REWARD_GEM,
        ],
        [DataDress.TABLE_NAME] = [DataDress.COL_TYPE, DataDress.COL_IDS],
        [DataDressLevel.TABLE_NAME] = [DataDressLevel.COL_TYPE, DataDressLevel.COL_LEVEL, DataDressLevel.COL_CFG_ID],
        [DataPoleDress.TABLE_NAME] = [DataPoleDress.COL_POLE, DataPoleDress.COL_TYPE, DataPoleDress.COL_TYPE_2, DataPoleDress.COL_IDS],
        [DataPoleDressUse.TABLE_NAME] = [DataPoleDressUse.COL_POLE, DataPoleDressUse.COL_TYPE, DataPoleDressUse.COL_TYPE_2, DataPoleDressUse.COL_DRESS_ID],
        [DataEnv.TABLE_NAME] = [DataEnv.COL_LEVEL, DataEnv.COL_ENV_ID],
        [DataDressUse.TABLE_NAME] = [DataDressUse.COL_TYPE, DataDressUse.COL_LEVEL, DataDressUse.COL_DRESS_ID],
        [DataLevels.TABLE_NAME] = [DataLevels.KEY_NAME_LEVEL, DataLevels.KEY_NAME_SCORE, DataLevels.KEY_NAME_NUM, DataLevels.KEY_NAME_UPDATE_TIME],
        [DataItems.TABLE_NAME] = [DataItems.KEY_NAME_ITEM, DataItems.KEY_NAME_NUM],
        [DataBooking.TABLE_NAME] = [.. DataBooking.Keys],
        [DataLevelsTry.TABLE_NAME] = [.. DataLevelsTry.Keys],
        [DataMiniGame.TABLE_NAME] = [.. DataMiniGame.Keys],
        [DataIapRec.TABLE_NAME] = [.. DataIapRec.Keys],
        [DataIapRec.GRANTED_TABLE_NAME] = [.. DataIapRec.GrantedKeys],
        [DataTutorial.TABLE_NAME] = [.. DataTutorial.Keys],
    };

    public static bool IsTable(string? table) => table is not null && tables.ContainsKey(table);

    public static bool IsColumn(string? table, string? column) =>
        table is not null && column is not null && tables.TryGetValue(table, out var cols) && cols.Contains(column);

    /// <summary>A declared column type such as "INT DEFAULT 0" or "DATETIME DEFAULT '1970-01-01'".</summary>
    public static bool IsColumnType(string? type) => type is not null && ColumnType().IsMatch(type);

    /// <summary>Throws unless the table is one of the schema's.</summary>
    public static void RequireTable(string table)
    {
        if (!IsTable(table))
            throw new ArgumentException($"\"{table}\" is not a table of the database", nameof(table));
    }

    /// <summary>Throws unless the column is one of the table's.</summary>
    public static void RequireColumn(string table, string column)
    {
        // An unlisted table ends here too, since IsColumn is false for it; the message then names
        // the column.
        if (!IsColumn(table, column))
            throw new ArgumentException($"\"{column}\" is not a column of {table}", nameof(column));
    }

    /// <summary>
    /// The parts are upper case and come in this order: type, NOT NULL, DEFAULT. "VARCHAR(64) NOT
    /// NULL DEFAULT 0" passes, while "INT DEFAULT 1.5" fails for its point. A quoted default cannot
    /// hold a quote, so the text cannot end early and run on as SQL.
    /// </summary>
    [GeneratedRegex(@"^(INT|INTEGER|TEXT|DATETIME|VARCHAR\(\d{1,4}\))( NOT NULL)?( DEFAULT (-?\d{1,18}|'[0-9A-Za-z :_-]{0,32}'))?$")]
    private static partial Regex ColumnType();
}
