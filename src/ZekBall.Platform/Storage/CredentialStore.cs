using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using ZekBall.Platform.Logging;

namespace ZekBall.Platform.Storage;

/// <summary>
/// Protected storage for secrets such as the access and refresh tokens: one file per named entry, encrypted with
/// AES-GCM under a random per-user key. The key file and every entry are readable by the owner only (0600, folder
/// 0700) where the system has Unix modes. A file that was altered or cannot be decrypted reads as missing.
/// Values never reach the log; warnings name the entry only.
/// </summary>
/// <remarks>
/// The key sits beside the entries, so this guards against clear text on disk, other users and a copied entry
/// file, not against code that runs as the same user.
/// </remarks>
public sealed class CredentialStore
{
    public const string KeyFileName = "key";
    public const string EntryExtension = ".cred";

    private const byte FormatVersion = 1;
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int HeaderSize = 1 + NonceSize + TagSize;
    private const int MaxNameLength = 64;

    private readonly object _gate = new();
    private readonly string _folder;
    private readonly GameLog _log;
    private byte[]? _key;

    public CredentialStore(PlatformPaths paths, GameLog log)
        : this(paths.CredentialsFolder, log)
    {
    }

    public CredentialStore(string folder, GameLog log)
    {
        _folder = Path.GetFullPath(folder);
        _log = log;
    }

    public string Folder => _folder;

    public bool Has(string name) => TryGet(name, out _);

    /// <summary>The stored value, or <paramref name="defaultValue"/> when the entry is missing or unreadable.</summary>
    public string Get(string name, string defaultValue = "") => TryGet(name, out var value) ? value : defaultValue;

