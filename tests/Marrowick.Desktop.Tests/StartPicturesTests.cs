/*
 * Tests the pictures decoded ahead from a list of names that the previous start left in the data
 * folder. The first test drives StartPictures directly: Start reads the list, TryTake hands
 * pictures out and notes names, and Settle ends the noting and has the new list written. The
 * second starts the real game three times on one folder and compares screenshots with and without
 * the list.
 */
using Marrowick.Desktop.Rendering;

namespace Marrowick.Desktop.Tests;

/// <summary>The first screen's pictures decoded ahead of the window: taken only when the bytes match, and drawn the same.</summary>
[Collection(DisplayCollection.Name)]
public sealed class StartPicturesTests(DisplayServer display)
{
    /// <summary>
    /// Two pixels side by side, one opaque red and one half-transparent green, so that a lost alpha
    /// value would show.
    /// </summary>
    private static readonly byte[] Png = PngCodec.Encode(2, 1, [255, 0, 0, 255, 0, 0, 255, 128]);

    [Fact]
    public void A_picture_is_taken_once_and_only_for_the_very_bytes_decoded_and_the_names_asked_are_kept()
    {
        var data = Directory.CreateTempSubdirectory("marrowick-start-pictures-").FullName;
        try
        {
            var file = Path.Combine(data, StartPictures.FileName);
            File.WriteAllLines(file, ["a", "changed", "broken", "unknown", "not asked"]);
            byte[]? Load(string name) => name switch
            {
                "a" or "changed" => Png,
                "broken" => [1, 2, 3],
                _ => null,
            };

            var start = StartPictures.Start(data, Load);

            // The spread makes a new array, so the match must be by content and not by reference.
            Assert.True(start.TryTake("a", [.. Png], out var a));
            Assert.Equal((2, 1), (a.Width, a.Height));
            Assert.Equal([255, 0, 0, 255, 0, 0, 255, 128], a.Rgba);
            Assert.False(start.TryTake("a", Png, out _));
            // Same length, but the last byte is changed to 0; a PNG ends in 0x82, so the content
            // differs.
            Assert.False(start.TryTake("changed", [.. Png[..^1], 0], out _));
            // The bytes equal those loaded, but they do not decode, so there is nothing to take.
            Assert.False(start.TryTake("broken", [1, 2, 3], out _));
            Assert.False(start.TryTake("unknown", Png, out _));
            Assert.False(start.TryTake("new", Png, out _));

            start.Settle();
            Assert.False(start.TryTake("later", Png, out _));
            // Names are kept in the order first asked, once each, whether or not the take
            // succeeded. "not asked" drops out, and "later" came after Settle.
            string[] asked = ["a", "changed", "broken", "unknown", "new"];
            Assert.True(SpinWait.SpinUntil(() => File.ReadAllLines(file).SequenceEqual(asked), TimeSpan.FromSeconds(10)), File.ReadAllText(file));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [DisplayFact]
    public void The_first_screen_from_pictures_decoded_ahead_looks_exactly_as_from_pictures_loaded_on_the_game_thread()
    {
        var data = Directory.CreateTempSubdirectory("marrowick-start-pictures-").FullName;
        try
        {
            // All runs share the data folder, so the list written by one start is what the next
            // one decodes ahead.
            string Shot(string name)
            {
                var shot = Path.Combine(data, name);
                using var game = GameProcess.StartIn(data, AppContext.BaseDirectory, display.Display, GameProcess.NoAudioDevice, "--quit-after", "0.3", "--screenshot", shot);
                Assert.True(0 == game.WaitForExit(TimeSpan.FromSeconds(90)), game.Output);
                return shot;
            }

            // The first start makes the built-ins and notes the boot screen's pictures.
            _ = Shot("first.png");
            var list = Path.Combine(data, StartPictures.FileName);
            Assert.True(SpinWait.SpinUntil(() => File.Exists(list), TimeSpan.FromSeconds(10)));
            Assert.Contains("Textures/Background/Garden_afternoon", File.ReadAllLines(list));

            var ahead = File.ReadAllBytes(Shot("ahead.png"));
            // Without the list nothing can be decoded ahead, so the last run loads its pictures on
            // the game thread.
            File.Delete(list);
            var onThread = File.ReadAllBytes(Shot("on-thread.png"));

            Assert.Equal(onThread, ahead);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
