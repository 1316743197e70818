using System.Buffers;
using System.Text.Json;
using Wyrm.Engine.Diagnostics;

namespace Wyrm.Engine.Storage;

/// <summary>
/// Small secrets (the account password) by key, kept apart from the preferences in a file that only
/// the user can read. On Unix the file is created with mode 0600, so it is never readable by others,
/// not even between creation and a later chmod. On Windows the file sits in the user's own profile
/// folder, which other users cannot read by default; its content is not encrypted on top of that.
/// Every change replaces the file atomically, like <see cref="Preferences"/>. Values are never logged.
/// Safe from any thread.
/// </summary>
public sealed class SecretStore
{
    /// <summary>File name of the store inside the data folder.</summary>
    public const string FileName = "secrets.json";

    private const int FormatVersion = 1;
    private const string FormatMember = "format";
    private const string SecretsMember = "secrets";
    private const UnixFileMode GroupOrOthers =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    private readonly Lock _lock = new();
    private readonly Dictionary<string, string> _secrets = new(StringComparer.Ordinal);
    private string? _writeBlockedReason;

    /// <summary>Opens the store at <paramref name="filePath"/>; a missing file is an empty store.</summary>
    public SecretStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The store the app uses; set once by the app at start-up.</summary>
    public static SecretStore? Current { get; set; }

    public string FilePath { get; }

    /// <summary>The secret under <paramref name="key"/>, or none.</summary>
    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            return _secrets.GetValueOrDefault(key);
        }
    }

    public bool TryGet(string key, out string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_secrets.TryGetValue(key, out var found))
            {
                value = found;
                return true;
            }

            value = string.Empty;
            return false;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            return _secrets.ContainsKey(key);
        }
    }

    /// <summary>Stores a secret and writes the file at once. Returns false when the disk refused (logged).</summary>
    public bool Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_lock)
        {
            if (_secrets.TryGetValue(key, out var old) && string.Equals(old, value, StringComparison.Ordinal))
            {
                return true;
            }

            _secrets[key] = value;
            return Flush();
        }
    }

    /// <summary>Removes a secret and writes the file. Returns false when the disk refused (logged).</summary>
    public bool Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            return !_secrets.Remove(key) || Flush();
        }
    }

    /// <summary>Removes every secret and writes the (then empty) file.</summary>
    public bool DeleteAll()
    {
        lock (_lock)
        {
            _secrets.Clear();
            return Flush();
        }
    }

    /// <summary>
    /// Moves a secret that an older build kept as plain text in the preferences (under the string
    /// key <paramref name="key"/>) into this store under the same key. The preference key is deleted
    /// only after the secret is safely written, so a crash in between repeats the move next time
    /// instead of losing the secret. Returns true when a secret was moved.
    /// </summary>
    public bool MoveFromPreferences(Preferences preferences, string key)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(key);
        if (!preferences.HasKey(key))
        {
            return false;
        }

        var plain = preferences.GetString(key);
        if (!Set(key, plain))
        {
            return false;
        }

        preferences.DeleteKey(key);
        return true;
    }

    private bool Flush()
    {
        if (_writeBlockedReason is not null)
        {
            Log.Error($"[SecretStore] not saving \"{FilePath}\" in this run ({_writeBlockedReason})");
            return false;
        }

        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber(FormatMember, FormatVersion);
            writer.WriteStartObject(SecretsMember);
            foreach (var (key, value) in _secrets.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteString(key, value);
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        try
        {
            AtomicFile.WriteAllBytes(FilePath, buffer.WrittenSpan, ownerOnly: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[SecretStore] could not save \"{FilePath}\": {ex.Message}");
            return false;
        }
        finally
        {
            // The serialized secrets should not linger in memory longer than needed.
            buffer.Clear();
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
            Log.Error($"[SecretStore] could not read \"{FilePath}\": {ex.Message}");
            _writeBlockedReason = "the file could not be read";
            return;
        }

        TightenMode();
        try
        {
            Parse(bytes);
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            _secrets.Clear();
            try
            {
                var aside = AtomicFile.MoveAside(FilePath, DateTime.UtcNow);
                // Only the kind of error: a parser's message may quote a piece of the content, a secret.
                Log.Warning($"[SecretStore] \"{FilePath}\" is not readable ({ex.GetType().Name}); moved it to \"{aside}\" and started with no stored secrets");
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[SecretStore] \"{FilePath}\" is not readable and could not be moved aside: {moveEx.Message}");
                _writeBlockedReason = "the unreadable file could not be moved aside";
            }
        }
        finally
        {
            Array.Clear(bytes);
        }
    }

    // A file copied in from elsewhere, or written by an older build, may be readable by others.
    private void TightenMode()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            var mode = File.GetUnixFileMode(FilePath);
            if ((mode & GroupOrOthers) != 0)
            {
                File.SetUnixFileMode(FilePath, mode & ~GroupOrOthers);
                Log.Warning($"[SecretStore] \"{FilePath}\" was readable by other users; made it readable by its owner only");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[SecretStore] could not restrict the access mode of \"{FilePath}\": {ex.Message}");
        }
    }

    private void Parse(ReadOnlySpan<byte> bytes)
    {
        var reader = new Utf8JsonReader(bytes.StartsWith("\uFEFF"u8) ? bytes[3..] : bytes);
        using var document = JsonDocument.ParseValue(ref reader);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty(FormatMember, out var format) || !format.TryGetInt32(out var version) || version != FormatVersion
            || !root.TryGetProperty(SecretsMember, out var secrets) || secrets.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("unexpected layout");
        }

        foreach (var property in secrets.EnumerateObject())
        {
            if (property.Value.ValueKind != JsonValueKind.String)
            {
                throw new FormatException("a secret is not a text");
            }

            _secrets[property.Name] = property.Value.GetString()!;
        }
    }
}
