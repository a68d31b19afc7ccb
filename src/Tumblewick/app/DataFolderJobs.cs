using System.Globalization;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The command-line jobs on a data folder, without a window: export the history or the
/// profile, import a profile, reset it. The caller holds the folder's lock. Exports never write
/// into the data folder; an import or a reset asks first (unless told yes), keeps the profile it
/// replaces in the backups folder and writes nothing when anything is wrong. Exit status: 0 done,
/// 1 declined or not saved, 2 a file or folder that cannot be used (nothing changed).
/// </summary>
public static class DataFolderJobs
{
    public static int Run(AppOptions options, string dataDir, bool lockHeld, TextReader input, TextWriter output)
    {
        var command = options.Command ?? throw new ArgumentException("no data folder job was asked for", nameof(options));
        bool writes = command is DataCommand.ImportProfile or DataCommand.ResetProfile;
        if (writes && !lockHeld) return Fail("cannot lock the data folder " + Path.GetFullPath(dataDir) + "; nothing was changed");

        // Every check and question comes first, on a store that writes nothing; only a change
        // that goes ahead opens the folder for writing.
        bool writable = OpenStore(dataDir, writable: false);
        var file = options.CommandFile;
        return command switch
        {
            DataCommand.ExportHistory => Export(file!, dataDir, "the history", path => HistoryCsv.WriteFile(path, GameUser.Instance.dataRecordsList), output,
                GameUser.Instance.dataRecordsList.Count.ToString(CultureInfo.InvariantCulture) + " games"),
            DataCommand.ExportProfile => Export(file!, dataDir, "the profile", path => ProfileTransfer.WriteFile(path, GameUser.Instance), output, Summary(GameUser.Instance)),
            DataCommand.ImportProfile => Import(file!, dataDir, writable, options.Yes, input, output),
            _ => Reset(dataDir, writable, options.Yes, input, output),
        };
    }

    /// <summary>
    /// The store and the profile as a start has them; not <paramref name="writable"/>, the
    /// preference file stays as it is. Whether the file could be written.
    /// </summary>
    private static bool OpenStore(string dataDir, bool writable, bool quiet = false)
    {
        var prefs = new Preferences(GameBoot.PrefsPathIn(dataDir));
        if (prefs.LoadNotice is { } notice && !quiet) Notice.Line(notice);
        bool canWrite = !prefs.ReadOnly;
        if (!writable) prefs.StopWriting();
        Storage.Prefs = prefs;
        Storage.SaltConstant = AppSettings.Current.storeSalt;
        Storage.Init(Storage.SaltConstant);
        GameUser.ReadFromLocal();
        return canWrite;
    }

    private static int Export(string file, string dataDir, string what, Action<string> write, TextWriter output, string summary)
    {
        if (ExportFiles.TargetProblem(file, dataDir) is { } problem) return Fail("cannot write " + what + " to " + file + ": " + problem);
        var full = Path.GetFullPath(file);
        try
        {
            write(full);
        }
        catch (Exception e) when (ExportFiles.IsWriteFailure(e))
        {
            return Fail("cannot write " + what + " to " + full + " (" + e.Message + ")");
        }
        output.WriteLine("Tumblewick: wrote " + what + " (" + summary + ") to " + full);
        return 0;
    }

    private static int Import(string file, string dataDir, bool writable, bool yes, TextReader input, TextWriter output)
    {
        var incoming = ProfileTransfer.ReadFile(file, out var problem);
        if (incoming == null) return Fail("cannot import " + file + ": " + problem + "; nothing was changed");
        if (!writable) return Fail("cannot import into " + Storage.Prefs.FilePath + ": it cannot be written (see above); nothing was changed");
        if (!yes && !Confirm("Replace the profile in " + Path.GetFullPath(dataDir) + " (" + Summary(GameUser.Instance) + ") with the one in " + file
                             + " (" + Summary(incoming) + ")? The current one is kept as a backup.", input))
            return Declined();
        return Change(dataDir, output, () => ProfileTransfer.Replace(incoming, dataDir), "imported " + Path.GetFullPath(file));
    }

    private static int Reset(string dataDir, bool writable, bool yes, TextReader input, TextWriter output)
    {
        if (!writable) return Fail("cannot reset " + Storage.Prefs.FilePath + ": it cannot be written (see above); nothing was changed");
        if (!yes && !Confirm("Reset the profile in " + Path.GetFullPath(dataDir) + " (" + Summary(GameUser.Instance) + ") to a new one? The current one is kept as a backup.", input))
            return Declined();
        return Change(dataDir, output, () => ProfileTransfer.Reset(dataDir), "reset the profile");
    }

    private static int Change(string dataDir, TextWriter output, Func<string> change, string done)
    {
        // The notice of a file set aside was given when the folder was first read.
        OpenStore(dataDir, writable: true, quiet: true);
        string kept;
        try
        {
            kept = change();
        }
        catch (Exception e) when (ExportFiles.IsWriteFailure(e))
        {
            return Fail("cannot keep a backup of the profile in " + Path.GetFullPath(ExportFiles.BackupFolder(dataDir)) + " (" + e.Message + "); nothing was changed");
        }
        if (Storage.LastWriteFailed)
        {
            Notice.Line("the new profile was not saved (see above); the profile on disk is as it was, and a copy of it is in " + kept);
            return 1;
        }
        output.WriteLine("Tumblewick: " + done + "; the profile it replaced is kept as " + kept);
        return 0;
    }

    /// <summary>Asks on the error stream and reads the answer from <paramref name="input"/>: yes only for "y" or "yes".</summary>
    private static bool Confirm(string question, TextReader input)
    {
        Console.Error.Write(question + " [y/N] ");
        var answer = input.ReadLine()?.Trim().ToLowerInvariant();
        return answer is "y" or "yes";
    }

    private static int Declined()
    {
        Notice.Line("nothing was changed");
        return 1;
    }

    private static string Summary(GameUser u) =>
        "best " + (u.bestRecord >= 0 ? u.bestRecord.ToString(CultureInfo.InvariantCulture) : "none") + ", "
        + u.dataRecordsList.Count.ToString(CultureInfo.InvariantCulture) + " games";

    private static int Fail(string message)
    {
        Notice.Line(message);
        return 2;
    }
}
