/*
 * Shares one open save file between the store and a Python process using its own SQLite. The store
 * writes and Python reads, then Python commits a row and the store reads it, without the store
 * being closed in between.
 */
using Tarvolt.Platform;
using Tarvolt.Tests.Desktop;

namespace Tarvolt.Tests;

/// <summary>The save file is shared with other processes: what one commits, another sees at once.</summary>
public sealed class StoreProcessTests : IDisposable
{
    /// <summary>
    /// Only a path: the folder is first created when the store opens, hence the check in Dispose.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "tarvolt-proc-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>
    /// The args reach the script as sys.argv[1] onwards. A non-zero exit fails the test with
    /// Python's own error text, and Trim drops the newline print adds.
    /// </summary>
    static string RunPython(string python, string script, params string[] args)
    {
        var r = AppProcess.RunProgram(python, ["-c", script, .. args], new Dictionary<string, string?>(), TimeSpan.FromMinutes(1));
        Assert.True(r.exitCode == 0, r.stderr);
        return r.stdout.Trim();
    }

    [PythonFact]
    public void Another_process_reads_committed_values_and_its_writes_are_seen_while_the_store_stays_open()
    {
        var python = AppProcess.OnPath("python3")!;
        using (var store = Assert.IsType<SqliteStore>(SqliteStore.Open(dir).Store))
        {
            store.SetInt("Coins", 1234);
            store.SetString("currentScene", "continue");
            const string read = "import sqlite3,sys\n" +
                "c=sqlite3.connect(sys.argv[1])\n" +
                "print(';'.join(str(c.execute('select value from kv where key=?',(k,)).fetchone()[0]) for k in sys.argv[2:]))";
            Assert.Equal("1234;continue", RunPython(python, read, store.FilePath, "Coins", "currentScene"));

            // Type 0 marks the row as one GetInt can read; without the commit, Python would roll
            // the insert back on exit.
            const string write = "import sqlite3,sys\n" +
                "c=sqlite3.connect(sys.argv[1])\n" +
                "c.execute('insert or replace into kv(key,type,value) values(?,0,?)',('SelectedScene',3))\n" +
                "c.commit()";
            RunPython(python, write, store.FilePath);
            // This store never wrote the key, so 3 has to come from the file.
            Assert.Equal(3, store.GetInt("SelectedScene"));
        }
    }
}

/// <summary>A fact that is skipped, saying why, where no python3 is on PATH to play the other process.</summary>
public sealed class PythonFactAttribute : FactAttribute
{
    public PythonFactAttribute()
    {
        if (AppProcess.OnPath("python3") == null)
            Skip = "python3 is not on PATH, so there is no second SQLite program to share the save file with.";
    }
}
