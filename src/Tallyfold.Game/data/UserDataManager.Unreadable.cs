using System.Globalization;
using System.Text;
using Tallyfold.Engine;

namespace Tallyfold.Game.Data;

/// <summary>Rescuing a stored record that cannot be read, so that no save overwrites its only copy.</summary>
public partial class UserDataManager
{
    /// <summary>Where a stored record that could not be read is kept, so that the next save cannot lose it.</summary>
    public const string UNREADABLE_SAVE_KEY = "UNREADABLE_SAVE";

    // The record the manager was made with: the log says whether a new record or a loaded one goes on.
    private readonly Userdata _initialData;

    /// <summary>
    /// The stored record could not be decrypted or read, and the next save would overwrite the only copy:
    /// keep the stored text in a file of the data folder and under a key of its own first.
    /// </summary>
    private void KeepUnreadable(string stored)
    {
        var goingOn = ReferenceEquals(data, _initialData) ? "a new record" : "the record in memory";
        var keptKey = KeepUnderKey(stored, out bool alreadyKept);
        if (alreadyKept)
        {
            Debug.LogErrorFormat("[[UserDataManager]] the stored record cannot be read; it is already kept under the key \"{0}\"; going on with {1}", keptKey, goingOn);
            return;
        }
        var file = KeepInFile(stored);
        Prefs.Flush();
        Debug.LogErrorFormat("[[UserDataManager]] the stored record cannot be read; kept it in {0} and under the key \"{1}\"; going on with {2}",
            file ?? "(no file: the data folder refused it)", keptKey, goingOn);
    }

    /// <summary>The first free key of UNREADABLE_SAVE, UNREADABLE_SAVE_2, ...; or the one that already holds this text.</summary>
    private string KeepUnderKey(string stored, out bool alreadyKept)
    {
        for (int n = 1; ; n++)
        {
            var key = n == 1 ? UNREADABLE_SAVE_KEY : UNREADABLE_SAVE_KEY + "_" + n.ToString(CultureInfo.InvariantCulture);
            if (!Prefs.HasKey(key))
            {
                Prefs.SetString(key, stored);
                alreadyKept = false;
                return key;
            }
            if (Prefs.GetString(key, null) == stored)
            {
                alreadyKept = true;
                return key;
            }
        }
    }

    /// <summary>Writes a new file "unreadable-save-TIMESTAMP[-n].txt" in the data folder; never replaces one. Null when the folder refuses.</summary>
    private static string KeepInFile(string stored)
    {
        try
        {
            var folder = Runtime.Current.Platform.DataFolder;
            Directory.CreateDirectory(folder);
            var stamp = Runtime.Current.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            for (int n = 1; ; n++)
            {
                var name = "unreadable-save-" + stamp + (n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture)) + ".txt";
                var path = Path.Combine(folder, name);
                if (File.Exists(path)) continue;
                try
                {
                    using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                    var bytes = new UTF8Encoding(false).GetBytes(stored ?? "");
                    fs.Write(bytes);
                    fs.Flush(true);
                    return path;
                }
                catch (IOException) when (File.Exists(path))
                {
                    // Taken between the check and the create: try the next name.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogErrorFormat("[[UserDataManager]] could not write the unreadable record to the data folder: {0}", e.Message);
            return null;
        }
    }
}
