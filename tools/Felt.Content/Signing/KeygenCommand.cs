using Felt.Formats.Signing;

namespace Felt.Content.Signing;

/// <summary>
/// The "keygen" command: makes the Ed25519 key pair the content build signs with. The private key goes
/// to a file that only its owner may read, and belongs outside the repository; the public key is printed
/// for the client's settings ("Framework": { "UpdatePublicKey": ... }).
/// </summary>
internal static class KeygenCommand
{
    public const string Usage = "keygen --out <private key file>";

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length != 2 || args[0] != "--out")
        {
            errors.WriteLine("usage: Felt.Content " + Usage);
            return 2;
        }
        string file = args[1];
        if (File.Exists(file))
        {
            errors.WriteLine("keygen: " + file + " exists; a new key would orphan every client that trusts the old one");
            return 1;
        }
        try
        {
            ContentSigner signer = ContentSigner.Generate();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(file, options))
            using (var writer = new StreamWriter(stream))
                writer.WriteLine(signer.ToText());
            output.WriteLine("keygen: private key -> " + file);
            output.WriteLine("keygen: public key (the client's Framework.UpdatePublicKey): " + signer.PublicKey);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("keygen: error: " + e.Message);
            return 1;
        }
    }
}
