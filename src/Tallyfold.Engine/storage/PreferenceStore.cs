using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tallyfold.Engine;

/// <summary>
/// Integers, floats and texts by case-sensitive key, kept in memory and written to one JSON file on
/// <see cref="Flush"/>. A flush never leaves a half-written file behind: it writes a temporary file,
/// forces it to disk, keeps the previous good file as a backup and then renames over the main file.
/// A damaged file is set aside (never overwritten) and the store falls back to the backup or to empty.
/// A flush with nothing changed since the last one that reached the disk writes nothing. After
/// <see cref="WriteInBackground"/> a flush only takes the snapshot and one writer thread puts the newest
/// snapshot on the disk; <see cref="FlushNow"/> and <see cref="Drain"/> wait for it.
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind { Int, Float, Text }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly long Int;
        public readonly double Float;
        public readonly string Text;

        public Entry(int v) { Kind = Kind.Int; Int = v; Float = 0; Text = null; }
        public Entry(float v) { Kind = Kind.Float; Int = 0; Float = v; Text = null; }
        public Entry(string v) { Kind = Kind.Text; Int = 0; Float = 0; Text = v; }

        public bool SameAs(in Entry o) =>
            Kind == o.Kind && Int == o.Int && BitConverter.DoubleToInt64Bits(Float) == BitConverter.DoubleToInt64Bits(o.Float)
            && string.Equals(Text, o.Text, StringComparison.Ordinal);
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    // Held while files are written: one write at a time, each from a snapshot taken under it or handed to it in order.
    private readonly object _diskLock = new();
    private bool _mainIsGood;
    // The main file is one this store wrote and forced to disk, not one it only read.
    private bool _mainWrittenHere;

    // Under _lock: a count of the changes to the entries, the count of the snapshot last on the disk (none
    // yet: the file read is not in our form) and of the newest snapshot handed to the writer.
    private long _changes;
    private long _writtenChanges = -1;
    private long _requestedChanges = -1;
    private string _lastFlushError;
    private string _pendingJson;
    private long _pendingChanges;
    private bool _writing;
    private Thread _writer;

    /// <summary>The main file; null for a store that lives in memory only (tests).</summary>
    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";

    /// <summary>A file larger than this is no preferences file of ours: it is damage, and reading it could exhaust memory.</summary>
    public const long MAX_FILE_BYTES = 4 * 1024 * 1024;

    /// <summary>Where a damaged main file was moved when it was read, if it was.</summary>
    public string SetAsidePath { get; private set; }

    /// <summary>Where a damaged backup was moved when it was read, if it was.</summary>
    public string BackupSetAsidePath { get; private set; }

    /// <summary>Why the last flush failed; null after a flush that reached the disk. Written in the background, the last write that ended.</summary>
    public string LastFlushError { get { lock (_lock) return _lastFlushError; } }

    /// <summary>Whether flushes are written by the writer thread.</summary>
    public bool WritesInBackground { get { lock (_lock) return _writer != null; } }

    /// <summary>Called at each step of a flush that a crash could interrupt; a test can stop the process there.</summary>
    public Action<string> FlushStepHook { get; set; }

    private PreferenceStore(string filePath) { FilePath = filePath; }

    public static PreferenceStore InMemory() => new(null);

    /// <summary>Opens the store at <paramref name="filePath"/>; never throws for a missing or damaged file.</summary>
    public static PreferenceStore Open(string filePath)
    {
        var store = new PreferenceStore(filePath);
        store.Load();
        return store;
    }

    public int Count { get { lock (_lock) return _entries.Count; } }

    public IReadOnlyList<string> Keys { get { lock (_lock) return _entries.Keys.ToArray(); } }

    public bool HasKey(string key) { lock (_lock) return key != null && _entries.ContainsKey(key); }

    public void DeleteKey(string key) { lock (_lock) if (key != null && _entries.Remove(key)) _changes++; }

    public void DeleteAll()
    {
        lock (_lock)
        {
            if (_entries.Count == 0) return;
            _entries.Clear();
            _changes++;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock)
        {
            if (key != null && _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int) return (int)e.Int;
            return defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock)
        {
            if (key != null && _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float) return (float)e.Float;
            return defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock)
        {
            if (key != null && _entries.TryGetValue(key, out var e) && e.Kind == Kind.Text) return e.Text;
            return defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, new Entry(value));
    /// <summary>Only finite values: JSON has no infinity, so a flush could never write one.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"the preference \"{key}\" must be a finite number");
        Set(key, new Entry(value));
    }
    public void SetString(string key, string value) => Set(key, new Entry(value ?? ""));

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_entries.TryGetValue(key, out var old) && old.SameAs(entry)) return;
            _entries[key] = entry;
            _changes++;
        }
    }

    /// <summary>Every entry in the file's form, as a flush would write it now.</summary>
    public string Snapshot()
    {
        lock (_lock) return Serialize();
    }

    /// <summary>
    /// Writes every entry to disk, crash-safe. Returns false (and logs) when the disk refuses. In the background
    /// it takes the snapshot and returns at once: true unless the last write that ended failed.
    /// </summary>
    public bool Flush()
    {
        if (FilePath == null) return true;
        lock (_lock)
        {
            if (_writer != null)
            {
                // Nothing new since the snapshot on its way or on the disk; after a failure every flush tries again.
                if (_changes == _requestedChanges && _lastFlushError == null) return true;
                // An older snapshot not yet taken by the writer is superseded: this one holds all of it.
                _pendingJson = Serialize();
                _pendingChanges = _requestedChanges = _changes;
                Monitor.PulseAll(_lock);
                return _lastFlushError == null;
            }
        }
        return FlushNow();
    }

    /// <summary>Writes every entry to disk now, after any write in progress; a snapshot still waiting for the writer is superseded.</summary>
    public bool FlushNow()
    {
        if (FilePath == null) return true;
        lock (_diskLock)
        {
            string json;
            long at;
            lock (_lock)
            {
                _pendingJson = null;
                Monitor.PulseAll(_lock);
                if (_changes == _writtenChanges && _lastFlushError == null) return true;
                json = Serialize();
                at = _requestedChanges = _changes;
            }
            return Write(json, at);
        }
    }

    /// <summary>
    /// Starts the writer thread: from now on <see cref="Flush"/> leaves the file writing to it. Its failures show
    /// in <see cref="LastFlushError"/> once the write has ended.
    /// </summary>
    public void WriteInBackground()
    {
        if (FilePath == null) return;
        lock (_lock)
        {
            if (_writer != null) return;
            _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Preferences writer" };
            _writer.Start(_writer);
        }
    }

    /// <summary>Waits for the snapshots handed to the writer, then ends it: later flushes are written at once. For quitting.</summary>
    public void WriteInForeground()
    {
        Thread writer;
        lock (_lock)
        {
            writer = _writer;
            _writer = null;
            Monitor.PulseAll(_lock);
        }
        writer?.Join();
    }

    /// <summary>Waits until every snapshot handed to the writer is on the disk or has failed; false when <paramref name="timeout"/> ran out first.</summary>
    public bool Drain(TimeSpan? timeout = null)
    {
        var until = timeout is { } t ? DateTime.UtcNow + t : DateTime.MaxValue;
        lock (_lock)
        {
            while (_pendingJson != null || _writing)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_lock, left > TimeSpan.FromSeconds(1) ? TimeSpan.FromSeconds(1) : left);
            }
            return true;
        }
    }

    private void WriterLoop(object self)
    {
        while (true)
        {
            lock (_lock)
            {
                // A writer that was ended still writes what it was handed.
                while (_pendingJson == null)
                {
                    if (!ReferenceEquals(_writer, self)) return;
                    Monitor.Wait(_lock);
                }
            }
            lock (_diskLock)
            {
                string json;
                long at;
                lock (_lock)
                {
                    // Taken by a FlushNow in between, which wrote a newer snapshot.
                    if (_pendingJson == null) continue;
                    json = _pendingJson;
                    at = _pendingChanges;
                    _pendingJson = null;
                    _writing = true;
                }
                try { Write(json, at); }
                catch (Exception e)
                {
                    // Nothing on this thread can catch it: it is a failed save, told like one.
                    lock (_lock) _lastFlushError = e.Message;
                    Debug.LogErrorFormat("[[PreferenceStore]] flush to {0} failed: {1}", FilePath, e);
                }
                finally
                {
                    lock (_lock)
                    {
                        _writing = false;
                        Monitor.PulseAll(_lock);
                    }
                }
            }
        }
    }

    /// <summary>Puts <paramref name="json"/> (the snapshot at change <paramref name="at"/>) on the disk; under the disk lock.</summary>
    private bool Write(string json, long at)
    {
        // Unique per flush, so that two writers never share a half-written temporary file.
        var tmp = UniqueTempPath(FilePath);
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            Directory.CreateDirectory(folder);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs, new System.Text.UTF8Encoding(false)))
            {
                w.Write(json);
                w.Flush();
                fs.Flush(true);
            }
            Step("fsync");
            if (_mainIsGood && File.Exists(FilePath))
            {
                // The backup is replaced by a rename too, so that a cut here still leaves one good copy.
                var bakTmp = UniqueTempPath(BackupPath);
                // A main file this store wrote is on the disk already: a second name for it is the backup, with
                // nothing to copy or force (the folder's flush below keeps the name). Else copy it and force the copy.
                if (!_mainWrittenHere || !HardLink.TryCreate(FilePath, bakTmp))
                {
                    File.Copy(FilePath, bakTmp, overwrite: false);
                    FlushFile(bakTmp);
                }
                Step("fsync-backup");
                MoveWithRetry(bakTmp, BackupPath);
                Step("rename-backup");
            }
            MoveWithRetry(tmp, FilePath);
            Step("rename");
            DirectorySync.Flush(folder);
            Step("fsync-folder");
            _mainIsGood = _mainWrittenHere = true;
            lock (_lock)
            {
                _writtenChanges = at;
                _lastFlushError = null;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            lock (_lock) _lastFlushError = e.Message;
            Debug.LogErrorFormat("[[PreferenceStore]] flush to {0} failed: {1}", FilePath, e.Message);
            TryDelete(tmp);
            return false;
        }
    }

    private void Step(string name) => FlushStepHook?.Invoke(name);

    private static string UniqueTempPath(string path) =>
        path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N").Substring(0, TempIdLength) + ".tmp";

    private const int TempIdLength = 12;

    /// <summary>
    /// Deletes the temporary files that flushes of <paramref name="filePath"/> (and of its backup) left when the
    /// process died in the middle; nothing else in the folder is touched. Only for a caller that knows no other
    /// process can be flushing this file now (it holds the folder's lock): their files look just the same.
    /// Returns how many were removed.
    /// </summary>
    public static int RemoveStaleTemporaryFiles(string filePath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(filePath))!;
        var name = Path.GetFileName(filePath);
        int removed = 0;
        string[] found;
        try { found = Directory.GetFiles(folder, name + ".*.tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var path in found)
        {
            if (!IsTempName(Path.GetFileName(path), name) && !IsTempName(Path.GetFileName(path), name + ".bak")) continue;
            try
            {
                File.Delete(path);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarningFormat("[[PreferenceStore]] could not remove the stale temporary file {0}: {1}", path, e.Message);
            }
        }
        return removed;
    }

    /// <summary>"NAME.PID-ID.tmp" as <see cref="UniqueTempPath"/> makes it: digits, a dash, twelve hex digits.</summary>
    private static bool IsTempName(string file, string name)
    {
        if (!file.StartsWith(name + ".", StringComparison.Ordinal) || !file.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var middle = file.AsSpan(name.Length + 1, file.Length - name.Length - 1 - 4);
        int dash = middle.IndexOf('-');
        if (dash <= 0 || middle.Length - dash - 1 != TempIdLength) return false;
        foreach (var c in middle[..dash]) if (!char.IsAsciiDigit(c)) return false;
        foreach (var c in middle[(dash + 1)..]) if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    private static void FlushFile(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        fs.Flush(true);
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarningFormat("[[PreferenceStore]] could not remove the temporary file {0}: {1}", path, e.Message);
        }
    }

    private static void MoveWithRetry(string from, string to)
    {
        // Windows can hold the target open for a moment (indexers, scanners); Unix renames at once.
        for (int attempt = 0; ; attempt++)
        {
            try { File.Move(from, to, overwrite: true); return; }
            catch (IOException) when (attempt < 5 && OperatingSystem.IsWindows()) { Thread.Sleep(20); }
        }
    }

    private void Load()
    {
        if (TryRead(FilePath, out var entries, out var error))
        {
            Replace(entries);
            _mainIsGood = true;
            return;
        }
        // One line says it all: what was damaged, where it was kept, and what the store goes on with.
        string told = null;
        if (error != null)
        {
            SetAsidePath = SetAside(FilePath, out var kept);
            told = $"{FilePath} is damaged ({error}); {kept}";
        }
        if (TryRead(BackupPath, out entries, out var backupError))
        {
            Replace(entries);
            if (told != null) Debug.LogErrorFormat("[[PreferenceStore]] {0}; restored {1} entries from the last good copy {2}", told, entries.Count, BackupPath);
            else Debug.LogWarningFormat("[[PreferenceStore]] restored {0} entries from {1}", entries.Count, BackupPath);
        }
        else if (backupError != null)
        {
            // Set aside as well: the second flush from now would copy the new main file over it.
            BackupSetAsidePath = SetAside(BackupPath, out var kept);
            var backupTold = $"the backup {BackupPath} is damaged{(told == null ? "" : " too")} ({backupError}); {kept}";
            Debug.LogErrorFormat("[[PreferenceStore]] {0}; starting empty", told == null ? backupTold : told + "; " + backupTold);
        }
        else if (told != null)
        {
            Debug.LogErrorFormat("[[PreferenceStore]] {0}; no last good copy, starting empty", told);
        }
        // The backup (if any) stays as it is: the main file is written fresh at the next flush.
        _mainIsGood = false;
    }

    /// <summary>
    /// Moves a damaged file to a name of its own ("prefs.json.damaged-STAMP[-n]"); never over an earlier one.
    /// <paramref name="told"/> says where it went, or why it stayed.
    /// </summary>
    private static string SetAside(string path, out string told)
    {
        try
        {
            var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            for (int n = 1; ; n++)
            {
                var target = path + ".damaged-" + stamp + (n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture));
                if (File.Exists(target)) continue;
                File.Move(path, target, overwrite: false);
                told = "kept as " + target;
                return target;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            told = "left where it is (it could not be set aside: " + e.Message + ")";
            return null;
        }
    }

    private void Replace(Dictionary<string, Entry> entries)
    {
        lock (_lock)
        {
            _entries.Clear();
            foreach (var kv in entries) _entries[kv.Key] = kv.Value;
            _changes++;
        }
    }

    /// <summary>False with a null error when the file is simply missing.</summary>
    private static bool TryRead(string path, out Dictionary<string, Entry> entries, out string error)
    {
        entries = null;
        error = null;
        if (path == null || !File.Exists(path)) return false;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MAX_FILE_BYTES)
            {
                error = $"{length} bytes, over the {MAX_FILE_BYTES} a preferences file can hold";
                return false;
            }
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new JsonException("the top level is not an object");
            entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
            ReadSection(root, "ints", entries, n => new Entry(checked((int)n.GetValue<long>())));
            ReadSection(root, "floats", entries, n => new Entry(FiniteFloat(n.GetValue<double>())));
            ReadSection(root, "texts", entries, n => new Entry(n.GetValue<string>()));
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException
                                      or FormatException or OverflowException or ArgumentException or DecoderFallbackException)
        {
            error = e.Message;
            entries = null;
            return false;
        }
    }

    /// <summary>A float the store could write back: 1e999, 1e39 or NaN are damage, not a value that fails the first flush.</summary>
    private static float FiniteFloat(double value)
    {
        float f = (float)value;
        if (!float.IsFinite(f)) throw new OverflowException($"{value.ToString(CultureInfo.InvariantCulture)} is outside the range of a float");
        return f;
    }

    private static void ReadSection(JsonObject root, string name, Dictionary<string, Entry> into, Func<JsonNode, Entry> read)
    {
        if (root[name] is not JsonObject section) return;
        foreach (var kv in section)
        {
            if (kv.Value == null) throw new JsonException($"null value for \"{kv.Key}\"");
            into[kv.Key] = read(kv.Value);
        }
    }

    private static readonly JsonWriterOptions FileForm = new() { Indented = true };

    // Written straight to the writer: the same text a tree of JSON nodes gives, at a fraction of its cost on the main thread.
    private string Serialize()
    {
        var keys = new string[_entries.Count];
        _entries.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        var buffer = new ArrayBufferWriter<byte>(256 + 64 * keys.Length);
        using (var w = new Utf8JsonWriter(buffer, FileForm))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            foreach (var kind in FileKinds)
            {
                w.WritePropertyName(kind.Name);
                w.WriteStartObject();
                foreach (var key in keys)
                {
                    var e = _entries[key];
                    if (e.Kind != kind.Kind) continue;
                    w.WritePropertyName(key);
                    switch (e.Kind)
                    {
                        case Kind.Int: w.WriteNumberValue(e.Int); break;
                        case Kind.Float: w.WriteNumberValue(e.Float); break;
                        default: if (e.Text == null) w.WriteNullValue(); else w.WriteStringValue(e.Text); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static readonly (string Name, Kind Kind)[] FileKinds = { ("ints", Kind.Int), ("floats", Kind.Float), ("texts", Kind.Text) };
}
