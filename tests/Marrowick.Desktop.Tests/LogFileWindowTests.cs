/*
 * Plays a sign-in by mouse and keyboard in the real game, then searches the log it left for the
 * secrets that session used. The typed password and the operator key are known beforehand; the
 * tokens are not, so StoredTokens decrypts the game's sessions file and Collect picks them out of
 * its JSON. The game has to quit before the files are read, and the data folder has to outlive it,
 * which is why the test creates and deletes the folder itself.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Marrowick.Desktop.Tests;

/// <summary>
/// The day's log file after a real session that signs in: a player links the save in the settings, creating a
/// platform account in its sign-in window, against the embedded server started with a known operator key. The
/// file holds the session's lines but none of the tokens, the operator key or the typed password.
/// </summary>
[Collection(DisplayCollection.Name)]
public class LogFileWindowTests(DisplayServer display)
{
    /// <summary>
    /// Handed to the game through its environment; an unusual text, so finding it in the log can
    /// only mean that the key was written there.
    /// </summary>
    private const string AdminKey = "log-file-admin-key-7Qm2";
    private const string Account = "logfile.test";
    private const string Password = "typed-Pa55word-xyz";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Runs in two halves: the session inside the inner using block, then the search of its files
    /// once the process has ended.
    /// </summary>
    [DisplayFact]
    public void A_session_that_signs_in_leaves_no_token_key_or_password_in_the_log_file()
    {
        RealMouse.RequireXdotool();
        var data = Directory.CreateTempSubdirectory("marrowick-log-file-").FullName;
        var report = Path.Combine(data, "controls.txt");
        try
        {
            EconomyWindowTests.PrepareSave(data);
            // Starts on a kept folder, so disposing the game leaves the sessions file and the logs
            // in place for the second half.
            using (var game = GameProcess.StartIn(data, AppContext.BaseDirectory, display.Display, GameProcess.NoAudioDevice,
                       new Dictionary<string, string> { ["MARROWICK_ADMIN_KEY"] = AdminKey }, "--control-report", report, "--quit-after", "200"))
            {
                var window = RealMouse.FindWindow(display.Display, game.Id);
                // Waits for the control to be reported, up to Patience, and then pauses so the
                // game can act on the click before the next one.
                void Click(string control)
                {
                    RealMouse.ClickControl(display.Display, window, report, control, Patience);
                    Thread.Sleep(500);
                }

                Assert.True(game.WaitForLine("規約の初期化", Patience), game.Output);
                Thread.Sleep(1500);
                Click("TitleScene/TouchObject");
                Click("MessageWindow/Panel/OkButton");
                Assert.True(game.WaitForLine("screen: OutsideScene", Patience), game.Output);
                Click("GlobalMenu/MenuButton");
                Click("MenuWindow/Panel/SettingButton");
                Click("SettingWindow/Panel/DataLinkButton");
                Click("SettingConfirmWindow/Panel/OkButton");
                RealMouse.WaitForControl(report, "PlatformSignInWindow/Panel/SignInButton", Patience);
                Click("PlatformSignInWindow/Panel/AccountNameFieldFrame/AccountNameField");
                // The keys carry no target of their own: the click just before puts the focus in
                // the field, so each click and its typing must stay paired.
                RealMouse.Xdotool(display.Display, "type", "--delay", "40", Account);
                Click("PlatformSignInWindow/Panel/PasswordFieldFrame/PasswordField");
                RealMouse.Xdotool(display.Display, "type", "--delay", "40", Password);
                Click("PlatformSignInWindow/Panel/CreateAccountButton");
                // The same window name was confirmed before the sign-in; seen again now, it shows
                // that the account was created and the link can go on.
                RealMouse.WaitForControl(report, "SettingConfirmWindow/Panel/OkButton", Patience);
                Click("SettingConfirmWindow/Panel/OkButton");
                game.Terminate();
                Assert.True(game.WaitForExit(Patience) == 0, game.Output);
                Assert.DoesNotContain("error:", game.Output);
            }

            var tokens = StoredTokens(data);
            // Guards the loop below, which would pass without checking anything if no tokens were
            // found.
            Assert.True(tokens.Count >= 4, $"the anonymous and the platform session's tokens are on disk ({tokens.Count} found)");
            var logs = Directory.GetFiles(Path.Combine(data, "logs"), "marrowick-*.log");
            var log = string.Concat(logs.Select(File.ReadAllText));
            Assert.Contains(" Marrowick 1.", File.ReadLines(Assert.Single(logs)).First()); // the version first
            // These lines prove that the log really covers this session, sign-in included; an
            // empty log would pass every search for a missing text.
            Assert.Contains("screen: OutsideScene", log);
            Assert.Contains(Account, log); // the account's name is no secret; its lines are there
            Assert.DoesNotContain(Password, log);
            Assert.DoesNotContain(AdminKey, log);
            foreach (var token in tokens)
            {
                Assert.DoesNotContain(token, log);
            }

            Assert.DoesNotContain("eyJ", log); // nor any other signed token
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Every token in the game's sessions file (AES-GCM with the installation's key beside it).</summary>
    private static List<string> StoredTokens(string data)
    {
        // Single throws unless exactly one sessions file exists, so a second one cannot go
        // unnoticed.
        var file = Directory.GetFiles(data, "sessions.bin", SearchOption.AllDirectories).Single();
        var key = File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(file)!, "session.key"));
        var blob = File.ReadAllBytes(file);
        var magic = blob.AsSpan(0, 4);
        // The file is 4 bytes of magic, a 12-byte nonce, a 16-byte tag and then the encrypted
        // text, so a file of 532 bytes holds 500 of JSON.
        var plain = new byte[blob.Length - 4 - 12 - 16];
        using (var aes = new AesGcm(key, 16))
        {
            // The magic goes in as associated data: it is not encrypted, but decryption throws if
            // it, the tag or the text does not match the key.
            aes.Decrypt(blob.AsSpan(4, 12), blob.AsSpan(4 + 12 + 16), blob.AsSpan(4 + 12, 16), plain, magic);
        }

        var tokens = new List<string>();
        Collect(JsonNode.Parse(plain), tokens);
        return tokens;
    }

    /// <summary>
    /// Walks the JSON to any depth and adds each non-empty string whose property name contains
    /// "token" in any letter case. {"AccessToken":"abc","list":[{"refreshToken":"def"}]} gives abc
    /// and def.
    /// </summary>
    private static void Collect(JsonNode? node, List<string> tokens)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (name, value) in o)
                {
                    if (name.Contains("token", StringComparison.OrdinalIgnoreCase) && value is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0)
                    {
                        tokens.Add(s);
                    }
                    else
                    {
                        // Also reached when a name matches but its value is an object or array, so
                        // tokens nested below it are still found. Plain values and null match no
                        // case and end the walk.
                        Collect(value, tokens);
                    }
                }

                break;
            case JsonArray a:
                foreach (var item in a)
                {
                    Collect(item, tokens);
                }

                break;
        }
    }
}
