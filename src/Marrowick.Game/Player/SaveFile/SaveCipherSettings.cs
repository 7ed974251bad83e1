namespace Marrowick.Game.Player;

/// <summary>
/// The password and salt from which the save file key is derived. A build reads only files written with its own
/// pair, so changing either makes existing saves unreadable: set them once per build and keep them.
/// </summary>
public sealed record SaveCipherSettings
{
    public const int PasswordLength = 8;
    public const int SaltLength = 9;

    public static SaveCipherSettings Default { get; } = new("kP3vRm8q", "Wf7zN2xLd");

    public SaveCipherSettings(string password, string salt)
    {
        Password = Check(password, PasswordLength, nameof(password));
        Salt = Check(salt, SaltLength, nameof(salt));
    }

    public string Password { get; }

    public string Salt { get; }

    // Keeps the pair out of logs and exception texts.
    public override string ToString() => $"{nameof(SaveCipherSettings)} {{ {PasswordLength}-character password, {SaltLength}-character salt }}";

    private static string Check(string value, int length, string name)
    {
        ArgumentNullException.ThrowIfNull(value, name);
        if (value.Length != length || !value.All(c => c is >= '!' and <= '~'))
        {
            throw new ArgumentException($"the save file {name} must be {length} printable ASCII characters", name);
        }

        return value;
    }
}
