/*
 * Checks the reading of the asset manifest and the text shown for download sizes and progress.
 * AssetManifest.Parse takes UTF-8 bytes and either returns the entries in order or throws a
 * FormatException whose message names the fault. TitleFormat turns byte counts and fractions into
 * strings. The tests call both directly, with no fixture and no shared state.
 */
using System.Text;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Xunit;
using Marrowick.Game.Tests.Fixture;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Screens;

namespace Marrowick.Game.Tests.Shell;

public sealed class AssetManifestTests
{
    /// <summary>
    /// 32 hex digits in lower and then upper case, so the tests that parse it also show that both
    /// cases are accepted.
    /// </summary>
    private const string Hash = "0123456789abcdef0123456789ABCDEF";

    [Fact]
    public void A_manifest_reads_its_entries_in_order()
    {
        // With two dollar signs the doubled braces interpolate and the single JSON braces stay
        // literal. The second entry has a file_size of 0, which is valid; the lower limit is
        // tested below with -1.
        var manifest = AssetManifest.Parse(Encoding.UTF8.GetBytes($$"""
            {"path_list": [
              {"path": "Character/Prefab/character_1001", "hash": "{{Hash}}", "file_size": 183245, "download_type": 1},
              {"path": "Prefab/animationitem", "hash": "{{Hash}}", "file_size": 0, "download_type": 0}
            ]}
            """));
        Assert.Equal(["Character/Prefab/character_1001", "Prefab/animationitem"], manifest.path_list.Select(p => p.path));
        Assert.Equal(183245, manifest.path_list[0].file_size);
        Assert.Equal(DownloadType.Tutorial, manifest.path_list[0].DownloadType);
        Assert.Equal(Platform.Hash128.Parse(Hash), manifest.path_list[1].Hash);
    }

    /// <summary>
    /// The second argument is a fragment the error message must contain. Of the two bad hashes,
    /// "abc" is too short, while the other has 32 characters but ends in g. A size given as the
    /// string "5" is refused as well, so numbers are not read out of strings.
    /// </summary>
    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("""{"paths": []}""", "path_list")]
    [InlineData("""{"path_list": [{"hash": "H", "file_size": 1, "download_type": 0}]}""", "\"path\"")]
    [InlineData("""{"path_list": [{"path": "a/../b", "hash": "H", "file_size": 1, "download_type": 0}]}""", "bad path")]
    [InlineData("""{"path_list": [{"path": "/abs", "hash": "H", "file_size": 1, "download_type": 0}]}""", "bad path")]
    [InlineData("""{"path_list": [{"path": "a", "hash": "abc", "file_size": 1, "download_type": 0}]}""", "32 hex")]
    [InlineData("""{"path_list": [{"path": "a", "hash": "0123456789abcdef0123456789abcdeg", "file_size": 1, "download_type": 0}]}""", "32 hex")]
    [InlineData("""{"path_list": [{"path": "a", "hash": "H", "file_size": -1, "download_type": 0}]}""", "file_size")]
    [InlineData("""{"path_list": [{"path": "a", "hash": "H", "file_size": "5", "download_type": 0}]}""", "file_size")]
    [InlineData("""{"path_list": [{"path": "a", "hash": "H", "file_size": 1, "download_type": 7}]}""", "download_type")]
    public void A_malformed_manifest_is_refused_naming_the_fault(string json, string named)
    {
        // The quoted H becomes the valid Hash before parsing, so a row that uses it fails for its
        // own fault and not for its hash.
        var e = Assert.Throws<FormatException>(() => AssetManifest.Parse(Encoding.UTF8.GetBytes(json.Replace("\"H\"", $"\"{Hash}\"", StringComparison.Ordinal))));
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A megabyte is 1048576 bytes here: 1,500,000 / 1048576 = 1.4305, shown as 1.43. The row for
    /// 131,072 is exactly 0.125 and settles the rounding: away from zero gives 0.13, to even would
    /// give 0.12.
    /// </summary>
    [Theory]
    [InlineData(5L * 1048576, "5.00")]
    [InlineData(1_500_000L, "1.43")]
    [InlineData(131_072L, "0.13")]
    [InlineData(0L, "0.00")]
    public void Download_sizes_are_megabytes_with_two_decimals_halves_away_from_zero(long bytes, string shown) =>
        Assert.Equal(shown, TitleFormat.Megabytes(bytes));

    /// <summary>
    /// The input is a fraction from 0 to 1, so a third becomes 33.333 and is cut to two decimals.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.00%")]
    [InlineData(1f / 3f, "33.33%")]
    [InlineData(1f, "100.00%")]
    public void Progress_is_a_percentage_with_two_decimals(float progress, string shown) =>
        Assert.Equal(shown, TitleFormat.Percent(progress));
}
