using System.Security.Cryptography;
using System.Text;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Storage;

namespace Shirokage.Game.Platform.Store;

/// <summary>
/// The local store's signing key: an RSA key made once per installation and kept in the user's data
/// folder, readable by the user only. The store signs every purchase with it (SHA1withRSA, as Google Play
/// does); the game service checks the signatures with its public half, which is written beside it in the
/// one-line base64 form a store's console shows.
/// </summary>
public sealed class StoreKey : IDisposable
{
    public const string FolderName = "store";
    public const string PrivateKeyFileName = "store-key.pem";
    public const string PublicKeyFileName = "store-public-key.txt";
    public const int KeySizeBits = 2048;

    private readonly RSA key;

    private StoreKey(RSA key, string folder)
    {
        this.key = key;
        Folder = folder;
        PublicKeyBase64 = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The store's folder inside the user's data folder.</summary>
    public string Folder { get; }

    /// <summary>The public half as base64 SubjectPublicKeyInfo: the game service's store key setting.</summary>
    public string PublicKeyBase64 { get; }

    public static string FolderIn(string dataFolder) => Path.Combine(dataFolder, FolderName);

    /// <summary>
    /// The installation's key from <paramref name="dataFolder"/>, made and kept there when there is none.
    /// A damaged key file is set aside and a new key made (purchases signed with the old one that are still
    /// pending then fail their check and are completed as refused).
    /// </summary>
    public static StoreKey LoadOrCreate(string dataFolder, Log log)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        // The store and the embedded service both read the key, on different threads as the game starts:
        // one at a time, so the second reads the key the first made instead of making (and writing) another.
        lock (KeyFiles)
        {
            return LoadOrCreateLocked(dataFolder, log);
        }
    }

    private static readonly Lock KeyFiles = new();

    private static StoreKey LoadOrCreateLocked(string dataFolder, Log log)
    {
        var folder = FolderIn(dataFolder);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, PrivateKeyFileName);
        if (File.Exists(path))
        {
            OwnerOnlyFile.Restrict(path);
        }
        if (CheckedFile.ReadText(path, ImportKey, log, "The store key", "a new key is made") is { } kept)
        {
            var loaded = new StoreKey(kept, folder);
            try
            {
                loaded.WritePublicHalf();
            }
            catch
            {
                loaded.Dispose();
                throw;
            }
            return loaded;
        }
        var rsa = RSA.Create();
        try
        {
            rsa.KeySize = KeySizeBits;
            OwnerOnlyFile.Write(path, Encoding.ASCII.GetBytes(rsa.ExportPkcs8PrivateKeyPem()));
            var created = new StoreKey(rsa, folder);
            created.WritePublicHalf();
            log.Info($"A new store key was made in '{path}'.");
            return created;
        }
        catch
        {
            rsa.Dispose();
            throw;
        }
    }

    private static RSA ImportKey(string pem)
    {
        var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(pem);
            return rsa;
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            rsa.Dispose();
            throw new InvalidDataException(ex.Message, ex);
        }
    }

    /// <summary>The base64 SHA1withRSA signature of the UTF-8 bytes of <paramref name="data"/>.</summary>
    public string Sign(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The store's algorithm, which the service verifies; not ours to choose.
#pragma warning disable CA5350
        var signature = key.SignData(Encoding.UTF8.GetBytes(data), HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1);
#pragma warning restore CA5350
        return Convert.ToBase64String(signature);
    }

    public void Dispose() => key.Dispose();

    private void WritePublicHalf() =>
        AtomicFile.WriteAllBytes(Path.Combine(Folder, PublicKeyFileName), Encoding.ASCII.GetBytes(PublicKeyBase64 + "\n"));
}
