using System.Security.Cryptography;
using Quilmere.Engine;

namespace Quilmere.App;

/// <summary>
/// The key the game and its built-in server share for social identity proofs: made once per data folder, kept
/// owner-only beside the server's database, never logged.
/// </summary>
public static class IdentityKeyFile
{
    public const string FileName = "identity.key";
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The key of the file, made when the file is missing or holds no usable key; null when it cannot be kept (logged).</summary>
    public static string? LoadOrCreate(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
                var info = new FileInfo(path);
                string had = info.Length <= 1024 ? File.ReadAllText(path).Trim() : "";
                if (had.Length >= SocialIdentityProof.MinKeyLength) return had;
                Log.Warning("the identity key file held no usable key; a new one is made");
            }
            string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string temp = path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream))
                writer.Write(key);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, OwnerOnly);
            File.Move(temp, path, overwrite: true);
            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("no identity key for the built-in game server (" + e.GetType().Name + "): Facebook and Apple logins will be refused");
            return null;
        }
    }
}