    public bool TryGet(string name, out string value)
    {
        value = string.Empty;
        if (!IsValidName(name))
        {
            _log.Warning("credential entry name refused: '" + name + "'");
            return false;
        }

        lock (_gate)
        {
            var path = EntryPath(name);
            byte[] blob;
            try
            {
                if (!File.Exists(path))
                {
                    return false;
                }

                blob = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning("credential entry '" + name + "' unreadable, treated as missing: " + e.Message);
                return false;
            }

            var key = LoadOrCreateKey();
            if (key == null)
            {
                return false;
            }

            if (!TryDecrypt(key, name, blob, out value))
            {
                _log.Warning("credential entry '" + name + "' failed its integrity check, treated as missing");
                return false;
            }

            return true;
        }
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="name"/>; false (and a warning) on failure.</summary>
    public bool Set(string name, string? value)
    {
        if (!IsValidName(name))
        {
            _log.Warning("credential entry name refused: '" + name + "'");
            return false;
        }

        lock (_gate)
        {
            var key = LoadOrCreateKey();
            if (key == null)
            {
                return false;
            }

            try
            {
                var blob = Encrypt(key, name, value ?? string.Empty);
                WriteOwnerOnly(EntryPath(name), blob, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException
                or PlatformNotSupportedException)
            {
                _log.Warning("credential entry '" + name + "' not stored: " + e.Message);
                return false;
            }
        }
    }

    /// <summary>
    /// Stores several entries as one change: all are written, or (false and a warning) none is and every entry
    /// keeps its old value. For values that only make sense together, such as an access and a refresh token.
    /// </summary>
    public bool SetAll(params (string Name, string? Value)[] entries)
    {
        foreach (var entry in entries)
        {
            if (!IsValidName(entry.Name))
            {
                _log.Warning("credential entry name refused: '" + entry.Name + "'");
                return false;
            }
        }

        lock (_gate)
        {
            var key = LoadOrCreateKey();
            if (key == null)
            {
                return false;
            }

            // First every new value to a temp file of its own: what can fail (encryption, a full disk) fails here,
            // before any entry changed.
            var temps = new string[entries.Length];
            try
            {
                for (var i = 0; i < entries.Length; i++)
                {
                    temps[i] = WriteTemp(EntryPath(entries[i].Name), Encrypt(key, entries[i].Name, entries[i].Value ?? string.Empty));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException
                or PlatformNotSupportedException)
            {
                DeleteAll(temps);
                _log.Warning("credential entries " + Names(entries) + " not stored: " + e.Message);
                return false;
            }

            return SwapIn(entries, temps);
        }
    }

    public void Delete(string name)
    {
        if (!IsValidName(name))
        {
            _log.Warning("credential entry name refused: '" + name + "'");
            return;
        }

        lock (_gate)
        {
            TryDelete(EntryPath(name));
        }
    }

    /// <summary>Removes every entry; the key stays, it protects nothing on its own.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            try
            {
                if (!Directory.Exists(_folder))
                {
                    return;
                }

                foreach (var file in Directory.EnumerateFiles(_folder, "*" + EntryExtension + "*"))
                {
                    TryDelete(file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning("credential entries not all deleted: " + e.Message);
            }
        }
    }

    /// <summary>Letters, digits, '_' and '-': the name becomes a file name and must not reach outside the folder.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength)
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-')
            {
                return false;
            }
        }

        return true;
    }

    private string EntryPath(string name) => Path.Combine(_folder, name + EntryExtension);

    // Moves the old entries aside and the new ones in; if a move fails, the ones already moved go back.
    private bool SwapIn((string Name, string? Value)[] entries, string[] temps)
    {
        var asides = new List<(string Path, string Aside)>();
        var placed = new List<string>();
        try
        {
            for (var i = 0; i < entries.Length; i++)
            {
                var path = EntryPath(entries[i].Name);
                if (File.Exists(path))
                {
                    var aside = path + ".old-" + Guid.NewGuid().ToString("N");
                    File.Move(path, aside);
                    asides.Add((path, aside));
                }

                File.Move(temps[i], path);
                placed.Add(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            foreach (var path in placed)
            {
                TryDelete(path);
            }

            foreach (var (path, aside) in asides)
            {
                try
                {
                    File.Move(aside, path, overwrite: true);
                }
                catch (Exception back) when (back is IOException or UnauthorizedAccessException)
                {
                    _log.Warning("credential entry '" + Path.GetFileNameWithoutExtension(path) + "' could not be put back: "
                        + back.Message);
                }
            }

            DeleteAll(temps);
            _log.Warning("credential entries " + Names(entries) + " not stored: " + e.Message);
            return false;
        }

        foreach (var (_, aside) in asides)
        {
            TryDelete(aside);
        }

        return true;
    }

    private static string Names((string Name, string? Value)[] entries)
    {
        var names = new string[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            names[i] = "'" + entries[i].Name + "'";
        }

        return string.Join(", ", names);
    }

    private static void DeleteAll(string?[] paths)
    {
        foreach (var path in paths)
        {
            if (path != null)
            {
                TryDelete(path);
            }
        }
    }

    private byte[]? LoadOrCreateKey()
    {
        if (_key != null)
        {
            return _key;
        }

        var keyPath = Path.Combine(_folder, KeyFileName);
        try
        {
            EnsureFolder();
            if (File.Exists(keyPath))
            {
                var stored = File.ReadAllBytes(keyPath);
                if (stored.Length == KeySize)
                {
                    RestrictToOwner(keyPath);
                    return _key = stored;
                }

                var aside = keyPath + ".corrupt-"
                    + DateTime.UtcNow.ToString("yyyyMMdd-HHmmssfff", CultureInfo.InvariantCulture);
                File.Move(keyPath, aside, overwrite: true);
                _log.Warning("credential key file was damaged and is set aside; stored credentials are lost");
            }

            var fresh = RandomNumberGenerator.GetBytes(KeySize);
            if (!WriteOwnerOnly(keyPath, fresh, overwrite: false))
            {
                // Another process made the key first: use theirs.
                fresh = File.ReadAllBytes(keyPath);
                if (fresh.Length != KeySize)
                {
                    _log.Warning("credential key file is damaged; credentials unavailable");
                    return null;
                }
            }

            return _key = fresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning("credential key unavailable: " + e.Message);
            return null;
        }
    }

    private void EnsureFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(_folder);
            return;
        }

        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        if (!Directory.Exists(_folder))
        {
            Directory.CreateDirectory(_folder, OwnerOnly);
        }
        else if (File.GetUnixFileMode(_folder) != OwnerOnly)
        {
            File.SetUnixFileMode(_folder, OwnerOnly);
        }
    }

    /// <summary>
    /// Writes through a temp file created 0600, so the bytes are never readable by others and never torn.
    /// Without <paramref name="overwrite"/>, returns false when the target already exists.
    /// </summary>
    private bool WriteOwnerOnly(string path, byte[] bytes, bool overwrite)
    {
        var temp = WriteTemp(path, bytes);
        try
        {
            if (!overwrite && File.Exists(path))
            {
                return false;
            }

            File.Move(temp, path, overwrite);
            return true;
        }
        catch (IOException) when (!overwrite && File.Exists(path))
        {
            return false;
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>Writes <paramref name="bytes"/> to a new temp file beside <paramref name="path"/>, created 0600 and flushed.</summary>
    private string WriteTemp(string path, byte[] bytes)
    {
        EnsureFolder();
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        try
        {
            using var stream = new FileStream(temp, options);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        return temp;
    }

    private static void RestrictToOwner(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            if (File.GetUnixFileMode(path) != OwnerOnly)
            {
                File.SetUnixFileMode(path, OwnerOnly);
            }
        }
    }

    // The entry name is bound in as associated data, so a file renamed to another entry fails to decrypt.
    private static byte[] AssociatedData(string name) => Encoding.UTF8.GetBytes("zekball-credential:" + name);

    private static byte[] Encrypt(byte[] key, string name, string value)
    {
        var plain = Encoding.UTF8.GetBytes(value);
        var blob = new byte[HeaderSize + plain.Length];
        blob[0] = FormatVersion;
        var nonce = blob.AsSpan(1, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(key, TagSize))
        {
            aes.Encrypt(nonce, plain, blob.AsSpan(HeaderSize), blob.AsSpan(1 + NonceSize, TagSize), AssociatedData(name));
        }

        CryptographicOperations.ZeroMemory(plain);
        return blob;
    }

    private static bool TryDecrypt(byte[] key, string name, byte[] blob, out string value)
    {
        value = string.Empty;
        if (blob.Length < HeaderSize || blob[0] != FormatVersion)
        {
            return false;
        }

        var plain = new byte[blob.Length - HeaderSize];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(
                blob.AsSpan(1, NonceSize), blob.AsSpan(HeaderSize), blob.AsSpan(1 + NonceSize, TagSize), plain,
                AssociatedData(name));
            value = Encoding.UTF8.GetString(plain);
            return true;
        }
        catch (CryptographicException)
        {
            return false;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover file is encrypted; the next write or delete-all tries again.
        }
    }
}
