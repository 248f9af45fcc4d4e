using Microsoft.Data.Sqlite;

namespace Kelvarn.Game;

public partial class VersionMgr
{
    public const string DATABASE_NAME = "Rv7.db";

    private SqliteConnection? mDbConnection;
    private SqliteCommand? mDbCommandInsertValue;
    private bool mDatabaseIsInit;

    public bool databaseIsOpen => mDatabaseIsInit;

    /// <summary>Opens "Rv7.db" in the download folder, creating it and its table when missing.</summary>
    public SqliteConnection CreateAndOpenDatabase()
    {
        Directory.CreateDirectory(SdAbPath);
        // The path goes through the builder, so nothing in it can change the connection settings.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(SdAbPath, DATABASE_NAME),
            Mode = SqliteOpenMode.ReadWriteCreate,
        };
        var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        using (var create = connection.CreateCommand())
        {
            // TEXT columns: an MD5 that looks like a number stays text.
            create.CommandText = "CREATE TABLE IF NOT EXISTS FileRecord (bname TEXT PRIMARY KEY, md5 TEXT)";
            create.ExecuteNonQuery();
        }
        mDbConnection = connection;
        mDbCommandInsertValue = connection.CreateCommand();
        mDbCommandInsertValue.CommandText = "INSERT OR REPLACE INTO FileRecord (bname, md5) VALUES ($bname, $md5)";
        mDbCommandInsertValue.Parameters.Add("$bname", SqliteType.Text);
        mDbCommandInsertValue.Parameters.Add("$md5", SqliteType.Text);
        mDbCommandInsertValue.Prepare();
        mDatabaseIsInit = true;
        return connection;
    }

    public void UpdateFileRecordData(string name, string md5)
    {
        if (mDbCommandInsertValue is null)
        {
            CreateAndOpenDatabase();
        }
        mDbCommandInsertValue!.Parameters["$bname"].Value = name;
        mDbCommandInsertValue.Parameters["$md5"].Value = md5;
        mDbCommandInsertValue.ExecuteNonQuery();
    }

    /// <summary>Writes the pending records into the database and empties them.</summary>
    public void UpdateFileRecord()
    {
        lock (HttpDownloadMgr.lockObj)
        {
            if (mTempRecordFileInSd.Count == 0)
            {
                return;
            }
            foreach (var (name, md5) in mTempRecordFileInSd)
            {
                UpdateFileRecordData(name, md5);
            }
            mTempRecordFileInSd.Clear();
        }
    }

    /// <summary>Queues a record for <see cref="UpdateFileRecord"/>.</summary>
    public void AddPendingRecord(string name, string md5)
    {
        lock (HttpDownloadMgr.lockObj)
        {
            mTempRecordFileInSd[name] = md5;
        }
    }

    /// <summary>The stored MD5 of a name; null when there is no row.</summary>
    public string? ReadFileRecordData(string name)
    {
        if (mDbConnection is null)
        {
            CreateAndOpenDatabase();
        }
        using var query = mDbConnection!.CreateCommand();
        query.CommandText = "SELECT md5 FROM FileRecord WHERE bname = $bname";
        query.Parameters.AddWithValue("$bname", name);
        return query.ExecuteScalar() is { } value ? Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    /// <summary>Closes the database once the full version is loaded and nothing is pending or missing.</summary>
    public void CloseDatabase()
    {
        if (!ShellServices.App.mIsLoadFullVersionSuccess || mAfterUpdateDic.Count > 0 || mCoreUpdateDic.Count > 0 || mTempRecordFileInSd.Count > 0)
        {
            return;
        }
        ForceCloseDatabase();
    }

    internal void ForceCloseDatabase()
    {
        mDbCommandInsertValue?.Dispose();
        mDbCommandInsertValue = null;
        mDbConnection?.Dispose();
        mDbConnection = null;
        mDatabaseIsInit = false;
    }
}
