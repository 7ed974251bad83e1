using Xunit;

namespace Marrowick.Engine.Tests;

public class LogFileTests
{
    [Fact]
    public void Files_roll_over_by_day_and_size_start_with_the_header_and_only_the_newest_seven_stay()
    {
        var folder = Directory.CreateTempSubdirectory("marrowick-log-").FullName;
        try
        {
            var now = new DateTime(2026, 5, 1, 10, 0, 0);
            using (var log = new LogFile(folder, ["Marrowick 1.0.0+abc", "data folder: /d"], () => now, maxBytes: 400, keepFiles: 7))
            {
                for (var day = 0; day < 6; day++)
                {
                    now = new DateTime(2026, 5, 1 + day, 10, 0, 0);
                    for (var i = 0; i < 12; i++)
                    {
                        log.Write($"day {day} line {i} {new string('x', 30)}");
                    }

                    Assert.True(log.Flush(TimeSpan.FromSeconds(5)));
                }

                Assert.Equal(Path.Combine(folder, "marrowick-20260506.3.log"), log.CurrentPath);
            }

            var names = Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            // Three files a day at this size; the oldest go.
            Assert.Equal(
                ["marrowick-20260504.3.log", "marrowick-20260505.2.log", "marrowick-20260505.3.log", "marrowick-20260505.log",
                 "marrowick-20260506.2.log", "marrowick-20260506.3.log", "marrowick-20260506.log"],
                names);
            foreach (var file in Directory.GetFiles(folder))
            {
                var lines = File.ReadAllLines(file);
                Assert.EndsWith("Marrowick 1.0.0+abc", lines[0]);
                Assert.True(new FileInfo(file).Length <= 400 + 80, $"{file}: {new FileInfo(file).Length} bytes");
            }

            // A restart on the same day goes on in the day's latest file.
            now = new DateTime(2026, 5, 6, 23, 0, 0);
            using (var again = new LogFile(folder, ["Marrowick 1.0.1"], () => now, maxBytes: 400))
            {
                again.Write("after the restart");
                Assert.True(again.Flush(TimeSpan.FromSeconds(5)));
                Assert.Contains("after the restart", File.ReadAllText(again.CurrentPath));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("{\"UserStatus\":{\"coin_quantity\":120},\"UserAccount\":{\"data_link_uid\":\"u-42\"}}", "player state (", "u-42", "coin_quantity")]
    [InlineData("signed in: eyJhbGciOiJIUzI1NiJ9.eyJzdWIiOiJ1LTQyIn0.c2lnbmF0dXJl", LogRedaction.TokenMark, "signed in", "eyJhbGci")]
    [InlineData("request with Authorization: Bearer abc.def.ghi failed", LogRedaction.SecretMark, "failed", "abc.def")]
    [InlineData("password=hunter22 rejected", LogRedaction.SecretMark, "rejected", "hunter22")]
    [InlineData("画面：TitleScene", "画面：TitleScene", "TitleScene", "[secret]")]
    public void Lines_lose_the_player_state_and_secrets_but_keep_the_rest(string message, string kept, string alsoKept, string cut)
    {
        var line = LogRedaction.Line(new LogEntry(LogLevel.Ordinary, message, null, DateTime.UtcNow));
        Assert.Contains(kept, line);
        Assert.Contains(alsoKept, line);
        Assert.DoesNotContain(cut, line);
    }
}
