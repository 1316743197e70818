using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Wyrm.Engine.Diagnostics;

namespace Wyrm.Engine.Storage;

/// <summary>
/// The key-value preference store: text, integer and float values by key, kept in one JSON file.
/// Every write is flushed at once (the whole file is replaced atomically), so a value survives the
/// app being killed right after it was set. Each value keeps its kind: a key written as an integer
/// reads back only as an integer, and floats come back bit for bit.
/// Safe from any thread; the file is written under the store's lock, in the order of the writes.
/// </summary>
public sealed class Preferences
{
    /// <summary>File name of the store inside the data folder.</summary>
    public const string FileName = "preferences.json";

    private const int FormatVersion = 1;
    private const string FormatMember = "format";
    private const string ValuesMember = "values";
    private const string StringKind = "string";
    private const string IntKind = "int";
    private const string FloatKind = "float";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keep non-Latin text (player names, mail in Russian) readable in the file.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    private readonly Lock _lock = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private bool _dirty;
    private int _batchDepth;

    // Set when the file on the disk must not be replaced in this run: it exists but could not be
    // read, or it is unreadable and could not be moved aside. Writes then stay in memory.
    private string? _writeBlockedReason;
    private bool _writeBlockedLogged;

    /// <summary>Opens the store at <paramref name="filePath"/>, reading what is there (a missing file is an empty store).</summary>
    public Preferences(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The store the app uses; set once by the app at start-up.</summary>
    public static Preferences? Current { get; set; }

    public string FilePath { get; }

    /// <summary>True while a write could not be saved (full disk, no permission); <see cref="Save"/> retries.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (_lock)
            {
                return _dirty;
            }
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock)
        {
            return TryGet(key, ValueKind.String, out var entry) ? entry.Text! : defaultValue;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock)
        {
            return TryGet(key, ValueKind.Int, out var entry) ? entry.Int : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock)
        {
            return TryGet(key, ValueKind.Float, out var entry) ? entry.Float : defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(ValueKind.String, value, 0, 0f));
    }

    public void SetInt(string key, int value) => Set(key, new Entry(ValueKind.Int, null, value, 0f));

    public void SetFloat(string key, float value) => Set(key, new Entry(ValueKind.Float, null, 0, value));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            return _values.ContainsKey(key);
        }
    }

    /// <summary>Removes one key and flushes. Removing a key that is not there writes nothing.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_values.Remove(key))
            {
                MarkChanged();
            }
        }
    }

    /// <summary>Removes every key and flushes.</summary>
    public void DeleteAll()
    {
        lock (_lock)
        {
            _values.Clear();
            MarkChanged();
        }
    }

    /// <summary>
    /// Writes the store if anything is not on the disk yet. Writes flush by themselves, so this only
    /// matters after a failed write or at the end of a batch.
    /// </summary>
    public void Save()
    {
        lock (_lock)
        {
            if (_dirty)
            {
                Flush();
            }
        }
    }

    /// <summary>
    /// Groups several writes into one flush, written when the returned scope is disposed. For a caller
    /// that stores a set of keys that belong together (a batch of mail, four audio settings); a crash
    /// inside the scope loses the whole set, never half of it. Writes from other threads during the
    /// scope are deferred to its end as well.
    /// </summary>
    public IDisposable BeginBatch()
    {
        lock (_lock)
        {
            _batchDepth++;
        }

        return new Batch(this);
    }

    private void EndBatch()
    {
        lock (_lock)
        {
            _batchDepth--;
            if (_batchDepth == 0 && _dirty)
            {
                Flush();
            }
        }
    }

    private bool TryGet(string key, ValueKind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            // A slider dragged over several frames sets the same value again and again; a value that
            // is already on the disk needs no new file.
            if (!_dirty && _values.TryGetValue(key, out var old) && old.SameAs(entry))
            {
                return;
            }

            _values[key] = entry;
            MarkChanged();
        }
    }

    private void MarkChanged()
    {
        _dirty = true;
        if (_batchDepth == 0)
        {
            Flush();
        }
    }

    private void Flush()
    {
        if (_writeBlockedReason is not null)
        {
            if (!_writeBlockedLogged)
            {
                _writeBlockedLogged = true;
                Log.Error($"[Preferences] not saving \"{FilePath}\" in this run ({_writeBlockedReason}); changes are kept in memory only");
            }

            return;
        }

        try
        {
            AtomicFile.WriteAllBytes(FilePath, Serialize());
            _dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory and the next write or Save() tries again.
            Log.Error($"[Preferences] could not save \"{FilePath}\": {ex.Message}");
        }
    }

    private ReadOnlySpan<byte> Serialize()
    {
        _buffer.ResetWrittenCount();
        using (var writer = new Utf8JsonWriter(_buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber(FormatMember, FormatVersion);
            writer.WriteStartObject(ValuesMember);
            // Sorted, so the file does not change order between runs and stays easy to compare.
            foreach (var key in _values.Keys.Order(StringComparer.Ordinal))
            {
                var entry = _values[key];
                writer.WriteStartObject(key);
                switch (entry.Kind)
                {
                    case ValueKind.String:
                        writer.WriteString(StringKind, entry.Text);
                        break;
                    case ValueKind.Int:
                        writer.WriteNumber(IntKind, entry.Int);
                        break;
                    default:
                        WriteFloat(writer, entry.Float);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return _buffer.WrittenSpan;
    }

    private static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        // JSON has no NaN or infinities; they are stored as the names float.ToString gives them.
        if (float.IsFinite(value))
        {
            writer.WriteNumber(FloatKind, value);
        }
        else
        {
            writer.WriteString(FloatKind, value.ToString(CultureInfo.InvariantCulture));
        }
    }

    private void Load()
    {
        AtomicFile.DeleteLeftovers(FilePath);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unreadable but maybe intact: keep the file and do not overwrite it in this run.
            Log.Error($"[Preferences] could not read \"{FilePath}\": {ex.Message}; starting with empty preferences");
            _writeBlockedReason = "the file could not be read";
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            _values.Clear();
            SetAside(ex.Message);
        }
    }

    private void SetAside(string reason)
    {
        try
        {
            var aside = AtomicFile.MoveAside(FilePath, DateTime.UtcNow);
            Log.Warning($"[Preferences] \"{FilePath}\" is not readable ({reason}); moved it to \"{aside}\" and started with empty preferences");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Preferences] \"{FilePath}\" is not readable ({reason}) and could not be moved aside: {ex.Message}; started with empty preferences");
            _writeBlockedReason = "the unreadable file could not be moved aside";
        }
    }

    private void Parse(ReadOnlySpan<byte> bytes)
    {
        var reader = new Utf8JsonReader(bytes.StartsWith("\uFEFF"u8) ? bytes[3..] : bytes);
        using var document = JsonDocument.ParseValue(ref reader);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the document is not a JSON object");
        }

        if (!root.TryGetProperty(FormatMember, out var format) || !format.TryGetInt32(out var version) || version != FormatVersion)
        {
            throw new FormatException($"unknown format, expected \"{FormatMember}\": {FormatVersion}");
        }

        if (!root.TryGetProperty(ValuesMember, out var values) || values.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"\"{ValuesMember}\" is missing or not an object");
        }

        foreach (var property in values.EnumerateObject())
        {
            _values[property.Name] = ParseEntry(property.Name, property.Value);
        }
    }

    private static Entry ParseEntry(string key, JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            using var members = element.EnumerateObject();
            if (members.MoveNext())
            {
                var member = members.Current;
                var value = member.Value;
                var single = !members.MoveNext();
                if (single && member.NameEquals(StringKind) && value.ValueKind == JsonValueKind.String)
                {
                    return new Entry(ValueKind.String, value.GetString(), 0, 0f);
                }

                if (single && member.NameEquals(IntKind) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i))
                {
                    return new Entry(ValueKind.Int, null, i, 0f);
                }

                if (single && member.NameEquals(FloatKind) && TryReadFloat(value, out var f))
                {
                    return new Entry(ValueKind.Float, null, 0, f);
                }
            }
        }

        throw new FormatException($"the value of \"{key}\" is not one of {{\"{StringKind}\": text}}, {{\"{IntKind}\": integer}}, {{\"{FloatKind}\": number}}");
    }

    private static bool TryReadFloat(JsonElement value, out float result)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            return value.TryGetSingle(out result) && float.IsFinite(result);
        }

        result = 0f;
        return value.ValueKind == JsonValueKind.String
            && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out result)
            && !float.IsFinite(result);
    }

    private enum ValueKind
    {
        String,
        Int,
        Float,
    }

    private readonly record struct Entry(ValueKind Kind, string? Text, int Int, float Float)
    {
        // Floats compare by bits: NaN equals itself and -0 differs from 0, as the file would show.
        public bool SameAs(Entry other) =>
            Kind == other.Kind
            && string.Equals(Text, other.Text, StringComparison.Ordinal)
            && Int == other.Int
            && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float);
    }

    private sealed class Batch(Preferences owner) : IDisposable
    {
        private Preferences? _owner = owner;

        public void Dispose()
        {
            Interlocked.Exchange(ref _owner, null)?.EndBatch();
        }
    }
}
